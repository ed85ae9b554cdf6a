/*
 * Turns a finished AssetSet into PNG sheets in one folder, and changes nothing in the set. Write
 * looks up the atlas and the backgrounds by name in Pictures as width, height and bytes, and finds
 * single sprites through AtlasEntries. The atlas sheets go through Flatten, the bubble sheet is
 * blended in its own loop, and WriteVisions, called last, builds its sheet first and then
 * recolours it. The buffers hold four bytes a pixel, row by row with alpha last, and colours are
 * weighted by alpha only when blended.
 */
using Shared;

namespace AssetGen;

/// <summary>
/// Contact sheets for a person to look at: the atlas over a dark and a light ground, and the
/// bubbles over every background in colour and in greyscale, and as each kind of colour blindness
/// sees them. Not part of the assets.
/// </summary>
internal static class Preview
{
    public static void Write(string dir, AssetSet set)
    {
        Directory.CreateDirectory(dir);
        (int aw, int ah, byte[] atlas) = set.Pictures["atlas.png"];
        foreach ((string name, byte[] ground) in new[] { ("dark", new byte[] { 24, 32, 72 }), ("light", new byte[] { 150, 160, 175 }) })
        {
            byte[] o = Flatten(atlas, aw, ah, (_, _) => ground);
            File.WriteAllBytes(Path.Combine(dir, $"atlas_on_{name}.png"), Png.Encode(aw, ah, o));
        }

        // The top-left of the sheet at twice the size, to judge edges.
        const int zw = 512, zh = 300;
        byte[] dark = Flatten(atlas, aw, ah, (_, _) => [24, 32, 72]);
        byte[] zoom = new byte[zw * 2 * zh * 2 * 4];
        for (int y = 0; y < zh * 2; y++)
        {
            for (int x = 0; x < zw * 2; x++)
            {
                // Halving x and y with integer division repeats each source pixel as a 2 by 2
                // block: output (4, 2) and (5, 3) both read source (2, 1).
                Array.Copy(dark, (((y / 2) * aw) + (x / 2)) * 4, zoom, ((y * zw * 2) + x) * 4, 4);
            }
        }
        File.WriteAllBytes(Path.Combine(dir, "atlas_zoom.png"), Png.Encode(zw * 2, zh * 2, zoom));

        // Bubbles in a row over each background, twice the size, then the same in grey.
        var bubbles = set.AtlasEntries.Where(e => e.Name.StartsWith("bubble_", StringComparison.Ordinal)).ToList();
        // The loops below read a 64 by 64 block from each entry's corner without consulting W or
        // H, so the bubble entries have to be that size.
        const int scale = 2, cell = 64 * scale;
        int w = cell * bubbles.Count, h = cell * 2 * 4;
        byte[] sheet = new byte[w * h * 4];
        for (int b = 0; b < 4; b++)
        {
            (int bw, int bh, byte[] bg) = set.Pictures[$"images/background_{b}.png"];
            for (int row = 0; row < 2; row++)
            {
                for (int i = 0; i < bubbles.Count; i++)
                {
                    AtlasEntry e = bubbles[i];
                    for (int y = 0; y < cell; y++)
                    {
                        for (int x = 0; x < cell; x++)
                        {
                            int si = ((((e.Y + (y / scale)) * aw) + e.X + (x / scale)) * 4);
                            // The ground is sampled at its own size, starting 300 rows down and
                            // wrapping at its edges. It does not depend on row, so the colour and
                            // the grey version of a bubble lie on the same pixels and can be
                            // compared directly.
                            int gx = ((i * cell) + x) % bw, gy = (300 + y) % bh;
                            int gi = ((gy * bw) + gx) * 4;
                            float a = atlas[si + 3] / 255f;
                            float[] c = new float[3];
                            for (int k = 0; k < 3; k++)
                            {
                                c[k] = (atlas[si + k] * a) + (bg[gi + k] * (1 - a));
                            }
                            if (row == 1)
                            {
                                float l = (0.2126f * c[0]) + (0.7152f * c[1]) + (0.0722f * c[2]);
                                c[0] = c[1] = c[2] = l;
                            }
                            // This is a pixel index, multiplied by 4 below. Each background takes
                            // two rows of 128 lines, so the grey row of background 1 starts at
                            // line (1 * 2 + 1) * 128 = 384.
                            int di = (((((b * 2) + row) * cell) + y) * w) + (i * cell) + x;
                            sheet[di * 4] = (byte)c[0];
                            sheet[(di * 4) + 1] = (byte)c[1];
                            sheet[(di * 4) + 2] = (byte)c[2];
                            sheet[(di * 4) + 3] = 255;
                        }
                    }
                }
            }
        }
        File.WriteAllBytes(Path.Combine(dir, "bubbles.png"), Png.Encode(w, h, sheet));
        WriteVisions(dir, set);
    }

    // The plain and the marked bubbles and the bursts over the first background, one band per
    // way of seeing, as the palette check simulates them.
    private static void WriteVisions(string dir, AssetSet set)
    {
        (int aw, _, byte[] atlas) = set.Pictures["atlas.png"];
        (int bw, int bh, byte[] bg) = set.Pictures["images/background_0.png"];
        string[][] rows =
        [
            [.. Enumerable.Range(1, 8).Select(i => $"bubble_{i}")],
            [.. Enumerable.Range(1, 8).Select(i => $"marked_{i}")],
            [.. Enumerable.Range(1, 8).Select(i => $"burst_{i}")],
        ];
        const int cell = 100;
        // Each way of seeing gets a band of three 100 px rows, 300 lines in all.
        int w = cell * 8, h = cell * rows.Length * Vision.Sights.Length;
        byte[] sheet = new byte[w * h * 4];
        // The background is tiled over the whole sheet before any sprite, because the sprites
        // blend with what the sheet already holds. Alpha is copied here too and not written again.
        for (int p = 0; p < w * h; p++)
        {
            int gi = ((((p / w) % bh) * bw) + ((p % w) % bw)) * 4;
            Array.Copy(bg, gi, sheet, p * 4, 4);
        }
        for (int band = 0; band < Vision.Sights.Length; band++)
        {
            for (int row = 0; row < rows.Length; row++)
            {
                for (int i = 0; i < 8; i++)
                {
                    // The W test covers both a missing name and an empty entry; the cell then
                    // shows plain background instead of stopping the run.
                    if (set.AtlasEntries.FirstOrDefault(e => e.Name == rows[row][i]) is not { W: > 0 } e)
                    {
                        continue;
                    }
                    // Centres the sprite in its cell: one 64 wide gets (100 - 64) / 2 = 18 px on
                    // the left. A sprite over 100 px would get a negative offset and overlap its
                    // neighbours.
                    int ox = (i * cell) + ((cell - e.W) / 2), oy = ((((band * rows.Length) + row) * cell) + ((cell - e.H) / 2));
                    for (int y = 0; y < e.H; y++)
                    {
                        for (int x = 0; x < e.W; x++)
                        {
                            int si = (((e.Y + y) * aw) + e.X + x) * 4, di = (((oy + y) * w) + ox + x) * 4;
                            float a = atlas[si + 3] / 255f;
                            for (int k = 0; k < 3; k++)
                            {
                                sheet[di + k] = (byte)((atlas[si + k] * a) + (sheet[di + k] * (1 - a)) + 0.5f);
                            }
                        }
                    }
                }
            }
        }
        // The simulation has to come after all blending, so that soft edges and the background are
        // converted as the mixed colours a viewer would see.
        for (int p = 0; p < w * h; p++)
        {
            int i = p * 4;
            Sight sight = Vision.Sights[p / w / (cell * rows.Length)];
            (double r, double g, double b) = Vision.Simulate(sight, (Vision.ToLinear(sheet[i] / 255.0), Vision.ToLinear(sheet[i + 1] / 255.0), Vision.ToLinear(sheet[i + 2] / 255.0)));
            sheet[i] = Rgba.To8(Colour.Encode((float)r));
            sheet[i + 1] = Rgba.To8(Colour.Encode((float)g));
            sheet[i + 2] = Rgba.To8(Colour.Encode((float)b));
        }
        File.WriteAllBytes(Path.Combine(dir, "visions.png"), Png.Encode(w, h, sheet));
    }

    /// <summary>
    /// Blends a picture over a ground and returns a new opaque buffer, leaving the source
    /// untouched. The ground function is called once a pixel and must return at least three bytes;
    /// they are only read, so one shared array will do.
    /// </summary>
    private static byte[] Flatten(byte[] rgba, int w, int h, Func<int, int, byte[]> ground)
    {
        byte[] o = new byte[rgba.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                byte[] g = ground(x, y);
                float a = rgba[i + 3] / 255f;
                for (int k = 0; k < 3; k++)
                {
                    // Adding 0.5 makes the cast round instead of cut: white at alpha 128 over 24
                    // gives about 139.95, stored as 140.
                    o[i + k] = (byte)((rgba[i + k] * a) + (g[k] * (1 - a)) + 0.5f);
                }
                o[i + 3] = 255;
            }
        }
        return o;
    }
}
