namespace AssetGen;

/// <summary>
/// The eight bubble colours. Each differs from the others in hue and in lightness, so the colours
/// stay apart in greyscale and for players who cannot tell some hues apart: the check measures
/// every pair as normal eyes and as each of the three kinds of colour blindness see it.
/// </summary>
internal static class Bubbles
{
    public const int Size = 64;

    /// <summary>Least difference of mean luma between any two bubbles that the check accepts.</summary>
    public const double MinLumaGap = 0.06;

    /// <summary>
    /// Hue (OKLCH degrees), wanted chroma and the mean luma each bubble must reach. The luma
    /// targets run from 0.18 to 0.77 about 0.083 apart, clear of the 0.06 that must hold between
    /// any two even when the transparent corners are averaged in; the lightness that reaches each
    /// target is solved for, so a change of shading keeps the spacing. The order in lightness
    /// (blue, red, violet, pink, orange, green, cyan, yellow from dark to light), the hues within
    /// reach of each colour's name and the chromas were searched together for the largest
    /// smallest difference under every vision, and then for the most saturated colours.
    /// </summary>
    public static readonly (string Name, float Hue, float Chroma, double Luma)[] Recipes =
    [
        ("bubble_1", 29.6f, 0.255f, 0.263), // red
        ("bubble_2", 265.8f, 0.260f, 0.180), // blue
        ("bubble_3", 149.8f, 0.191f, 0.596), // green
        ("bubble_4", 112.0f, 0.215f, 0.769), // yellow
        ("bubble_5", 289.7f, 0.260f, 0.345), // violet
        ("bubble_6", 55.5f, 0.215f, 0.513), // orange
        ("bubble_7", 185.0f, 0.157f, 0.678), // cyan
        ("bubble_8", 346.4f, 0.187f, 0.428), // pink
    ];

    private static (string Name, Rgba Body)[]? _colours;

    /// <summary>The solved body colours, in the game's colour order.</summary>
    public static (string Name, Rgba Body)[] Colours => _colours ??= [.. Recipes.Select(r => (r.Name, Solve(r.Hue, r.Chroma, r.Luma)))];

    private static Rgba Solve(float hue, float chroma, double targetLuma)
    {
        float lo = 0.15f, hi = 1f;
        for (int i = 0; i < 22; i++)
        {
            float mid = (lo + hi) / 2f;
            if (MeanLuma(Draw(Colour.Oklch(mid, chroma, hue)).ToRgba8()) < targetLuma)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        // Round through 8 bits so the colour we report is the colour we draw.
        Rgba c = Colour.Oklch((lo + hi) / 2f, chroma, hue);
        return new Rgba(Rgba.To8(c.R) / 255f, Rgba.To8(c.G) / 255f, Rgba.To8(c.B) / 255f);
    }

    public static Canvas Draw(Rgba body)
    {
        var c = new Canvas(Size, Size);
        const float cx = 32f, cy = 32f, r = 31.4f;
        // Light from the upper left and a little in front.
        const float lx = -0.48f, ly = -0.62f, lz = 0.62f;
        Rgba deep = body.Shade(0.42f);
        c.Fill(Sd.Circle(cx, cy, r), (x, y) =>
        {
            float nx = (x - cx) / r, ny = (y - cy) / r;
            float d2 = Math.Min(1f, (nx * nx) + (ny * ny));
            float nz = MathF.Sqrt(1f - d2);
            float diffuse = Math.Max(0f, (nx * lx) + (ny * ly) + (nz * lz));
            Rgba col = Rgba.Lerp(body.Shade(0.74f), body, Sd.Smooth(0f, 0.85f, diffuse));
            col = Rgba.Lerp(col, body.Shade(1.28f), Sd.Smooth(0.78f, 1f, diffuse) * 0.7f);
            // Darker rim, strongest away from the light.
            float rim = Sd.Smooth(0.72f, 1f, MathF.Sqrt(d2)) * (0.55f + (0.45f * Sd.Smooth(-0.2f, 0.8f, (nx * 0.6f) + (ny * 0.8f))));
            col = Rgba.Lerp(col, deep, rim * 0.5f);
            // Light bounced back onto the lower right inside the rim.
            float bounce = Sd.Smooth(0.55f, 0.86f, MathF.Sqrt(d2)) * (1f - Sd.Smooth(0.86f, 0.97f, MathF.Sqrt(d2)))
                * Math.Max(0f, (nx * 0.55f) + (ny * 0.83f));
            return Rgba.Lerp(col, body.Shade(1.35f), bounce * 0.55f);
        });
        // Soft window highlight and a sharp glint: the gloss.
        c.Fill(Sd.Ellipse(cx - 9f, cy - 12.5f, 12f, 7f, -32f), Rgba.White.WithA(0.62f), 7f);
        c.Fill(Sd.Ellipse(cx - 10.5f, cy - 14f, 5.5f, 3.2f, -32f), Rgba.White.WithA(0.9f), 1.6f);
        // A thin dark edge keeps bubbles apart from each other and from any background.
        c.Fill(Sd.Ring(cx, cy, r - 0.7f, 0.8f), deep.Shade(0.8f).WithA(0.75f));
        return c;
    }

    /// <summary>Alpha-weighted mean Rec. 709 luma (0..1) of an 8-bit RGBA picture.</summary>
    public static double MeanLuma(byte[] rgba)
    {
        double sum = 0, weight = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double a = rgba[i + 3] / 255.0;
            double y = ((0.2126 * rgba[i]) + (0.7152 * rgba[i + 1]) + (0.0722 * rgba[i + 2])) / 255.0;
            sum += a * y;
            weight += a;
        }
        return weight > 0 ? sum / weight : 0;
    }
}
