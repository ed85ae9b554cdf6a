using Shared;

namespace AssetGen;

/// <summary>
/// What the game shows and plays to reward the player: the splash where a big drop lands
/// ("big_drop"), the glint of the win's bursts ("spark"), and their sounds: the landing of a
/// big drop ("big_drop") and the short fanfare of a win ("celebration").
/// </summary>
internal static class Feedback
{
    private const double R = Wav.SampleRate;

    public const int SplashWidth = 256, SplashHeight = 128, SparkSize = 64;

    /// <summary>Height of the splash's ground line above its bottom edge, in pixels.</summary>
    public const float Ground = 22f;

    /// <summary>The splash's warm gold: apart from every bubble colour, so it reads as the drop's own.</summary>
    public static readonly Rgba Gold = Rgba.Hex("#FFC83D");

    /// <summary>
    /// Where a big drop hits the board's bottom: a bright flash on the ground line, a flat shock
    /// ring spreading along it, rays fanning upward and beads of spray thrown up and out. The
    /// ground line is near the bottom edge, so the game sets the picture's bottom on it.
    /// </summary>
    public static Canvas Splash()
    {
        var c = new Canvas(SplashWidth, SplashHeight);
        const float cx = SplashWidth / 2f, ground = SplashHeight - Ground;
        Rgba hot = Rgba.Hex("#FFF6D8"), deep = Gold.Shade(0.62f);

        // The glow, wide and low, as light thrown along the floor.
        c.Paint((x, y) =>
        {
            // Light is thrown up and along the floor; below it, the glow ends soon.
            float dx = (x - cx) / 92f, dy = (y - ground) / (y < ground ? 34f : 9f);
            return Gold.WithA(0.5f * MathF.Exp(-2.2f * ((dx * dx) + (dy * dy))));
        });
        // Rays fanning up from the point of impact, longest straight up.
        for (int i = 0; i < 9; i++)
        {
            float a = (float)(Math.PI * (0.12 + (0.76 * i / 8.0)));
            float len = 52f + (44f * MathF.Sin(a));
            float ex = cx + (len * 1.35f * MathF.Cos(a)), ey = ground - (len * MathF.Sin(a));
            c.Fill(Sd.Segment(cx, ground - 4f, ex, ey, 3.2f), (x, y) =>
            {
                float t = Sd.Len(x - cx, y - ground) / (len * 1.2f);
                return Rgba.Lerp(hot, Gold, t).WithA(0.75f * (1f - Sd.Smooth(0.4f, 1f, t)));
            }, 2.5f);
        }
        // The shock ring, flattened onto the ground: brightest at its front.
        c.Fill(Sd.Subtract(Sd.Ellipse(cx, ground, 110f, 13f), Sd.Ellipse(cx, ground - 1f, 96f, 8.5f)), (x, _) =>
            Rgba.Lerp(hot, Gold, Sd.Smooth(30f, 110f, MathF.Abs(x - cx))).WithA(0.9f), 1.5f);
        // Spray: beads thrown up and out on both sides, mirrored so the splash sits square.
        var rng = Rng.SplitMix(0xD409);
        for (int i = 0; i < 7; i++)
        {
            float dx = rng.RangeF(18f, 100f), up = rng.RangeF(16f, 70f) * (1.1f - (dx / 140f));
            float size = rng.RangeF(3.2f, 6f);
            foreach (float side in new[] { -1f, 1f })
            {
                float bx = cx + (side * dx), by = ground - up;
                c.Fill(Sd.Circle(bx, by, size + 1f), deep.WithA(0.85f));
                c.Fill(Sd.Circle(bx, by, size), (x, y) => Rgba.Lerp(hot, Gold, Sd.Smooth(-size, size, (y - by) + ((x - bx) * 0.3f))));
                c.Fill(Sd.Circle(bx - (size * 0.3f), by - (size * 0.35f), size * 0.3f), Rgba.White.WithA(0.9f), 1.2f);
            }
        }
        // The flash at the point of impact.
        c.Fill(Sd.Ellipse(cx, ground, 30f, 9f), hot.WithA(0.95f), 6f);
        c.Fill(Sd.Ellipse(cx, ground, 12f, 4f), Rgba.White, 3f);
        return c;
    }

    /// <summary>
    /// A four-pointed glint round a soft glow, white so the game tints it in any colour; the
    /// long points are upright, the short ones diagonal.
    /// </summary>
    public static Canvas Spark()
    {
        var c = new Canvas(SparkSize, SparkSize);
        const float m = SparkSize / 2f;
        c.Paint((x, y) =>
        {
            float d = Sd.Len(x - m, y - m);
            return Rgba.White.WithA(0.45f * MathF.Exp(-(d * d) / (2f * 9f * 9f)));
        });
        c.Fill(Sd.Star(m, m, 29f, 4.2f, 4, 0.2f), Rgba.White, 1.5f);
        Sdf diagonal = (x, y) =>
        {
            // The same star turned 45 degrees, shorter.
            float u = ((x - m) + (y - m)) * 0.70710678f, v = ((x - m) - (y - m)) * 0.70710678f;
            return Sd.Star(0f, 0f, 15f, 3f, 4, 0.2f)(u, v);
        };
        c.Fill(diagonal, Rgba.White.WithA(0.8f), 1.5f);
        c.Fill(Sd.Circle(m, m, 5f), Rgba.White, 2f);
        return c;
    }

    public static IEnumerable<(string Name, float[] Samples)> Sounds()
    {
        yield return ("big_drop", BigDrop());
        yield return ("celebration", Celebration());
    }

    private static float[] Done(float[] x) => Mix.LevelEffect(Synth.FadeEdges(x, R), R);

    /// <summary>
    /// A heavy landing: a deep boom with a thud of felt, a patter of bubbles coming down one after
    /// another, and a bright rising shimmer that says it was worth it.
    /// </summary>
    private static float[] BigDrop()
    {
        // Every tone runs until its decay has died away, so none stops on a click.
        float[] b = Synth.Silence(1.1, R);
        Synth.Tone(b, R, 0, 1.0, t => 48 + (110 * Math.Exp(-t * 14)), Synth.Perc(0.004, 0.16), Synth.Harmonics(1, 0.3, 0.1));
        float[] thud = Synth.Silence(1.1, R);
        var rng = Rng.SplitMix(0xB16D);
        Synth.Noise(thud, R, 0, 0.14, Synth.Perc(0.002, 0.04), rng);
        Synth.Mix(b, Synth.LowPass(thud, R, 700), 0, R, 1.2);
        // The patter: glassy ticks, closer together and softer as they settle.
        double at = 0.05;
        for (int i = 0; i < 9; i++)
        {
            double f = Synth.MidiHz(79 + rng.Int(0, 10));
            Synth.Tone(b, R, at, 0.16, _ => f, Synth.Perc(0.001, 0.018), Synth.Harmonics(1, 0, 0.3), 0.32 * (1 - (i * 0.07)));
            at += 0.035 + (0.02 * rng.Next());
        }
        double[] rise = [72, 76, 79, 84, 88]; // C5 E5 G5 C6 E6
        for (int i = 0; i < rise.Length; i++)
        {
            double f = Synth.MidiHz(rise[i]);
            Synth.Tone(b, R, 0.22 + (i * 0.05), 0.9, t => f * (1 + (0.004 * Math.Sin(Synth.Tau * 6 * t))), Synth.Perc(0.004, 0.14), Synth.Harmonics(1, 0, 0.1), 0.3);
        }
        return Done(b);
    }

    /// <summary>
    /// The win: a quick rising arpeggio on a bright bell that lands on a held major chord, with
    /// the crackle of little fireworks over it.
    /// </summary>
    private static float[] Celebration()
    {
        float[] b = Synth.Silence(1.5, R);
        Func<double, double> bell = Synth.Harmonics(1, 0.2, 0.08, 0.1);
        double[] run = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (int i = 0; i < run.Length; i++)
        {
            double f = Synth.MidiHz(run[i]);
            Synth.Tone(b, R, i * 0.09, 0.8, _ => f, Synth.Perc(0.003, 0.12), bell, 0.55);
        }
        foreach (double n in new double[] { 72, 76, 79, 84, 88 })
        {
            double f = Synth.MidiHz(n);
            Synth.Tone(b, R, 0.36, 1.1, t => f * (1 + (0.003 * Math.Sin(Synth.Tau * 5 * t))), Synth.Gate(0.01, 0.35, 0.7), Synth.Harmonics(1, 0.25, 0.06), 0.22);
        }
        var rng = Rng.SplitMix(0xCE1E);
        float[] crackle = Synth.Silence(1.5, R);
        for (int i = 0; i < 14; i++)
        {
            Synth.Noise(crackle, R, 0.3 + (rng.Next() * 0.9), 0.02, Synth.Perc(0.0005, 0.006), rng, 0.6 + (0.4 * rng.Next()));
        }
        Synth.Mix(b, Synth.HighPass(crackle, R, 3000), 0, R, 0.7);
        return Done(b);
    }

    /// <summary>
    /// What the game relies on in the two pictures: both fade out before their edges (drawn over
    /// the board and panels, neither may show its square); the splash is bright and warm and
    /// solid at its point of impact; the glint is white, as the game gives it its colour.
    /// </summary>
    public static void CheckPictures(byte[] px, int width, List<AtlasEntry> entries, Action<bool, string> expect)
    {
        foreach (AtlasEntry e in entries.Where(e => e.Name is "big_drop" or "spark"))
        {
            byte[] pic = Check.Crop(px, width, e);
            int edge = 0;
            for (int y = 0; y < e.H; y++)
            {
                for (int x = 0; x < e.W; x++)
                {
                    if (x == 0 || y == 0 || x == e.W - 1 || y == e.H - 1)
                    {
                        edge = Math.Max(edge, pic[(((y * e.W) + x) * 4) + 3]);
                    }
                }
            }
            expect(edge <= 40, $"{e.Name}: alpha {edge} on its edge, so its square would show");
            if (e.Name == "big_drop")
            {
                int k = ((((SplashHeight - (int)Ground) * e.W) + (e.W / 2)) * 4) + 3;
                expect(pic[k] >= 240, $"big_drop: the point of impact has alpha {pic[k]}, not solid");
                (double r, double g, double b, int solid) = Covered(pic);
                expect(solid >= e.W * e.H / 25, $"big_drop: only {solid} nearly opaque pixels");
                expect(r > b + 0.25 && g > b + 0.1 && (0.2126 * r) + (0.7152 * g) + (0.0722 * b) > 0.6,
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"big_drop: mean colour ({r:0.00}, {g:0.00}, {b:0.00}) is not a bright warm gold"));
            }
            else
            {
                int spread = 0;
                for (int i = 0; i < pic.Length; i += 4)
                {
                    if (pic[i + 3] >= 16)
                    {
                        spread = Math.Max(spread, Math.Max(pic[i], Math.Max(pic[i + 1], pic[i + 2])) - Math.Min(pic[i], Math.Min(pic[i + 1], pic[i + 2])));
                    }
                }
                expect(spread <= 8, $"spark: colours up to {spread} apart, where a white one takes its tint");
                int centre = ((((e.H / 2) * e.W) + (e.W / 2)) * 4) + 3;
                expect(pic[centre] >= 250, $"spark: its centre has alpha {pic[centre]}, not solid");
            }
        }
    }

    /// <summary>The alpha-weighted mean colour (0..1 a channel) and the count of nearly opaque pixels.</summary>
    private static (double R, double G, double B, int Solid) Covered(byte[] rgba)
    {
        double r = 0, g = 0, b = 0, w = 0;
        int solid = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double a = rgba[i + 3] / 255.0;
            (r, g, b, w) = (r + (a * rgba[i] / 255.0), g + (a * rgba[i + 1] / 255.0), b + (a * rgba[i + 2] / 255.0), w + a);
            solid += rgba[i + 3] >= 200 ? 1 : 0;
        }
        w = Math.Max(w, 1e-9);
        return (r / w, g / w, b / w, solid);
    }
}
