using System.Globalization;

namespace AssetGen;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);

    public static Rgba Hex(string hex, float alpha = 1f)
    {
        int v = int.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public Rgba WithA(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Below 1 darkens toward black, above 1 lightens toward white; alpha is kept.</summary>
    public Rgba Shade(float k) => k <= 1f
        ? new Rgba(R * k, G * k, B * k, A)
        : Lerp(this, White.WithA(A), Math.Min(1f, k - 1f));

    /// <summary>Rec. 709 luma of the encoded channels.</summary>
    public float Luma => (0.2126f * R) + (0.7152f * G) + (0.0722f * B);

    public string ToHex() => string.Create(CultureInfo.InvariantCulture,
        $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}");

    public static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>An RGBA float picture composited source-over; shapes are filled from distance fields.</summary>
internal sealed class Canvas
{
    // Premultiplied, so layering and coverage blend without colour fringes.
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Paints the shape: coverage falls from 1 to 0 across <paramref name="soft"/> pixels around the
    /// edge, which is the anti-aliasing at 1 and a blur when wider.
    /// </summary>
    public void Fill(Sdf shape, Func<float, float, Rgba> paint, float soft = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            float py = y + 0.5f;
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f;
                float cov = Math.Clamp(0.5f - (shape(px, py) / soft), 0f, 1f);
                if (cov > 0f)
                {
                    Over(x, y, paint(px, py), cov);
                }
            }
        }
    }

    public void Fill(Sdf shape, Rgba colour, float soft = 1f) => Fill(shape, (_, _) => colour, soft);

    /// <summary>Composites a colour field over the whole canvas (gradients, glows).</summary>
    public void Paint(Func<float, float, Rgba> paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Over(x, y, paint(x + 0.5f, y + 0.5f), 1f);
            }
        }
    }

    /// <summary>Cuts the shape out of what is already drawn.</summary>
    public void Erase(Sdf shape, float soft = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float cov = Math.Clamp(0.5f - (shape(x + 0.5f, y + 0.5f) / soft), 0f, 1f);
                int i = ((y * Width) + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    _px[i + c] *= 1f - cov;
                }
            }
        }
    }

    private void Over(int x, int y, Rgba c, float coverage)
    {
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }
        int i = ((y * Width) + x) * 4;
        float k = 1f - a;
        _px[i] = (c.R * a) + (_px[i] * k);
        _px[i + 1] = (c.G * a) + (_px[i + 1] * k);
        _px[i + 2] = (c.B * a) + (_px[i + 2] * k);
        _px[i + 3] = a + (_px[i + 3] * k);
    }

    /// <summary>
    /// 8-bit straight RGBA. Fully transparent pixels next to the shape take the colour of their
    /// neighbours, so bilinear filtering in the game does not pull a dark fringe in from outside.
    /// </summary>
    public byte[] ToRgba8(int bleed = 2)
    {
        byte[] o = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            float a = _px[i + 3];
            byte a8 = Rgba.To8(a);
            if (a8 == 0)
            {
                continue;
            }
            o[i] = Rgba.To8(_px[i] / a);
            o[i + 1] = Rgba.To8(_px[i + 1] / a);
            o[i + 2] = Rgba.To8(_px[i + 2] / a);
            o[i + 3] = a8;
        }
        Bleed(o, Width, Height, bleed);
        return o;
    }

    public static void Bleed(byte[] rgba, int width, int height, int passes)
    {
        bool[] known = new bool[width * height];
        for (int p = 0; p < known.Length; p++)
        {
            int i = p * 4;
            known[p] = rgba[i] != 0 || rgba[i + 1] != 0 || rgba[i + 2] != 0 || rgba[i + 3] != 0;
        }
        int[] dx = [1, -1, 0, 0];
        int[] dy = [0, 0, 1, -1];
        for (int pass = 0; pass < passes; pass++)
        {
            bool[] next = (bool[])known.Clone();
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int p = (y * width) + x;
                    if (known[p])
                    {
                        continue;
                    }
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int nx = x + dx[k], ny = y + dy[k];
                        if (nx < 0 || ny < 0 || nx >= width || ny >= height || !known[(ny * width) + nx])
                        {
                            continue;
                        }
                        int j = ((ny * width) + nx) * 4;
                        r += rgba[j];
                        g += rgba[j + 1];
                        b += rgba[j + 2];
                        n++;
                    }
                    if (n > 0)
                    {
                        rgba[p * 4] = (byte)(r / n);
                        rgba[(p * 4) + 1] = (byte)(g / n);
                        rgba[(p * 4) + 2] = (byte)(b / n);
                        next[p] = true;
                    }
                }
            }
            known = next;
        }
    }
}

/// <summary>Exact (or near enough) signed distance shapes, in pixels, y pointing down.</summary>
internal static class Sd
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry, float angleDeg = 0f)
    {
        (float s, float c) = MathF.SinCos(-angleDeg * MathF.PI / 180f);
        float m = MathF.Min(rx, ry);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = (dx * c) - (dy * s), v = (dx * s) + (dy * c);
            return (Len(u / rx, v / ry) - 1f) * m;
        };
    }

    /// <summary>Rounded box by centre, half sizes and corner radius.</summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float r = 0f) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        return Len(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    /// <summary>A line from a to b with round ends, <paramref name="r"/> its half thickness.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp(((pax * bax) + (pay * bay)) / ((bax * bax) + (bay * bay)), 0f, 1f);
        return Len(pax - (bax * h), pay - (bay * h)) - r;
    };

    public static Sdf Ring(float cx, float cy, float r, float halfThickness) =>
        (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - halfThickness;

    /// <summary>
    /// Part of a ring from <paramref name="fromDeg"/> sweeping clockwise on screen by
    /// <paramref name="sweepDeg"/>, with round ends.
    /// </summary>
    public static Sdf Arc(float cx, float cy, float r, float halfThickness, float fromDeg, float sweepDeg)
    {
        float a0 = fromDeg * MathF.PI / 180f, sweep = sweepDeg * MathF.PI / 180f;
        float ex0 = cx + (r * MathF.Cos(a0)), ey0 = cy + (r * MathF.Sin(a0));
        float ex1 = cx + (r * MathF.Cos(a0 + sweep)), ey1 = cy + (r * MathF.Sin(a0 + sweep));
        return (x, y) =>
        {
            float t = MathF.Atan2(y - cy, x - cx) - a0;
            t -= MathF.Floor(t / (2f * MathF.PI)) * 2f * MathF.PI;
            if (t <= sweep)
            {
                return MathF.Abs(Len(x - cx, y - cy) - r) - halfThickness;
            }
            return MathF.Min(Len(x - ex0, y - ey0), Len(x - ex1, y - ey1)) - halfThickness;
        };
    }

    /// <summary>Any simple polygon (points in order, either winding).</summary>
    public static Sdf Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        float d = ((x - v[0].X) * (x - v[0].X)) + ((y - v[0].Y) * (y - v[0].Y));
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float h = Math.Clamp(((wx * ex) + (wy * ey)) / ((ex * ex) + (ey * ey)), 0f, 1f);
            float bx = wx - (ex * h), by = wy - (ey * h);
            d = MathF.Min(d, (bx * bx) + (by * by));
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = (ex * wy) > (ey * wx);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points, float roundness = 0f)
    {
        var v = new (float, float)[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (-MathF.PI / 2f) + (i * MathF.PI / points);
            float r = (i % 2 == 0 ? outer : inner) - roundness;
            v[i] = (cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }
        return Round(Polygon(v), roundness);
    }

    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (Sdf s in shapes)
        {
            d = MathF.Min(d, s(x, y));
        }
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>Grows the shape by r, rounding its corners.</summary>
    public static Sdf Round(Sdf a, float r) => (x, y) => a(x, y) - r;

    public static float Len(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
