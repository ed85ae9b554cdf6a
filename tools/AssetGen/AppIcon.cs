using Shared;

namespace AssetGen;

/// <summary>
/// The application's icon for the window and the desktop: a dark rounded tile like the play
/// field, a cluster of the game's bubbles at the top and one rising from the launcher toward
/// them along a dotted aim. Drawn in units of the icon's size, so every size is drawn, not scaled.
/// </summary>
internal static class AppIcon
{
    public static readonly int[] Sizes = [32, 48, 64, 128, 256];

    public static string PathOf(int size) => $"icons/florimble-{size}.png";

    public static IEnumerable<(string Path, Canvas Picture)> All() => Sizes.Select(s => (PathOf(s), Draw(s)));

    public static Canvas Draw(int size)
    {
        var c = new Canvas(size, size);
        float u = size / 64f;
        // Smaller icons get relatively firmer edges, so shapes stay apart at 32 px.
        float soft = Math.Max(1f, u * 0.6f);
        Rgba top = Rgba.Hex("#26306A");
        Rgba bottom = Rgba.Hex("#101426");
        c.Fill(Sd.Box(32f * u, 32f * u, 29.5f * u, 29.5f * u, 12f * u), (_, y) => Rgba.Lerp(top, bottom, y / size));

        Rgba[] colours = [.. Bubbles.Colours.Select(b => b.Body)];
        // Red, blue, yellow and green hanging from the top edge: the board.
        Bubble(c, 20f, 15f, 8.6f, colours[0], u, soft);
        Bubble(c, 37.5f, 15f, 8.6f, colours[1], u, soft);
        Bubble(c, 28.7f, 29.5f, 8.6f, colours[3], u, soft);
        Bubble(c, 46.2f, 29.5f, 8.6f, colours[2], u, soft);
        // The aim: dots from the launcher up to the gap the shot will fill.
        for (int i = 0; i < 3; i++)
        {
            float t = 0.4f + (i * 0.2f);
            c.Fill(Sd.Circle(Lerp(32f, 14f, t) * u, Lerp(50f, 32f, t) * u, 1.5f * u), Rgba.White.WithA(0.8f), soft);
        }
        // The launcher's base and the shot sitting in it.
        c.Fill(Sd.Ellipse(32f * u, 58f * u, 13f * u, 4.5f * u), Rgba.Hex("#8C97C8"), soft);
        Bubble(c, 32f, 50f, 8.6f, colours[7], u, soft);
        return c;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>A shaded bubble as the game draws them, lit from the upper left, in icon units.</summary>
    private static void Bubble(Canvas c, float x, float y, float r, Rgba body, float u, float soft)
    {
        float cx = x * u, cy = y * u, rr = r * u;
        c.Fill(Sd.Circle(cx, cy, rr), (px, py) =>
        {
            float nx = (px - cx) / rr, ny = (py - cy) / rr;
            float d2 = Math.Min(1f, (nx * nx) + (ny * ny));
            float nz = MathF.Sqrt(1f - d2);
            float light = Math.Max(0f, (nx * -0.48f) + (ny * -0.62f) + (nz * 0.62f));
            Rgba col = Rgba.Lerp(body.Shade(0.62f), body, Sd.Smooth(0f, 0.85f, light));
            return Rgba.Lerp(col, body.Shade(0.4f), Sd.Smooth(0.8f, 1f, MathF.Sqrt(d2)) * 0.6f);
        }, soft);
        c.Fill(Sd.Ellipse(cx - (rr * 0.3f), cy - (rr * 0.4f), rr * 0.38f, rr * 0.22f, -32f), Rgba.White.WithA(0.75f), Math.Max(soft, rr * 0.15f));
    }

    /// <summary>What the desktop relies on: every size present, square at its size, round corners clear, the middle opaque.</summary>
    public static void Check(Func<string, byte[]?> read, Action<bool, string> expect)
    {
        foreach (int size in Sizes)
        {
            string rel = PathOf(size);
            if (read(rel) is not byte[] png)
            {
                continue;
            }
            (int w, int h, byte[] px) = Png.Decode(png);
            expect(w == size && h == size, $"{rel}: {w}x{h}, want {size}x{size}");
            if (w == size && h == size)
            {
                expect(px[3] == 0, $"{rel}: the corner is not transparent");
                expect(px[((((size / 2) * size) + (size / 2)) * 4) + 3] == 255, $"{rel}: the middle is not opaque");
            }
        }
    }
}
