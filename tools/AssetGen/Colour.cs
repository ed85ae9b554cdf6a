namespace AssetGen;

/// <summary>Colour space helpers: OKLCH lets us pick hue and lightness independently.</summary>
internal static class Colour
{
    /// <summary>
    /// OKLCH to sRGB; a chroma outside the sRGB gamut is reduced until it fits, keeping hue and
    /// lightness.
    /// </summary>
    public static Rgba Oklch(float l, float chroma, float hueDeg)
    {
        float lo = 0f, hi = chroma;
        if (InGamut(l, hi, hueDeg, out Rgba direct))
        {
            return direct;
        }
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2f;
            if (InGamut(l, mid, hueDeg, out _))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        InGamut(l, lo, hueDeg, out Rgba fitted);
        return fitted;
    }

    private static bool InGamut(float l, float c, float hueDeg, out Rgba rgb)
    {
        float h = hueDeg * MathF.PI / 180f;
        float a = c * MathF.Cos(h), b = c * MathF.Sin(h);
        float l_ = l + (0.3963377774f * a) + (0.2158037573f * b);
        float m_ = l - (0.1055613458f * a) - (0.0638541728f * b);
        float s_ = l - (0.0894841775f * a) - (1.2914855480f * b);
        float ll = l_ * l_ * l_, mm = m_ * m_ * m_, ss = s_ * s_ * s_;
        float r = (4.0767416621f * ll) - (3.3077115913f * mm) + (0.2309699292f * ss);
        float g = (-1.2684380046f * ll) + (2.6097574011f * mm) - (0.3413193965f * ss);
        float bl = (-0.0041960863f * ll) - (0.7034186147f * mm) + (1.7076147010f * ss);
        const float eps = 1e-4f;
        bool ok = r >= -eps && r <= 1 + eps && g >= -eps && g <= 1 + eps && bl >= -eps && bl <= 1 + eps;
        rgb = new Rgba(Encode(r), Encode(g), Encode(bl));
        return ok;
    }

    /// <summary>Linear light to the sRGB transfer curve.</summary>
    public static float Encode(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.0031308f ? 12.92f * v : (1.055f * MathF.Pow(v, 1f / 2.4f)) - 0.055f;
    }
}
