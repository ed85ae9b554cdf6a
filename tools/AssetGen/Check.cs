/*
 * Checks a folder of made assets against what the game needs and against a fresh build of the same
 * assets held in memory. Run loads the files and hands their bytes, with one Expect callback, to a
 * check per kind: the atlas, the backgrounds, the audio and the app icon. CheckAtlas decodes the
 * sheet and its listing once and passes both on to the symbol, palette, effect, feedback and
 * ceiling checks, which cut out their pictures with Crop. CheckAudio parses the manifest first,
 * since its lines say which sounds and songs to decode and how long they should last, and gives
 * the decoded ones to Mix.Check. A broken rule adds a message to the list in Run and checking goes
 * on, so one run can report many faults.
 */
using System.Globalization;
using Shared;

namespace AssetGen;

/// <summary>
/// Reads the assets folder back with our own readers and checks what the game relies on. Prints
/// every failure; the caller exits 1 if there was any.
/// </summary>
internal static class Check
{
    /// <summary>
    /// CheckAtlas compares this list, sorted, with the sorted names in atlas.txt, so the order here
    /// is free, but a missing, extra or repeated name fails. A new picture that is not 64x64 also
    /// needs a row in the sizes table there.
    /// </summary>
    private static readonly string[] PictureNames =
    [
        "bubble_1", "bubble_2", "bubble_3", "bubble_4", "bubble_5", "bubble_6", "bubble_7", "bubble_8",
        "launcher", "compressor", "frame_side", "burst", "button", "button_round",
        "icon_sound_on", "icon_sound_off", "icon_music_on", "icon_music_off", "icon_pause", "icon_swap",
        "icon_lock", "icon_menu", "icon_restart", "icon_next", "icon_play", "icon_share", "icon_star",
        "icon_privacy", "icon_settings", "panel", "progress_bar",
        "marked_1", "marked_2", "marked_3", "marked_4", "marked_5", "marked_6", "marked_7", "marked_8",
        "symbol_1", "symbol_2", "symbol_3", "symbol_4", "symbol_5", "symbol_6", "symbol_7", "symbol_8",
        "burst_1", "burst_2", "burst_3", "burst_4", "burst_5", "burst_6", "burst_7", "burst_8", "danger_line",
        "big_drop", "spark",
        "ceiling_line", "compressor_glow", "push_dot", "push_socket",
    ];

    /// <summary>Least share of the pixels covered by either of two symbols that only one of them covers.</summary>
    private const double MinSymbolDifference = 0.2;

    /// <summary>Least contrast ratio of a symbol's fill against the bubble it is drawn on.</summary>
    public const double MinSymbolContrast = 3;

    /// <summary>
    /// Names that audio.txt must list, next to the music tracks. A name listed there but not here
    /// is accepted, and its file is decoded and checked like the rest.
    /// </summary>
    private static readonly string[] EffectNames =
        ["launch", "rebound", "stick", "destroy_group", "new_root", "hurry", "lose", "noh", "click", "lost", "big_drop", "celebration"];

    /// <summary>
    /// Returns true only when no check added a failure. The folder is only read, never written;
    /// figures and the summary go to standard output and failures to standard error.
    /// </summary>
    public static bool Run(string dir, AssetSet fresh)
    {
        var fails = new List<string>();
        // Records and carries on instead of throwing, so a check must itself guard any step that
        // depends on a condition it has just tested.
        void Expect(bool ok, string what)
        {
            if (!ok)
            {
                fails.Add(what);
            }
        }
        // A missing file is recorded here, once per call, and comes back as null; callers just
        // skip null and need not report it again.
        byte[]? Read(string rel)
        {
            string path = Path.Combine(dir, rel);
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
            fails.Add($"{rel}: missing");
            return null;
        }

        // Both reads run before CheckAtlas is entered, so if both files are missing both are
        // reported, although the method returns at the first null.
        CheckAtlas(Read("atlas.png"), Read("atlas.txt"), Expect);
        for (int i = 0; i < 4; i++)
        {
            string rel = $"images/background_{i}.png";
            if (Read(rel) is byte[] png)
            {
                (int w, int h, byte[] px) = Png.Decode(png);
                Expect(w == Backgrounds.Width && h == Backgrounds.Height, $"{rel}: {w}x{h}, want 540x960");
                // Pixels are four bytes, R, G, B, A, so the alpha of pixel p is at p * 4 + 3; a
                // single value under 255 fails the picture.
                Expect(Enumerable.Range(0, w * h).All(p => px[(p * 4) + 3] == 255), $"{rel}: not opaque");
                double luma = Bubbles.MeanLuma(px);
                // With every pixel opaque the alpha weights are all 1, so this is the plain mean
                // over the picture.
                Expect(luma < 0.25, $"{rel}: mean luma {luma:0.000} is too light for white text and bubbles");
            }
        }
        CheckAudio(Read("audio.txt"), Read, Expect);
        AppIcon.Check(Read, (ok, what) => Expect(ok, what));

        // Counts whatever lies in the folder and its subfolders, listed or not, so a stray file
        // uses up the budget too. Only files whose path ends in leveldata.txt are left out.
        long total = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("leveldata.txt", StringComparison.Ordinal))
            .Sum(f => new FileInfo(f).Length);
        Expect(total < 3_000_000, $"assets take {total} bytes, over 3 MB");

        // What is on disk must be what this code makes: pictures compared by pixels (so another
        // zlib build may compress differently), everything else byte for byte.
        foreach ((string rel, byte[] bytes) in fresh.Files)
        {
            string path = Path.Combine(dir, rel);
            if (!File.Exists(path))
            {
                continue;
            }
            byte[] disk = File.ReadAllBytes(path);
            // Each .png in fresh.Files needs its pixels in fresh.Pictures under the same relative
            // path, or this lookup has nothing to compare the decoded file with.
            bool same = rel.EndsWith(".png", StringComparison.Ordinal)
                ? Png.Decode(disk).Rgba.AsSpan().SequenceEqual(fresh.Pictures[rel].Rgba)
                : disk.AsSpan().SequenceEqual(bytes);
            Expect(same, $"{rel}: differs from what the generator makes now (rerun it)");
        }

        foreach (string f in fails)
        {
            Console.Error.WriteLine($"FAIL {f}");
        }
        Console.WriteLine(fails.Count == 0 ? $"ok: {dir}" : $"{fails.Count} failure(s)");
        return fails.Count == 0;
    }

    /// <summary>
    /// Returns without a message when either file is null, because Read has already recorded it.
    /// The decoded pixels and parsed entries are shared by the further checks called from here,
    /// none of which reads the files again.
    /// </summary>
    private static void CheckAtlas(byte[]? png, byte[]? listing, Action<bool, string> expect)
    {
        if (png == null || listing == null)
        {
            return;
        }
        (int w, int h, byte[] px) = Png.Decode(png);
        expect(IsPow2(w) && IsPow2(h), $"atlas.png: {w}x{h} is not a power of two");
        List<AtlasEntry> entries = Atlas.ParseListing(System.Text.Encoding.ASCII.GetString(listing));
        var names = entries.Select(e => e.Name).ToList();
        // Comparing sorted sequences, not sets, makes a name listed twice fail. The names in the
        // message come from set differences taken both ways, so for a mere duplicate that list is
        // empty.
        expect(names.Order(StringComparer.Ordinal).SequenceEqual(PictureNames.Order(StringComparer.Ordinal)),
            $"atlas.txt: names differ from the expected set ({string.Join(',', names.Except(PictureNames).Concat(PictureNames.Except(names)))})");
        // One flag per pixel of the sheet, set for the area of each entry in the loop below and
        // then used to find stray pixels outside them.
        var covered = new bool[w * h];
        for (int i = 0; i < entries.Count; i++)
        {
            AtlasEntry a = entries[i];
            expect(a.X >= 0 && a.Y >= 0 && a.X + a.W <= w && a.Y + a.H <= h, $"atlas: {a.Name} lies outside the sheet");
            for (int j = i + 1; j < entries.Count; j++)
            {
                AtlasEntry b = entries[j];
                // Two rectangles are apart if a gap of at least Padding separates them along
                // either axis. With a at X 0 and 64 wide, b must start at X 64 + Padding or later,
                // unless it is clear of a above, below or to the left.
                bool apart = a.X + a.W + Atlas.Padding <= b.X || b.X + b.W + Atlas.Padding <= a.X
                    || a.Y + a.H + Atlas.Padding <= b.Y || b.Y + b.H + Atlas.Padding <= a.Y;
                expect(apart, $"atlas: {a.Name} and {b.Name} are closer than {Atlas.Padding} px");
            }
            // Clamped to the sheet, because an entry that lies partly outside has been reported
            // but not dropped, and would otherwise index past the end of covered.
            for (int y = Math.Max(0, a.Y); y < Math.Min(h, a.Y + a.H); y++)
            {
                for (int x = Math.Max(0, a.X); x < Math.Min(w, a.X + a.W); x++)
                {
                    covered[(y * w) + x] = true;
                }
            }
        }
        // Only alpha counts here: a pixel outside the entries may hold any colour as long as its
        // alpha is 0.
        expect(Enumerable.Range(0, w * h).All(p => covered[p] || px[(p * 4) + 3] == 0), "atlas: pixels outside the listed pictures are not transparent");

        CheckSymbols(px, w, entries, expect);

        (string Name, int W, int H)[] sizes =
        [
            ("launcher", 64, 128), ("compressor", 512, 48), ("frame_side", 24, 512), ("burst", 96, 96),
            ("burst_1", 96, 96), ("burst_2", 96, 96), ("burst_3", 96, 96), ("burst_4", 96, 96),
            ("burst_5", 96, 96), ("burst_6", 96, 96), ("burst_7", 96, 96), ("burst_8", 96, 96),
            ("danger_line", Pops.DangerWidth, Pops.DangerHeight),
            ("big_drop", Feedback.SplashWidth, Feedback.SplashHeight), ("spark", Feedback.SparkSize, Feedback.SparkSize),
            ("ceiling_line", Ceiling.LineWidth, Ceiling.LineHeight), ("compressor_glow", Ceiling.GlowWidth, Ceiling.GlowHeight),
            ("button", 256, 80), ("button_round", 96, 96), ("panel", 256, 256), ("progress_bar", 256, 24),
        ];
        foreach (AtlasEntry e in entries)
        {
            (string, int W, int H) want = sizes.FirstOrDefault(s => s.Name == e.Name);
            // FirstOrDefault gives a tuple with W 0 for a name the table lacks, which selects the
            // common size: "launcher" wants 64x128 from its row, while "icon_lock" has no row and
            // wants 64x64.
            if (want.W == 0)
            {
                want = (e.Name, 64, 64); // bubbles and icons
            }
            expect(e.W == want.W && e.H == want.H, $"atlas: {e.Name} is {e.W}x{e.H}, want {want.W}x{want.H}");
        }

        // The bubbles must stay apart in lightness alone: by the alpha-weighted mean, and by the
        // mean of the whole square over black (the transparent corners counted as dark).
        var bubbles = entries.Where(e => e.Name.StartsWith("bubble_", StringComparison.Ordinal)).ToList();
        // These two lists are filled in the order of bubbles, so the printing loop further down
        // can use one index for all three.
        var weighted = new List<(string, double)>();
        var square = new List<(string, double)>();
        foreach (AtlasEntry e in bubbles)
        {
            byte[] pic = Crop(px, w, e);
            weighted.Add((e.Name, Bubbles.MeanLuma(pic)));
            double sum = 0;
            for (int i = 0; i < pic.Length; i += 4)
            {
                // Alpha scales each pixel's luma, but the sum is divided by the full pixel count
                // and not by the total alpha. A white disc over three quarters of its square gives
                // 1.0 alpha-weighted and 0.75 here.
                sum += pic[i + 3] / 255.0 * ((0.2126 * pic[i]) + (0.7152 * pic[i + 1]) + (0.0722 * pic[i + 2])) / 255.0;
            }
            square.Add((e.Name, sum / (e.W * e.H)));
        }
        CheckPalette(px, w, bubbles, expect);
        CheckEffects(px, w, entries, expect);
        Feedback.CheckPictures(px, w, entries, expect);
        Ceiling.CheckPictures(px, w, entries, expect);
        for (int i = 0; i < bubbles.Count; i++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {bubbles[i].Name}: mean luma {weighted[i].Item2:0.000} alpha-weighted, {square[i].Item2:0.000} over the whole square"));
        }
        foreach ((string how, List<(string Name, double Luma)> list) in new[] { ("alpha-weighted", weighted), ("whole-square", square) })
        {
            // Tests each pair once under both measures. The whole-square one is the harder: a disc
            // of radius 31.4 fills about 0.76 of the 64x64 square, so targets of 0.263 and 0.180,
            // 0.083 apart, come down to about 0.063, just above the 0.06 needed.
            for (int i = 0; i < list.Count; i++)
            {
                for (int j = i + 1; j < list.Count; j++)
                {
                    double gap = Math.Abs(list[i].Luma - list[j].Luma);
                    expect(gap >= Bubbles.MinLumaGap, string.Create(CultureInfo.InvariantCulture,
                        $"{list[i].Name} and {list[j].Name}: {how} mean luma {list[i].Luma:0.000} and {list[j].Luma:0.000} differ by under {Bubbles.MinLumaGap}"));
                }
            }
        }
    }

    // The eight centre colours must stay apart for every eye: normal vision and the three
    // dichromacies, simulated at full severity.
    private static void CheckPalette(byte[] px, int width, List<AtlasEntry> bubbles, Action<bool, string> expect)
    {
        var centres = bubbles.Select(e => (e.Name, Palette.Centre(Crop(px, width, e), e.W, e.H))).ToList();
        foreach (ClosestPair pair in Palette.Closest(centres))
        {
            // Printed before the test, so the distances can be read on a passing run as well.
            Console.WriteLine($"  {pair}");
            expect(pair.DeltaE >= Palette.MinDeltaE, string.Create(CultureInfo.InvariantCulture, $"palette, {pair}, under {Palette.MinDeltaE}"));
        }
    }

    // Each pop burst must be seen in its own bubble's colour (the mean of what it covers closer in
    // hue and chroma to it than to any other), solid enough to show; the danger line must be a red band
    // across the whole picture.
    private static void CheckEffects(byte[] px, int width, List<AtlasEntry> entries, Action<bool, string> expect)
    {
        // The W > 0 pattern turns both a name that is not listed and an entry without width into
        // null, so callers can skip it. CheckAtlas has already reported names that are missing.
        AtlasEntry? Find(string name) => entries.FirstOrDefault(e => e.Name == name) is { W: > 0 } e ? e : null;
        var centres = new List<(string Name, Lab Lab)>();
        for (int i = 1; i <= 8; i++)
        {
            if (Find($"bubble_{i}") is AtlasEntry b)
            {
                (byte r, byte g, byte bl) = Palette.Centre(Crop(px, width, b), b.W, b.H);
                centres.Add((b.Name, Vision.Seen(Sight.Normal, r, g, bl)));
            }
        }
        // Runs only when all eight centres were found: with one missing, a burst could be matched
        // to the wrong neighbour, and the message would mislead.
        for (int i = 1; i <= 8 && centres.Count == 8; i++)
        {
            if (Find($"burst_{i}") is not AtlasEntry burst)
            {
                continue;
            }
            byte[] pic = Crop(px, width, burst);
            (byte r, byte g, byte b) = MeanColour(pic);
            // For each candidate the burst's L is replaced by that bubble's own L before
            // measuring. A burst at L 90 with the same a and b as a bubble at L 40 is thus at
            // distance 0 from it.
            Lab seen = Vision.Seen(Sight.Normal, r, g, b);
            // Lightness is set aside: a burst is meant to shine brighter than its bubble.
            (string nearest, double d) = centres.Select(c => (c.Name, Vision.DeltaE2000(seen with { L = c.Lab.L }, c.Lab))).MinBy(t => t.Item2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {burst.Name}: mean colour #{r:X2}{g:X2}{b:X2}, nearest {nearest} ({d:0.0})"));
            expect(nearest == $"bubble_{i}", $"{burst.Name}: its colour is nearest {nearest}, not bubble_{i}");
            // Nearly opaque means alpha 200 or more. Integer division sets the floor at a
            // twentieth of the area: for 96x96, 9216 / 20 = 460 pixels.
            int solid = Enumerable.Range(0, burst.W * burst.H).Count(p => pic[(p * 4) + 3] >= 200);
            expect(solid >= burst.W * burst.H / 20, $"{burst.Name}: only {solid} nearly opaque pixels");
        }
        if (Find("danger_line") is AtlasEntry line)
        {
            byte[] pic = Crop(px, width, line);
            // Only this one row is tested, and one pixel under alpha 230 anywhere along it counts
            // as a break in the band.
            int mid = line.H / 2;
            bool across = Enumerable.Range(0, line.W).All(x =>
            {
                int k = ((mid * line.W) + x) * 4;
                return pic[k + 3] >= 230;
            });
            expect(across, "danger_line: its middle row is not opaque from end to end");
            (byte r, byte g, byte b) = MeanColour(pic);
            // Red must be more than twice green and more than twice blue: 200, 90, 80 passes, but
            // 200, 100, 80 fails because the comparison is strict.
            expect(r > 2 * g && r > 2 * b, $"danger_line: mean colour #{r:X2}{g:X2}{b:X2} is not red");
        }
    }

    /// <summary>The alpha-weighted mean colour of a picture, averaged in linear light.</summary>
    private static (byte R, byte G, byte B) MeanColour(byte[] rgba)
    {
        // Encoded bytes are not proportional to light, so each channel is decoded, summed by
        // alpha, divided and encoded again. Fully transparent pixels add nothing, whatever colour
        // they store.
        double r = 0, g = 0, b = 0, weight = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double a = rgba[i + 3] / 255.0;
            r += a * Vision.ToLinear(rgba[i] / 255.0);
            g += a * Vision.ToLinear(rgba[i + 1] / 255.0);
            b += a * Vision.ToLinear(rgba[i + 2] / 255.0);
            weight += a;
        }
        // For an empty or fully transparent picture the sums and the weight are all 0; the tiny
        // floor makes the division 0 instead of NaN.
        weight = Math.Max(weight, 1e-9);
        return (Rgba.To8(Colour.Encode((float)(r / weight))), Rgba.To8(Colour.Encode((float)(g / weight))), Rgba.To8(Colour.Encode((float)(b / weight))));
    }

    // Every symbol must differ clearly in shape from every other (by coverage alone, as a player
    // without colour sees them), and each marked bubble must show its symbol over its own bubble.
    private static void CheckSymbols(byte[] px, int width, List<AtlasEntry> entries, Action<bool, string> expect)
    {
        AtlasEntry? Find(string name) => entries.FirstOrDefault(e => e.Name == name) is { W: > 0 } e ? e : null;
        // Gets an entry only for a number whose symbol, marked bubble and plain bubble are all
        // found, so it may hold fewer than eight and its index is not the symbol's number.
        var masks = new List<(string Name, bool[] Mask)>();
        for (int i = 1; i <= 8; i++)
        {
            if (Find($"symbol_{i}") is not AtlasEntry sym || Find($"marked_{i}") is not AtlasEntry marked || Find($"bubble_{i}") is not AtlasEntry plain)
            {
                continue;
            }
            byte[] s = Crop(px, width, sym);
            // A pixel belongs to the shape from alpha 128 up, about half covered, so faint
            // antialiased edges do not count.
            masks.Add((sym.Name, [.. Enumerable.Range(0, sym.W * sym.H).Select(p => s[(p * 4) + 3] >= 128)]));
            byte[] m = Crop(px, width, marked), b = Crop(px, width, plain);
            // Counts shape pixels whose three channel differences add up to more than 24: 10 + 9 +
            // 6 counts, 8 + 8 + 8 does not. One index p serves all three crops, so they must have
            // the same size.
            int changed = Enumerable.Range(0, sym.W * sym.H).Count(p => s[(p * 4) + 3] >= 128 && Enumerable.Range(0, 3).Sum(k => Math.Abs(m[(p * 4) + k] - b[(p * 4) + k])) > 24);
            int covered = masks[^1].Mask.Count(c => c);
            // The test for covered > 0 is needed because an empty symbol would otherwise pass with
            // 0 of 0.
            expect(covered > 0 && changed >= covered * 0.8, $"{marked.Name}: shows its symbol on {changed} of {covered} pixels");

            // The shape's fill, not only its thin edge, must stand out from the bubble it covers.
            (double fill, double edge) = SymbolContrast(masks[^1].Mask, sym.W, sym.H, m, b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {marked.Name}: symbol fill {fill:0.0}:1, edge {edge:0.0}:1 against its bubble"));
            // Only the fill has to reach the limit; the edge's ratio is printed for information.
            expect(fill >= MinSymbolContrast, string.Create(CultureInfo.InvariantCulture,
                $"{marked.Name}: the symbol's fill has a contrast of {fill:0.0}:1 against its bubble, under {MinSymbolContrast}:1"));
        }
        for (int i = 0; i < masks.Count; i++)
        {
            for (int j = i + 1; j < masks.Count; j++)
            {
                bool[] a = masks[i].Mask, b = masks[j].Mask;
                int either = Enumerable.Range(0, a.Length).Count(p => a[p] || b[p]);
                int one = Enumerable.Range(0, a.Length).Count(p => a[p] != b[p]);
                // Share of the joint area that only one symbol covers. If one covers 100 pixels
                // and the other 90 of those same ones, it is 10 / 100 = 0.10 and fails; two that
                // never overlap give 1. Two empty masks count as 0, alike, instead of dividing by
                // zero.
                double share = either == 0 ? 0 : one / (double)either;
                expect(share >= MinSymbolDifference, string.Create(CultureInfo.InvariantCulture,
                    $"{masks[i].Name} and {masks[j].Name}: differ on {share:0.00} of their pixels, under {MinSymbolDifference}"));
            }
        }
    }

    /// <summary>
    /// Contrast ratios of a symbol's fill and of its edge against the bubble under them: the fill
    /// is the shape shrunk by its edge's width, the edge the rest; each is the mean relative
    /// luminance over its pixels, marked against plain.
    /// </summary>
    public static (double Fill, double Edge) SymbolContrast(bool[] shape, int w, int h, byte[] marked, byte[] plain)
    {
        // Radius in pixels of the disc that must fit inside the shape around a pixel for it to
        // count as fill. A larger value moves pixels from the fill to the edge and so changes
        // which contrast is judged.
        const int inset = 3;
        double fillOn = 0, fillUnder = 0, edgeOn = 0, edgeUnder = 0;
        int fills = 0, edges = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int p = (y * w) + x;
                if (!shape[p])
                {
                    continue;
                }
                // Assumed to be fill until a neighbour proves otherwise; both loops stop at the
                // first one that does.
                bool inside = true;
                for (int dy = -inset; dy <= inset && inside; dy++)
                {
                    for (int dx = -inset; dx <= inset && inside; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        // Offsets beyond the disc are passed over: (3, 3) gives 18 > 9 and is
                        // ignored, (2, 2) gives 8 and must lie in the shape. A neighbour off the
                        // picture counts as outside, so a shape touching the border has edge
                        // there.
                        inside = (dx * dx) + (dy * dy) > inset * inset || (nx >= 0 && ny >= 0 && nx < w && ny < h && shape[(ny * w) + nx]);
                    }
                }
                // Both luminances are taken at the same pixel, so the bubble's shading under the
                // symbol enters the comparison exactly where the symbol covers it.
                double on = Vision.Luminance(marked[p * 4], marked[(p * 4) + 1], marked[(p * 4) + 2]);
                double under = Vision.Luminance(plain[p * 4], plain[(p * 4) + 1], plain[(p * 4) + 2]);
                if (inside)
                {
                    (fillOn, fillUnder, fills) = (fillOn + on, fillUnder + under, fills + 1);
                }
                else
                {
                    (edgeOn, edgeUnder, edges) = (edgeOn + on, edgeUnder + under, edges + 1);
                }
            }
        }
        // Compares the two mean luminances, not the mean of per-pixel ratios. A group without
        // pixels gives 1, the ratio of equal luminances, so a symbol too thin to have any fill
        // fails the limit of 3 in CheckSymbols.
        return (fills == 0 ? 1 : Vision.Contrast(fillOn / fills, fillUnder / fills), edges == 0 ? 1 : Vision.Contrast(edgeOn / edges, edgeUnder / edges));
    }

    private static void CheckAudio(byte[]? manifest, Func<string, byte[]?> read, Action<bool, string> expect)
    {
        if (manifest == null)
        {
            return;
        }
        var listed = new Dictionary<string, (string Path, double Seconds)>();
        // Lines must end in a bare newline: a carriage return would stay on the seconds field,
        // shift its decimal point away from the expected place and fail the line.
        foreach (string line in System.Text.Encoding.ASCII.GetString(manifest).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = line.Split(' ');
            // The point must be fourth from the end with at least one character before it: "0.512"
            // passes, ".512" is too short and "0.51" has too few decimals. AllowDecimalPoint alone
            // also refuses signs, spaces and exponents.
            bool ok = f.Length == 3 && f[2].Length > 4 && f[2][^4] == '.'
                && double.TryParse(f[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _);
            expect(ok, $"audio.txt: '{line}' is not 'name path seconds' with 3 decimals");
            if (ok)
            {
                // Reached only for a well-formed line, so Parse cannot fail here. If a name is
                // listed twice, the later line replaces the earlier.
                listed[f[0]] = (f[1], double.Parse(f[2], CultureInfo.InvariantCulture));
            }
        }
        // The second argument of Range is a count: 13 names from music_02 to music_14.
        string[] tracks = [.. Enumerable.Range(2, 13).Select(i => $"music_{i:00}")];
        foreach (string name in EffectNames.Concat(tracks))
        {
            expect(listed.ContainsKey(name), $"audio.txt: {name} is not listed");
        }
        var effects = new List<(string, float[], int)>();
        var songs = new List<(string, ModSong)>();
        // Goes through what the manifest lists, not the expected names, so extra entries are
        // checked too and a missing name is reported only by the loop above.
        foreach ((string name, (string rel, double seconds)) in listed)
        {
            if (read(rel) is not byte[] bytes)
            {
                continue;
            }
            // Bad data in one file becomes a failure for that file and the loop moves on. The file
            // is then not added to effects or songs. Only InvalidDataException is handled this
            // way.
            try
            {
                if (rel.EndsWith(".wav", StringComparison.Ordinal))
                {
                    (int rate, short[] s) = CheckWav(name, bytes, seconds, expect);
                    // Scales 16-bit samples to floats from -1 up to just under 1.
                    effects.Add((name, [.. s.Select(v => v / 32768f)], rate));
                }
                else if (rel.EndsWith(".mod", StringComparison.Ordinal))
                {
                    songs.Add((name, CheckMod(name, bytes, seconds, expect)));
                }
                else
                {
                    expect(false, $"{rel}: unknown sound type");
                }
            }
            catch (InvalidDataException e)
            {
                expect(false, $"{rel}: {e.Message}");
            }
        }
        try
        {
            // Must come after the loop, as it is given the collected sounds together; files that
            // were missing or failed to decode are not among them.
            Mix.Check(effects, songs, expect);
        }
        catch (InvalidDataException e)
        {
            expect(false, $"mix: {e.Message}");
        }
    }

    private static (int Rate, short[] Samples) CheckWav(string name, byte[] bytes, double seconds, Action<bool, string> expect)
    {
        (int rate, short[] s) = Wav.Decode(bytes);
        expect(rate == Wav.SampleRate, $"{name}: {rate} Hz, want {Wav.SampleRate}");
        // The manifest keeps three decimals, so rounding alone can be off by up to 0.0005 s; the
        // tolerance is just above that. A sound of 0.51234 s listed as 0.512 passes.
        expect(Math.Abs((s.Length / (double)rate) - seconds) < 0.0006, $"{name}: lasts {s.Length / (double)rate:0.000} s, listed {seconds:0.000}");
        // Levelled by loudness, a dense sound peaks far lower than a sparse one; the floor only
        // catches a silent file (the mix check judges the level).
        int peak = s.Length == 0 ? 0 : s.Max(v => Math.Abs((int)v));
        // The samples were widened to int first because Math.Abs on a short of -32768 throws. Both
        // bounds are exclusive.
        expect(peak is > 1000 and < 32000, $"{name}: peak {peak} (silent or clipping)");
        // Faded in and out: starting or stopping on a jump is a click.
        expect(s.Length > 0 && Math.Abs((int)s[0]) < 200 && Math.Abs((int)s[^1]) < 200, $"{name}: does not start and end at silence");
        // This tests the listed length, which the check above ties to the real one.
        expect(seconds < 2.5, $"{name}: {seconds:0.000} s is long for an effect");
        return (rate, s);
    }

    /// <summary>
    /// Checks one song's length, pattern order, tempo, sample use and loops, and returns it for the
    /// mix check. Mod.Duration supplies the playing time, which is held against the manifest with
    /// the same rounding tolerance as for effects.
    /// </summary>
    private static ModSong CheckMod(string name, byte[] bytes, double seconds, Action<bool, string> expect)
    {
        ModSong song = Mod.Read(bytes);
        double computed = Mod.Duration(song);
        expect(computed >= 30, $"{name}: plays {computed:0.000} s, under 30");
        expect(Math.Abs(computed - seconds) < 0.0006, $"{name}: plays {computed:0.000} s, listed {seconds:0.000}");
        expect(song.Orders.All(o => o < song.Patterns.Count), $"{name}: an order names a missing pattern");
        // Patterns count from 0, so orders 0, 1, 1, 2 need exactly 3 patterns; a fourth would lie
        // past the last one played.
        expect(song.Patterns.Count == song.Orders.Max() + 1, $"{name}: patterns that no order plays");
        // Looks at row 0 of the first pattern played, in any channel. In a MOD, effect F sets the
        // tempo only from parameter 32 up; lower values set the ticks per row.
        bool tempoFirst = Enumerable.Range(0, ModSong.Channels).Any(c => song.Patterns[song.Orders[0]][0, c] is { Effect: 0xF, Param: >= 32 });
        expect(tempoFirst, $"{name}: the first row does not set the tempo, so a restarted loop would play at 125");
        foreach (ModCell[,] p in song.Patterns)
        {
            foreach (ModCell cell in p)
            {
                // Sample numbers start at 1 and 0 means the cell names none, hence the - 1 on the
                // index below, which is reached only once the number is known to be in range.
                if (cell.Sample > 0)
                {
                    expect(cell.Sample <= song.Samples.Count && song.Samples[cell.Sample - 1].Data.Length > 0, $"{name}: a note plays empty sample {cell.Sample}");
                }
            }
        }
        for (int i = 0; i < song.Samples.Count; i++)
        {
            ModSample s = song.Samples[i];
            // A sample that does not loop has no seam to test, and one without data has nothing to
            // index.
            if (s.LoopLength == 0 || s.Data.Length == 0)
            {
                continue;
            }
            // The step across the loop's seam must be no bigger than steps inside the loop.
            int inner = 0;
            // Starts one past LoopStart so that both samples of each step lie inside the loop; the
            // step into the loop from before it does not count.
            for (int k = s.LoopStart + 1; k < s.LoopStart + s.LoopLength; k++)
            {
                inner = Math.Max(inner, Math.Abs(s.Data[k] - s.Data[k - 1]));
            }
            // Playback goes from the loop's last sample back to its first. A loop of 0, 40, 80, 40
            // has inner steps of 40 and a seam of 40, and passes; 0, 10, 20, 30 has steps of 10
            // but a seam of 30, and fails.
            int seam = Math.Abs(s.Data[s.LoopStart] - s.Data[s.LoopStart + s.LoopLength - 1]);
            expect(seam <= inner + 1, $"{name}: sample '{s.Name}' jumps {seam} at its loop seam (inside at most {inner})");
        }
        return song;
    }

    /// <summary>
    /// Returns a new, tightly packed RGBA array, so in the result a row is e.W pixels long. The
    /// width argument is the sheet's, not the entry's, and the entry must lie inside the sheet.
    /// </summary>
    public static byte[] Crop(byte[] px, int width, AtlasEntry e)
    {
        byte[] o = new byte[e.W * e.H * 4];
        for (int y = 0; y < e.H; y++)
        {
            // Copies a row at a time, as the sheet's rows are longer than the picture's. On a
            // sheet 1024 wide, an entry at X 64, Y 2 starts at byte (2 * 1024 + 64) * 4 = 8448.
            Array.Copy(px, (((e.Y + y) * width) + e.X) * 4, o, y * e.W * 4, e.W * 4);
        }
        return o;
    }

    /// <summary>
    /// A power of two has a single bit set, and v &amp; (v - 1) clears the lowest one: 64 &amp; 63
    /// is 0, 96 &amp; 95 is 64. The test v &gt; 0 is needed because 0 would pass the bit test.
    /// </summary>
    private static bool IsPow2(int v) => v > 0 && (v & (v - 1)) == 0;
}
