namespace AssetGen;

/// <summary>
/// The colour-blind help: one shape per bubble colour. On its bubble ("marked_N") the shape is
/// filled light or dark, whichever stands out more against that bubble, and edged in the other,
/// so the shape itself and not only its edge reads on every colour; alone ("symbol_N", at the
/// guide line's end over the dark field) it is light with a dark edge. In the game's colour order.
/// </summary>
internal static class Symbols
{
    private static readonly Rgba Light = Rgba.Hex("#F7F9FD");
    private static readonly Rgba Dark = Rgba.Hex("#141828");

    /// <summary>Width of the dark edge around each shape, in pixels of the 64 px picture.</summary>
    private const float EdgeWidth = 2.4f;

    /// <summary>Circle, triangle, square, diamond, star, cross, heart, drop: one per colour, centred on (32, 32).</summary>
    public static readonly Sdf[] Shapes =
    [
        Sd.Circle(32f, 32f, 10f),
        Sd.Round(Sd.Polygon((32f, 19f), (44.5f, 40.5f), (19.5f, 40.5f)), 1.5f),
        Sd.Box(32f, 32f, 11f, 11f, 1.5f),
        Sd.Round(Sd.Polygon((32f, 18f), (45f, 32f), (32f, 46f), (19f, 32f)), 1.2f),
        Sd.Star(32f, 33f, 15f, 6.6f, 5, 1.4f),
        Sd.Union(Sd.Segment(22.5f, 22.5f, 41.5f, 41.5f, 4f), Sd.Segment(41.5f, 22.5f, 22.5f, 41.5f, 4f)),
        Heart(),
        Drop(),
    ];

    public static Canvas Alone(int colour)
    {
        var c = new Canvas(Bubbles.Size, Bubbles.Size);
        Paint(c, Shapes[colour], Light, Dark.WithA(0.9f));
        return c;
    }

    public static Canvas OnBubble(Rgba body, int colour)
    {
        Canvas c = Bubbles.Draw(body);
        (Rgba fill, Rgba edge) = FillFor(Palette.Centre(c.ToRgba8(), c.Width, c.Height));
        Paint(c, Shapes[colour], fill, edge);
        return c;
    }

    /// <summary>The fill and edge of a symbol on a bubble whose centre is <paramref name="under"/>: the fill is the one of light and dark with the higher contrast.</summary>
    private static (Rgba Fill, Rgba Edge) FillFor((byte R, byte G, byte B) under)
    {
        double y = Vision.Luminance(under.R, under.G, under.B);
        return Vision.Contrast(Luminance(Light), y) >= Vision.Contrast(Luminance(Dark), y)
            ? (Light, Dark.WithA(0.9f))
            : (Dark, Light.WithA(0.9f));

        static double Luminance(Rgba c) => Vision.Luminance(Rgba.To8(c.R), Rgba.To8(c.G), Rgba.To8(c.B));
    }

    private static void Paint(Canvas c, Sdf shape, Rgba fill, Rgba edge)
    {
        c.Fill(Sd.Round(shape, EdgeWidth), edge);
        c.Fill(shape, fill);
    }

    // The classic parametric heart, point down, scaled to the other shapes' size.
    private static Sdf Heart()
    {
        const int n = 72;
        const float k = 0.78f;
        var v = new (float X, float Y)[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * 2f * MathF.PI / n;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2f * t)) - (2f * MathF.Cos(3f * t)) - MathF.Cos(4f * t);
            v[i] = (32f + (k * x), 32f - (k * (y + 2.5f)));
        }
        return Sd.Round(Sd.Polygon(v), 0.6f);
    }

    // A round bottom and a tip straight above, its sides tangent to the circle.
    private static Sdf Drop()
    {
        const float cx = 32f, cy = 36f, r = 9.5f, tipY = 16.5f;
        float d = cy - tipY;
        float angle = MathF.Acos(r / d);
        float px = r * MathF.Sin(angle), py = r * MathF.Cos(angle);
        return Sd.Union(Sd.Circle(cx, cy, r), Sd.Polygon((cx, tipY), (cx + px, cy - py), (cx, cy), (cx - px, cy - py)));
    }
}
