using Shared;

namespace AssetGen;

/// <summary>The play-field pieces: launcher, ceiling compressor, side walls and the pop burst.</summary>
internal static class Pieces
{
    // Brushed steel with a faint blue cast, so metal sits well on the dark blue backgrounds.
    private static readonly Rgba SteelLight = Rgba.Hex("#EEF3FA");
    private static readonly Rgba Steel = Rgba.Hex("#AEBBCD");
    private static readonly Rgba SteelDark = Rgba.Hex("#5E6C82");
    private static readonly Rgba SteelEdge = Rgba.Hex("#3A4558");
    private static readonly Rgba Gold = Rgba.Hex("#FFC53D");
    private static readonly Rgba GoldDark = Rgba.Hex("#C98A12");

    /// <summary>Metal lit from above: t is 0 at the top of a part and 1 at its bottom.</summary>
    private static Rgba Metal(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < 0.18f)
        {
            return Rgba.Lerp(SteelLight, Rgba.White, 0.5f - (t / 0.36f));
        }
        return t < 0.55f
            ? Rgba.Lerp(SteelLight, Steel, (t - 0.18f) / 0.37f)
            : Rgba.Lerp(Steel, SteelDark, (t - 0.55f) / 0.45f);
    }

    /// <summary>Metal round a vertical axis: u is -1 at the left edge, 1 at the right.</summary>
    private static Rgba Cylinder(float u)
    {
        float lit = MathF.Cos((u + 0.35f) * 1.25f);
        return lit > 0.6f
            ? Rgba.Lerp(Steel, SteelLight, (lit - 0.6f) / 0.4f)
            : Rgba.Lerp(SteelDark, Steel, Math.Max(0f, lit) / 0.6f);
    }

    /// <summary>
    /// Points up; the pivot is the centre of the picture, where the ring holds the bubble that is
    /// about to be shot.
    /// </summary>
    public static Canvas Launcher()
    {
        var c = new Canvas(64, 128);
        const float px = 32f, py = 64f;
        // Barrel: a tapered tube from the ring up to the tip.
        Sdf barrel = Sd.Round(Sd.Polygon((19.5f, 39f), (44.5f, 39f), (40f, 19f), (24f, 19f)), 2f);
        c.Fill(Sd.Round(barrel, 1.5f), SteelEdge.WithA(0.9f));
        c.Fill(barrel, (x, _) => Cylinder((x - px) / 14f));
        // Grooves that read as grip rings on the barrel.
        foreach (float y in new[] { 26f, 33f })
        {
            c.Fill(Sd.Intersect(barrel, Sd.Box(px, y, 22f, 1.3f)), SteelDark.WithA(0.6f));
            c.Fill(Sd.Intersect(barrel, Sd.Box(px, y + 1.8f, 22f, 0.5f)), Rgba.White.WithA(0.35f));
        }
        // Arrow tip in the accent colour: the aim reads at a glance.
        Sdf tip = Sd.Round(Sd.Polygon((32f, 3f), (49f, 21f), (15f, 21f)), 2f);
        c.Fill(Sd.Round(tip, 1.5f), GoldDark.Shade(0.7f));
        c.Fill(tip, (x, y) => Rgba.Lerp(Gold.Shade(1.35f), x < px ? Gold : GoldDark.Shade(1.15f), Sd.Smooth(4f, 20f, y)));
        c.Fill(Sd.Segment(30f, 8.5f, 22f, 17.5f, 1.2f), Rgba.White.WithA(0.6f));
        // Ring round the pivot; its hole stays clear for the bubble.
        Sdf ring = Sd.Ring(px, py, 28.2f, 3.2f);
        c.Fill(Sd.Round(ring, 1.2f), SteelEdge.WithA(0.9f));
        c.Fill(ring, (x, y) =>
        {
            float a = MathF.Atan2(y - py, x - px);
            // Lit from the upper left like the bubbles.
            float lit = MathF.Cos(a + 2.3f);
            return Rgba.Lerp(SteelDark, SteelLight, (lit + 1f) / 2f);
        });
        c.Fill(Sd.Arc(px, py, 28.2f, 0.8f, 195f, 70f), Rgba.White.WithA(0.7f));
        // Four bolts on the ring.
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + (90f * i)) * MathF.PI / 180f;
            float bx = px + (28.2f * MathF.Cos(a)), by = py + (28.2f * MathF.Sin(a));
            c.Fill(Sd.Circle(bx, by, 2.2f), Gold.Shade(0.9f));
            c.Fill(Sd.Circle(bx - 0.6f, by - 0.6f, 0.9f), Rgba.White.WithA(0.8f));
        }
        return c;
    }

    /// <summary>The ceiling that comes down: a steel bar with teeth pointing into the field.</summary>
    public static Canvas Compressor()
    {
        var c = new Canvas(512, 48);
        const float top = 1f, bottom = 31f;
        // Teeth first, so the bar's lower edge overlaps their roots.
        for (int i = 0; i < 16; i++)
        {
            float cx = 16f + (32f * i);
            Sdf tooth = Sd.Round(Sd.Polygon((cx - 10f, 28f), (cx + 10f, 28f), (cx, 44f)), 1.5f);
            c.Fill(Sd.Round(tooth, 1.2f), SteelEdge.WithA(0.9f));
            c.Fill(tooth, (x, y) =>
            {
                // Left face lit, right face in shade.
                Rgba face = x < cx ? Rgba.Lerp(SteelLight, Steel, Sd.Smooth(30f, 44f, y)) : Rgba.Lerp(Steel, SteelDark, Sd.Smooth(28f, 40f, y));
                return face;
            });
        }
        Sdf bar = Sd.Box(256f, (top + bottom) / 2f, 255f, (bottom - top) / 2f, 5f);
        c.Fill(Sd.Round(bar, 1f), SteelEdge);
        c.Fill(bar, (_, y) => Metal((y - top) / (bottom - top)));
        // A groove and a bright bevel line give the bar depth.
        c.Fill(Sd.Box(256f, 24.5f, 250f, 0.8f), SteelDark.WithA(0.7f));
        c.Fill(Sd.Box(256f, 25.8f, 250f, 0.5f), Rgba.White.WithA(0.45f));
        c.Fill(Sd.Box(256f, 3.2f, 249f, 0.6f, 0.6f), Rgba.White.WithA(0.8f));
        for (int i = 0; i < 16; i++)
        {
            float cx = 16f + (32f * i), cy = 13.5f;
            c.Fill(Sd.Circle(cx + 0.6f, cy + 0.9f, 4.4f), SteelEdge.WithA(0.5f), 1.5f);
            c.Fill(Sd.Circle(cx, cy, 4f), (x, y) => Rgba.Lerp(SteelLight, SteelDark, Sd.Smooth(-4f, 4f, (x - cx + y - cy) * 0.7f)));
            c.Fill(Sd.Circle(cx - 1.3f, cy - 1.3f, 1.2f), Rgba.White.WithA(0.85f), 1.3f);
        }
        return c;
    }

    /// <summary>A wall strip: all its detail runs along its length, so stretching it does not smear.</summary>
    public static Canvas FrameSide()
    {
        var c = new Canvas(24, 512);
        c.Paint((x, _) =>
        {
            float u = ((x / 24f) * 2f) - 1f;
            Rgba col = Cylinder(u * 0.9f);
            // Dark edges seat the wall against the field and the screen border.
            float edge = Math.Max(Sd.Smooth(0.78f, 1f, MathF.Abs(u)), 0f);
            col = Rgba.Lerp(col, SteelEdge, edge * 0.85f);
            // A thin inlaid line of the accent colour.
            float line = 1f - Sd.Smooth(0.5f, 1.3f, MathF.Abs(x - 16.5f));
            return Rgba.Lerp(col, Gold.Shade(0.95f), line * 0.8f);
        });
        return c;
    }

    /// <summary>White so the game can tint it with the colour of the bubble that popped.</summary>
    public static Canvas Burst()
    {
        var c = new Canvas(96, 96);
        const float cx = 48f, cy = 48f;
        Rgba warm = Rgba.Hex("#FFFCF2");
        c.Paint((x, y) =>
        {
            float d = Sd.Len(x - cx, y - cy);
            return warm.WithA(0.75f * MathF.Exp(-(d * d) / (2f * 11f * 11f)));
        });
        for (int i = 0; i < 8; i++)
        {
            float a = (i * MathF.PI / 4f) + 0.2f;
            float len = i % 2 == 0 ? 42f : 29f, w = i % 2 == 0 ? 4.2f : 3f;
            (float s, float co) = MathF.SinCos(a);
            float tx = cx + (co * len), ty = cy + (s * len);
            float mx = cx + (co * 9f), my = cy + (s * 9f);
            Sdf ray = Sd.Polygon((cx + (s * w * 0.5f), cy - (co * w * 0.5f)), (mx + (s * w), my - (co * w)), (tx, ty), (mx - (s * w), my + (co * w)), (cx - (s * w * 0.5f), cy + (co * w * 0.5f)));
            c.Fill(ray, (x, y) => warm.WithA(1f - (0.7f * Sd.Smooth(8f, len, Sd.Len(x - cx, y - cy)))));
        }
        c.Fill(Sd.Circle(cx, cy, 8f), Rgba.White, 3f);
        var rng = Rng.SplitMix(0xB0B5);
        for (int i = 0; i < 11; i++)
        {
            float a = (float)(((i + rng.Range(-0.3, 0.3)) * 2.0 * Math.PI / 11.0) + 0.1);
            float r = rng.RangeF(24f, 41f), size = rng.RangeF(2.5f, 6f);
            float sx = cx + (r * MathF.Cos(a)), sy = cy + (r * MathF.Sin(a));
            c.Fill(Sd.Star(sx, sy, size, size * 0.32f, 4, 0.3f), warm);
            c.Fill(Sd.Circle(sx, sy, size * 0.9f), warm.WithA(0.25f), size);
        }
        return c;
    }
}
