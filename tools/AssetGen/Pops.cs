using Shared;

namespace AssetGen;

/// <summary>
/// The effects of play drawn per colour: the pop burst of each bubble colour ("burst_N", in the
/// game's colour order) and the arcade's danger line ("danger_line").
/// </summary>
internal static class Pops
{
    public const int BurstSize = 96;

    /// <summary>
    /// A burst in the popped bubble's own colour: a soft glow, a shock ring, droplets of the
    /// bubble flying apart (each a small glossy bead with a dark rim, so it reads over a bubble
    /// of any colour) and a few sparkles round a bright core. The layout turns a little with the
    /// colour, so neighbouring pops of two colours do not look stamped.
    /// </summary>
    public static Canvas Burst(Rgba body, int colour)
    {
        var c = new Canvas(BurstSize, BurstSize);
        const float cx = BurstSize / 2f, cy = BurstSize / 2f;
        // Lightened only a little, so the burst keeps its bubble's saturation; the ring's inner
        // edge and the sparkles go near white, so the burst also reads over the bubble it leaves
        // from, which is of its own colour.
        Rgba light = body.Shade(1.2f), pale = body.Shade(1.6f);
        Rgba rim = body.Shade(0.55f);
        float turn = colour * 0.37f;

        c.Paint((x, y) =>
        {
            float d = Sd.Len(x - cx, y - cy);
            return body.WithA(0.55f * MathF.Exp(-(d * d) / (2f * 15f * 15f)));
        });
        // The shock ring: bright on its inner edge, thinning and fading outward.
        c.Fill(Sd.Ring(cx, cy, 31f, 3f), (x, y) =>
        {
            float d = Sd.Len(x - cx, y - cy);
            return Rgba.Lerp(pale, body, Sd.Smooth(28f, 34f, d)).WithA(0.95f);
        }, 1.5f);

        var rng = Rng.SplitMix(0xB0B5);
        for (int i = 0; i < 9; i++)
        {
            float a = turn + (float)((i + rng.Range(-0.25, 0.25)) * 2.0 * Math.PI / 9.0);
            float r = rng.RangeF(17f, 38f), size = rng.RangeF(3.2f, 6.4f) * (1.15f - (r / 90f));
            float bx = cx + (r * MathF.Cos(a)), by = cy + (r * MathF.Sin(a));
            // A short streak behind each droplet shows which way it flies.
            float tx = cx + ((r - (2.6f * size)) * MathF.Cos(a)), ty = cy + ((r - (2.6f * size)) * MathF.Sin(a));
            c.Fill(Sd.Segment(tx, ty, bx, by, size * 0.45f), (x, y) =>
                light.WithA(0.55f * Sd.Smooth(0f, 1f, 1f - (Sd.Len(x - bx, y - by) / (2.6f * size)))));
            c.Fill(Sd.Circle(bx, by, size + 0.9f), rim.WithA(0.8f));
            c.Fill(Sd.Circle(bx, by, size), (x, y) => Rgba.Lerp(light, body, Sd.Smooth(-size, size, (x - bx + y - by) * 0.7f)));
            c.Fill(Sd.Circle(bx - (size * 0.35f), by - (size * 0.35f), size * 0.32f), Rgba.White.WithA(0.85f), 1.2f);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = turn + 0.3f + (float)((i + rng.Range(-0.3, 0.3)) * 2.0 * Math.PI / 6.0);
            float r = rng.RangeF(12f, 30f), size = rng.RangeF(3f, 5.5f);
            float sx = cx + (r * MathF.Cos(a)), sy = cy + (r * MathF.Sin(a));
            c.Fill(Sd.Star(sx, sy, size, size * 0.3f, 4, 0.3f), pale);
        }
        // A coloured core with only a small white heart: a wide white one turns grey as it fades
        // over the dark field.
        c.Fill(Sd.Circle(cx, cy, 8f), light.WithA(0.95f), 5f);
        c.Fill(Sd.Circle(cx, cy, 2.5f), pale, 2.5f);
        return c;
    }

    public const int DangerWidth = 512, DangerHeight = 40;

    /// <summary>
    /// The line the arcade field must not reach: a glowing red band with a bright core and
    /// hazard stripes, dark-edged so it stands out from the dark field and the bubbles alike.
    /// All its detail repeats along its length, so the game can stretch it to the board's width.
    /// </summary>
    public static Canvas DangerLine()
    {
        var c = new Canvas(DangerWidth, DangerHeight);
        const float cy = DangerHeight / 2f, half = 6.5f;
        Rgba red = Rgba.Hex("#FF3B47"), deep = Rgba.Hex("#8A0E1C"), hot = Rgba.Hex("#FFD2C8");
        // A glow above and below the band.
        c.Paint((_, y) =>
        {
            float d = MathF.Abs(y - cy);
            return red.WithA(0.6f * MathF.Exp(-(d * d) / (2f * 8f * 8f)));
        });
        Sdf band = Sd.Box(DangerWidth / 2f, cy, DangerWidth / 2f + 4f, half);
        c.Fill(Sd.Round(band, 1.4f), deep.Shade(0.6f).WithA(0.95f));
        c.Fill(band, (_, y) => Rgba.Lerp(red, deep, Sd.Smooth(-half, half, y - cy) * 0.6f));
        // Slanted stripes every 32 px, a whole number of them across the picture.
        c.Fill(Sd.Intersect(band, (x, y) =>
        {
            float u = x + (y - cy);
            float m = u - (32f * MathF.Floor(u / 32f));
            return MathF.Abs(m - 16f) - 7f;
        }), deep.Shade(0.75f).WithA(0.85f));
        // The bright core line along the middle.
        c.Fill(Sd.Box(DangerWidth / 2f, cy - 1.5f, DangerWidth / 2f + 4f, 0.9f), hot.WithA(0.9f));
        return c;
    }
}
