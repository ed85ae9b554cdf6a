/*
 * Draws the four portrait backgrounds in code. Each method covers a canvas with a vertical
 * gradient, then lays glows and shapes over it, so the order of calls is the stacking order.
 * Shapes are signed distances, negative inside, with y growing downward. Scattered shapes take
 * their values from a generator with a fixed seed, so adding, removing or reordering a draw
 * changes every shape that follows it.
 */
using Shared;

namespace AssetGen;

/// <summary>
/// Portrait backgrounds: dark, calm gradients with a few soft shapes. Everything is smooth (no
/// noise), which keeps the bubbles readable and the files small.
/// </summary>
internal static class Backgrounds
{
    public const int Width = 540, Height = 960;

    /// <summary>
    /// The position here becomes the number in the file name, so reordering changes which picture
    /// background_0.png holds.
    /// </summary>
    public static Canvas[] All() => [Bokeh(), Waves(), Night(), Lagoon()];

    /// <summary>
    /// Stops are fractions of the height and must rise, starting at 0. The returned function takes
    /// the first stop at or below the row: with stops at 0, 0.55 and 1, row 480 is t = 0.5 and
    /// blends the first two colours. Past the last stop the last colour holds.
    /// </summary>
    private static Func<float, float, Rgba> Vertical(params (float At, string Hex)[] stops)
    {
        Rgba[] cols = [.. stops.Select(s => Rgba.Hex(s.Hex))];
        return (_, y) =>
        {
            float t = y / Height;
            for (int i = 1; i < stops.Length; i++)
            {
                if (t <= stops[i].At)
                {
                    return Rgba.Lerp(cols[i - 1], cols[i], Sd.Smooth(stops[i - 1].At, stops[i].At, t));
                }
            }
            return cols[^1];
        };
    }

    /// <summary>
    /// A Gaussian falloff with no hard edge: alpha is full at the centre, about 37% of that at one
    /// radius and about 2% at two.
    /// </summary>
    private static Rgba Glow(float x, float y, float cx, float cy, float radius, Rgba colour)
    {
        float d = Sd.Len(x - cx, y - cy) / radius;
        return colour.WithA(colour.A * MathF.Exp(-d * d));
    }

    /// <summary>Deep blue with out-of-focus light discs.</summary>
    private static Canvas Bokeh()
    {
        var c = new Canvas(Width, Height);
        c.Paint(Vertical((0f, "#1E2A5E"), (0.55f, "#141C45"), (1f, "#0B1030")));
        c.Paint((x, y) => Glow(x, y, 380f, 150f, 360f, Rgba.Hex("#3B4FA8", 0.35f)));
        var rng = Rng.SplitMix(0xB0CE);
        string[] tints = ["#6C8CFF", "#A98BFF", "#5CC8FF", "#FF9BD2"];
        for (int i = 0; i < 26; i++)
        {
            // Centres may lie up to 40 pixels outside the canvas, so some discs are cut by its
            // edge.
            float x = rng.RangeF(-40f, Width + 40f), y = rng.RangeF(-40f, Height + 40f);
            float r = rng.RangeF(18f, 85f);
            Rgba tint = Rgba.Hex(tints[rng.Int(0, tints.Length)]);
            float a = rng.RangeF(0.05f, 0.13f);
            float soft = rng.RangeF(3f, 14f);
            c.Fill(Sd.Circle(x, y, r), tint.WithA(a), soft);
            // Brighter rim, as out-of-focus lights have.
            c.Fill(Sd.Ring(x, y, r - (soft * 0.5f), 1.5f), tint.WithA(a * 0.8f), soft * 0.6f);
        }
        return c;
    }

    /// <summary>Dusky violet sky over layered soft sea waves.</summary>
    private static Canvas Waves()
    {
        var c = new Canvas(Width, Height);
        c.Paint(Vertical((0f, "#2B1D52"), (0.5f, "#37286A"), (1f, "#1B1440")));
        c.Paint((x, y) => Glow(x, y, 150f, 260f, 300f, Rgba.Hex("#FF8FB3", 0.16f)));
        string[] bands = ["#3C3C86", "#2F3A7C", "#243270", "#1A2660", "#121B4C"];
        for (int i = 0; i < bands.Length; i++)
        {
            // Base lines run from 560 to 900 in steps of 85, and each band is painted over the one
            // before, so the lowest is nearest.
            float baseY = 560f + (i * 85f);
            // The first band shows 1.2 wave periods across the width and the last 2.6; the phase
            // keeps their crests from lining up.
            float amp = 16f + (i * 4f), k = (2f * MathF.PI / Width) * (1.2f + (0.35f * i)), ph = i * 1.7f;
            Rgba band = Rgba.Hex(bands[i]);
            // Used at the curve itself, fading to the band's colour over the 60 pixels below it.
            Rgba crest = band.Shade(1.18f);
            // The signed distance of y to the wave curve is good enough for a soft edge.
            c.Fill((x, y) => baseY + (amp * MathF.Sin((k * x) + ph)) - y,
                (x, y) => Rgba.Lerp(crest, band, Sd.Smooth(0f, 60f, y - (baseY + (amp * MathF.Sin((k * x) + ph))))).WithA(0.92f), 2.5f);
        }
        return c;
    }

    /// <summary>A starry night over dark hills, with a low moon glow.</summary>
    private static Canvas Night()
    {
        var c = new Canvas(Width, Height);
        c.Paint(Vertical((0f, "#08122B"), (0.6f, "#142650"), (1f, "#1D3363")));
        c.Paint((x, y) => Glow(x, y, 400f, 190f, 220f, Rgba.Hex("#9FB8FF", 0.18f)));
        // The cutting circle sits up and to the left, which leaves a crescent on the lower right.
        Sdf moon = Sd.Subtract(Sd.Circle(400f, 190f, 34f), Sd.Circle(386f, 180f, 31f));
        c.Fill(moon, (x, y) => Rgba.Lerp(Rgba.Hex("#FFFDF2"), Rgba.Hex("#D9E2FF"), Sd.Smooth(160f, 224f, y)).WithA(0.92f), 1.5f);
        var rng = Rng.SplitMix(0x5747);
        for (int i = 0; i < 90; i++)
        {
            // Stars stop at row 700, above the highest point the hills can reach: 800 - 40 - 16 =
            // 744.
            float x = rng.RangeF(6f, Width - 6f), y = rng.RangeF(6f, 700f);
            // Cubing the draw makes small stars common: 0.5 gives a radius of 0.875, within a
            // range of 0.7 to 2.1.
            float r = (float)(0.7 + (1.4 * Math.Pow(rng.Next(), 3)));
            // Dims stars toward the horizon, to half at row 550.
            float a = rng.RangeF(0.35f, 0.85f) * (1f - (y / 1100f));
            c.Fill(Sd.Circle(x, y, r), Rgba.Hex("#F2F5FF", a), 1.2f);
            if (r > 1.6f)
            {
                c.Fill(Sd.Star(x, y, r * 4.5f, r * 0.5f, 4), Rgba.Hex("#F2F5FF", a * 0.45f), 1.5f);
            }
        }
        (string Hex, float BaseY, float Amp, float K, float Ph)[] hills =
        [
            ("#15234A", 800f, 40f, 0.006f, 0.4f),
            ("#0F1A3A", 865f, 32f, 0.009f, 2.1f),
            ("#0A1230", 920f, 22f, 0.013f, 4f),
        ];
        // Listed from far to near, since each hill covers the one before.
        foreach ((string hex, float baseY, float amp, float k, float ph) in hills)
        {
            // The second, faster sine adds 40% of the height, so a ridge can stray up to 1.4 times
            // amp from baseY.
            c.Fill((x, y) => baseY + (amp * MathF.Sin((k * x) + ph)) + (amp * 0.4f * MathF.Sin((k * 2.7f * x) + ph)) - y, Rgba.Hex(hex), 1.5f);
        }
        return c;
    }

    /// <summary>Teal depths with slanted light shafts and drifting rings.</summary>
    private static Canvas Lagoon()
    {
        var c = new Canvas(Width, Height);
        c.Paint(Vertical((0f, "#0F3B44"), (0.45f, "#0B2A38"), (1f, "#07172A")));
        (float X, float W, float A)[] shafts = [(90f, 60f, 0.08f), (230f, 38f, 0.06f), (350f, 80f, 0.07f), (480f, 45f, 0.05f)];
        foreach ((float sx, float sw, float sa) in shafts)
        {
            c.Paint((x, y) =>
            {
                // The shaft's centre moves right 0.32 pixels per row, so the one starting at 90 is
                // at 250 by row 500. Its width is the distance at which the light falls to about
                // 37%.
                float across = MathF.Abs(x - sx - ((y - 0f) * 0.32f)) / sw;
                // Full strength at the top, gone from row 820 down.
                float fade = 1f - Sd.Smooth(0f, 820f, y);
                return Rgba.Hex("#9FF2E4", sa * MathF.Exp(-across * across) * fade);
            });
        }
        var rng = Rng.SplitMix(0x1A600);
        for (int i = 0; i < 12; i++)
        {
            float x = rng.RangeF(20f, Width - 20f), y = rng.RangeF(80f, Height - 40f);
            float r = rng.RangeF(8f, 40f);
            float a = rng.RangeF(0.05f, 0.1f);
            c.Fill(Sd.Ring(x, y, r, 1.4f + (r * 0.03f)), Rgba.Hex("#8FE9DA", a), 2.5f);
            // A small highlight up and to the left, wholly inside the ring: it reaches about 0.68
            // of the radius from the centre.
            c.Fill(Sd.Circle(x - (r * 0.35f), y - (r * 0.35f), r * 0.18f), Rgba.Hex("#C9FFF4", a * 0.8f), 2f);
        }
        return c;
    }
}
