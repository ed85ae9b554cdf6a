/*
 * Builds the game's assets as encoded bytes: Build makes one set, runs BuildPictures and then
 * BuildAudio, and both append path and byte pairs to Files. Small pictures go through Atlas.Pack
 * into one sheet with a text listing, while backgrounds and icons get a PNG each. What is known
 * before encoding, such as raw pixels, atlas entries, songs and sound lengths, is kept beside the
 * bytes, so a reader of the set need not decode them again.
 */
using Shared;

namespace AssetGen;

/// <summary>Everything the generator makes, in memory, keyed by path under the assets folder.</summary>
internal sealed class AssetSet
{
    public List<(string Path, byte[] Bytes)> Files { get; } = [];
    public List<AtlasEntry> AtlasEntries { get; private set; } = [];
    /// <summary>
    /// Keyed by the colour's name and measured on the plain bubble, before any symbol is drawn on
    /// it.
    /// </summary>
    public Dictionary<string, double> BubbleLuma { get; } = [];
    /// <summary>
    /// Raw pixels of each PNG, under the same path as its encoded bytes in Files; AddPicture keeps
    /// the two in step.
    /// </summary>
    public Dictionary<string, (int W, int H, byte[] Rgba)> Pictures { get; } = [];

    public static AssetSet Build()
    {
        var set = new AssetSet();
        set.BuildPictures();
        set.BuildAudio();
        return set;
    }

    private void BuildPictures()
    {
        // Names must be unique across this whole list, those from Ui.Icons included, because
        // Atlas.Pack keys a dictionary by them and throws on a duplicate.
        var pictures = new List<(string Name, Canvas Picture)>();
        foreach ((string name, Rgba body) in Bubbles.Colours)
        {
            Canvas b = Bubbles.Draw(body);
            pictures.Add((name, b));
            BubbleLuma[name] = Bubbles.MeanLuma(b.ToRgba8());
        }
        for (int i = 0; i < Bubbles.Colours.Length; i++)
        {
            // Names count from one and indexes from zero: colour 0 gives marked_1 and symbol_1
            // here and burst_1 below.
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            pictures.Add(("marked_" + n, Symbols.OnBubble(Bubbles.Colours[i].Body, i)));
            pictures.Add(("symbol_" + n, Symbols.Alone(i)));
        }
        pictures.Add(("launcher", Pieces.Launcher()));
        pictures.Add(("compressor", Pieces.Compressor()));
        pictures.Add(("frame_side", Pieces.FrameSide()));
        pictures.Add(("burst", Pieces.Burst()));
        for (int i = 0; i < Bubbles.Colours.Length; i++)
        {
            pictures.Add(("burst_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Pops.Burst(Bubbles.Colours[i].Body, i)));
        }
        pictures.Add(("danger_line", Pops.DangerLine()));
        pictures.Add(("big_drop", Feedback.Splash()));
        pictures.Add(("spark", Feedback.Spark()));
        pictures.Add(("ceiling_line", Ceiling.Line()));
        pictures.Add(("compressor_glow", Ceiling.CompressorGlow()));
        pictures.Add(("push_dot", Ceiling.Dot()));
        pictures.Add(("push_socket", Ceiling.Socket()));
        pictures.Add(("button", Ui.Button()));
        pictures.Add(("button_round", Ui.ButtonRound()));
        pictures.AddRange(Ui.Icons());
        pictures.Add(("panel", Ui.Panel()));
        pictures.Add(("progress_bar", Ui.ProgressBar()));

        (int w, int h, byte[] sheet, List<AtlasEntry> entries) = Atlas.Pack(pictures);
        AtlasEntries = entries;
        AddPicture("atlas.png", w, h, sheet);
        Files.Add(("atlas.txt", System.Text.Encoding.ASCII.GetBytes(Atlas.Listing(entries))));

        Canvas[] backgrounds = Backgrounds.All();
        for (int i = 0; i < backgrounds.Length; i++)
        {
            Canvas bg = backgrounds[i];
            AddPicture($"images/background_{i}.png", bg.Width, bg.Height, bg.ToRgba8(bleed: 0));
        }
        foreach ((string path, Canvas icon) in AppIcon.All())
        {
            AddPicture(path, icon.Width, icon.Height, icon.ToRgba8(bleed: 0));
        }
    }

    /// <summary>Lengths in seconds of every sound, as listed in audio.txt.</summary>
    public List<(string Name, string Path, double Seconds)> Sounds { get; } = [];

    public Dictionary<string, ModSong> Songs { get; } = [];

    private void BuildAudio()
    {
        foreach ((string name, float[] samples) in Effects.All().Concat(Feedback.Sounds()))
        {
            string path = $"sounds/{name}.wav";
            Files.Add((path, Wav.Encode(samples)));
            Sounds.Add((name, path, samples.Length / (double)Wav.SampleRate));
        }
        // Each track is rendered and measured a few times to find its level: in parallel.
        var leveled = Music.All().ToList().AsParallel().AsOrdered().Select(t => (t.Name, Song: Mix.LevelTrack(t.Score))).ToList();
        // AsOrdered keeps the tracks in the order of Music.All, so the manifest does not depend on
        // which finishes first. The shared lists are filled here, after the parallel part, because
        // they are not safe to add to from several threads.
        foreach ((string name, ModSong song) in leveled)
        {
            string path = $"music/{name}.mod";
            Songs[name] = song;
            Files.Add((path, Mod.Write(song)));
            Sounds.Add((name, path, Mod.Duration(song)));
        }
        // Comes last because the manifest lists what both loops above have put in Sounds.
        Files.Add(("audio.txt", System.Text.Encoding.ASCII.GetBytes(Manifest(Sounds))));
    }

    /// <summary>
    /// Writes one line per sound, with the seconds to three decimals and a point in any culture, so
    /// 1.5 becomes "1.500". Spaces part the fields, so a name or path holding one would add a
    /// field.
    /// </summary>
    public static string Manifest(IEnumerable<(string Name, string Path, double Seconds)> sounds)
    {
        var sb = new System.Text.StringBuilder();
        foreach ((string name, string path, double seconds) in sounds)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{name} {path} {seconds:0.000}\n");
        }
        return sb.ToString();
    }

    private void AddPicture(string path, int w, int h, byte[] rgba)
    {
        Pictures[path] = (w, h, rgba);
        Files.Add((path, Png.Encode(w, h, rgba)));
    }
}
