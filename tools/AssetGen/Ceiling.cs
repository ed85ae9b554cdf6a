namespace AssetGen;

/// <summary>
/// What makes level mode's ceiling readable: the line a bubble must not cross (drawn light, so the
/// game tints it from steel to red as the field comes near), the glow of the ceiling's teeth on the
/// last shot before it comes down, and the full and empty dots that count the shots left.
/// </summary>
internal static class Ceiling
{
    public const int LineWidth = 512, LineHeight = 24;

    /// <summary>Where the rail runs in the line picture (its teeth point up from it).</summary>
    public const float RailY = 16f;

    public const int GlowWidth = 512, GlowHeight = 64;

    /// <summary>Rows of the glow picture that lie over the compressor picture (48 tall); the rest hang below it.</summary>
    public const int GlowOverBar = 48;

    private static readonly Rgba Light = Rgba.Hex("#F4F7FC");
    private static readonly Rgba Edge = Rgba.Hex("#2A3244");
    private static readonly Rgba Gold = Rgba.Hex("#FFC53D");
    private static readonly Rgba GoldDark = Rgba.Hex("#C98A12");

    /// <summary>
    /// A thin rail with one small tooth per bubble column pointing up, the ceiling's own teeth
    /// turned over: "the ceiling may come down to here". Light with a dark edge, so any tint
    /// reads over the dark field and over the bubbles; all detail repeats every 32 px, a whole
    /// number of times across, so it stretches to the board's width.
    /// </summary>
    public static Canvas Line()
    {
        var c = new Canvas(LineWidth, LineHeight);
        c.Paint((_, y) =>
        {
            float d = MathF.Abs(y - RailY);
            return Light.WithA(0.35f * MathF.Exp(-(d * d) / (2f * 3.5f * 3.5f)));
        });
        var teeth = new Sdf[16];
        for (int i = 0; i < teeth.Length; i++)
        {
            float cx = 16f + (32f * i);
            teeth[i] = Sd.Round(Sd.Polygon((cx - 5.5f, RailY), (cx + 5.5f, RailY), (cx, RailY - 8f)), 0.8f);
        }
        Sdf shape = Sd.Union(Sd.Union(teeth), Sd.Box(LineWidth / 2f, RailY, (LineWidth / 2f) + 4f, 1.8f));
        c.Fill(Sd.Round(shape, 1.4f), Edge.WithA(0.85f));
        c.Fill(shape, Light);
        return c;
    }

    /// <summary>
    /// A warm glow over the compressor's sixteen teeth: its top 48 rows lie over the bar picture
    /// (the same teeth at the same places), and 16 rows more let the light fall into the field.
    /// The teeth turn hot orange with bright cores, so the ceiling reads as about to move.
    /// </summary>
    public static Canvas CompressorGlow()
    {
        var c = new Canvas(GlowWidth, GlowHeight);
        Rgba hot = Rgba.Hex("#FF6A1F"), warm = Rgba.Hex("#FFB347"), core = Rgba.Hex("#FFF1C8");
        c.Paint((_, y) =>
        {
            // From the bar's lower edge, where the teeth grow from it, down past their tips.
            float d = y < 30f ? (30f - y) * 2f : (y - 30f) * 0.55f;
            return hot.WithA(0.55f * MathF.Exp(-(d * d) / (2f * 6f * 6f)));
        });
        for (int i = 0; i < 16; i++)
        {
            float cx = 16f + (32f * i);
            Sdf tooth = Sd.Polygon((cx - 10f, 28f), (cx + 10f, 28f), (cx, 44f));
            c.Fill(Sd.Round(tooth, 3f), hot.WithA(0.75f), 9f);
            c.Fill(Sd.Round(tooth, 0.5f), (x, y) => Rgba.Lerp(warm, hot, Sd.Smooth(29f, 44f, y)));
            c.Fill(Sd.Round(Sd.Polygon((cx - 5f, 29f), (cx + 5f, 29f), (cx, 38f)), 0.5f), core, 2f);
        }
        return c;
    }

    /// <summary>A shot still to come before the ceiling moves: a gold bolt like the launcher's.</summary>
    public static Canvas Dot()
    {
        var c = new Canvas(Bubbles.Size, Bubbles.Size);
        const float cx = 32f, cy = 32f, r = 20f;
        c.Fill(Sd.Circle(cx, cy, r + 2.2f), Edge.WithA(0.9f));
        c.Fill(Sd.Circle(cx, cy, r), (x, y) =>
        {
            float lit = ((cx - x) + (cy - y)) / (2f * r);
            return Rgba.Lerp(GoldDark, Gold.Shade(1.3f), Math.Clamp(0.5f + lit, 0f, 1f));
        });
        c.Fill(Sd.Circle(cx - 7f, cy - 7f, 5f), Rgba.White.WithA(0.75f), 3f);
        return c;
    }

    /// <summary>A shot already taken: the bolt's empty socket, dark so it differs from a full dot in lightness alone.</summary>
    public static Canvas Socket()
    {
        var c = new Canvas(Bubbles.Size, Bubbles.Size);
        const float cx = 32f, cy = 32f, r = 20f;
        c.Fill(Sd.Circle(cx, cy, r + 2.2f), Edge.WithA(0.9f));
        c.Fill(Sd.Circle(cx, cy, r), (x, y) => Rgba.Lerp(Rgba.Hex("#0E1220"), Rgba.Hex("#27304A"), Math.Clamp((y - cy + r) / (2f * r), 0f, 1f)).WithA(0.9f));
        c.Fill(Sd.Ring(cx, cy, r - 1f, 1.4f), Rgba.Hex("#8E9AB0").WithA(0.8f));
        return c;
    }

    /// <summary>
    /// What the game relies on: the line's rail runs unbroken across the picture (it is stretched
    /// to the board's width), the glow lies on the teeth and not on the bar above them, and a full
    /// dot and an empty one differ in lightness alone, for players who cannot tell gold from grey.
    /// </summary>
    public static void CheckPictures(byte[] px, int width, List<AtlasEntry> entries, Action<bool, string> expect)
    {
        AtlasEntry? Find(string name) => entries.FirstOrDefault(e => e.Name == name) is { W: > 0 } e ? e : null;
        if (Find("ceiling_line") is AtlasEntry line)
        {
            byte[] pic = Check.Crop(px, width, line);
            int row = (int)RailY;
            bool across = Enumerable.Range(0, line.W).All(x => pic[(((row * line.W) + x) * 4) + 3] >= 230);
            expect(across, "ceiling_line: its rail is not opaque from end to end");
        }
        if (Find("compressor_glow") is AtlasEntry glow)
        {
            byte[] pic = Check.Crop(px, width, glow);
            double weight = 0, sumY = 0;
            for (int p = 0; p < glow.W * glow.H; p++)
            {
                double a = pic[(p * 4) + 3] / 255.0;
                weight += a;
                sumY += a * (p / glow.W);
            }
            double meanY = weight > 0 ? sumY / weight : 0;
            expect(meanY >= 28 && meanY <= GlowOverBar, $"compressor_glow: its light sits at row {meanY:0.0}, away from the teeth (rows 28 to 44)");
        }
        if (Find("push_dot") is AtlasEntry dot && Find("push_socket") is AtlasEntry socket)
        {
            double full = Bubbles.MeanLuma(Check.Crop(px, width, dot));
            double empty = Bubbles.MeanLuma(Check.Crop(px, width, socket));
            expect(full - empty >= 0.3, $"push_dot and push_socket: mean luma {full:0.000} and {empty:0.000} differ by under 0.3");
        }
    }
}
