using System.Globalization;

namespace AssetGen;

/// <summary>
/// The levels of the sounds against each other. Every effect is set to one loudness of its
/// loudest 400 ms (a short sound must hold its own against a long one when they meet), every
/// track to one integrated loudness, and the music well under the effects so they read over it.
/// Effects are measured as the window library plays a mono sound, on both speakers; tracks as
/// it renders a module, at 48 kHz stereo (<see cref="ModPlayer"/>).
/// </summary>
internal static class Mix
{
    /// <summary>The loudest 400 ms of every effect, LUFS.</summary>
    public const double EffectTarget = -16;

    /// <summary>How far the music sits under the effects, LU.</summary>
    public const double MusicUnder = 8;

    public const double TrackTarget = EffectTarget - MusicUnder;

    // What the check lets pass: a little either side of the targets.
    public const double MaxEffectSpread = 3, MaxTrackSpread = 1.5, MinMusicUnder = 6, MaxMusicUnder = 10;

    /// <summary>The highest peak an effect is given, under the 16-bit ceiling with room for rounding.</summary>
    public const double MaxPeak = 0.95;

    public static double EffectLoudness(float[] mono, double rate) => Loudness.MomentaryMax([mono, mono], rate);

    /// <summary>
    /// Scales an effect to <see cref="EffectTarget"/>, or as near as its peak allows (the check
    /// then says how far short it falls).
    /// </summary>
    public static float[] LevelEffect(float[] mono, double rate)
    {
        float peak = Synth.Peak(mono);
        if (peak == 0)
        {
            return mono;
        }
        double gain = Math.Min(Math.Pow(10, (EffectTarget - EffectLoudness(mono, rate)) / 20), MaxPeak / peak);
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = (float)(mono[i] * gain);
        }
        return mono;
    }

    public static double TrackLoudness(ModSong song)
    {
        (float[] left, float[] right) = ModPlayer.Render(song);
        return Loudness.Integrated([left, right], ModPlayer.Rate);
    }

    /// <summary>
    /// The module of a score at <see cref="TrackTarget"/>: the volumes scaled until the rendered
    /// track reads it (within 0.1 LU, or as near as whole volume steps come).
    /// </summary>
    public static ModSong LevelTrack(Score score)
    {
        double level = 1;
        ModSong song = score.ToModule(level);
        for (int i = 0; i < 6; i++)
        {
            double miss = TrackTarget - TrackLoudness(song);
            if (Math.Abs(miss) < 0.1)
            {
                break;
            }
            level *= Math.Pow(10, miss / 20);
            song = score.ToModule(level);
        }
        return song;
    }

    /// <summary>Measures what was read back, prints the figures and reports any outside the limits.</summary>
    public static void Check(IReadOnlyList<(string Name, float[] Samples, int Rate)> effects, IReadOnlyList<(string Name, ModSong Song)> tracks,
        Action<bool, string> expect)
    {
        if (effects.Count == 0 || tracks.Count == 0)
        {
            return;
        }
        var fx = effects.Select(e => (e.Name, Lufs: EffectLoudness(e.Samples, e.Rate))).ToList();
        var music = tracks.AsParallel().AsOrdered().Select(t => (t.Name, Lufs: TrackLoudness(t.Song))).ToList();
        double median = Median(fx.Select(e => e.Lufs));
        string Row((string Name, double Lufs) x) => string.Create(CultureInfo.InvariantCulture, $"{x.Name} {x.Lufs:0.0}");
        Console.WriteLine("  effects, loudest 400 ms (LUFS): " + string.Join(", ", fx.Select(Row)));
        Console.WriteLine("  tracks, integrated (LUFS): " + string.Join(", ", music.Select(Row)));

        double fxSpread = fx.Max(e => e.Lufs) - fx.Min(e => e.Lufs);
        double trackSpread = music.Max(t => t.Lufs) - music.Min(t => t.Lufs);
        double under = median - Median(music.Select(t => t.Lufs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  effects spread {fxSpread:0.0} LU around {median:0.0}; tracks spread {trackSpread:0.0} LU; music {under:0.0} LU under the effects"));

        (string Name, double Lufs) quiet = fx.MinBy(e => e.Lufs), loud = fx.MaxBy(e => e.Lufs);
        expect(fxSpread <= MaxEffectSpread, string.Create(CultureInfo.InvariantCulture,
            $"effects: {quiet.Name} ({quiet.Lufs:0.0}) and {loud.Name} ({loud.Lufs:0.0}) are {fxSpread:0.0} LU apart, over {MaxEffectSpread}"));
        (string Name, double Lufs) soft = music.MinBy(t => t.Lufs), strong = music.MaxBy(t => t.Lufs);
        expect(trackSpread <= MaxTrackSpread, string.Create(CultureInfo.InvariantCulture,
            $"tracks: {soft.Name} ({soft.Lufs:0.0}) and {strong.Name} ({strong.Lufs:0.0}) are {trackSpread:0.0} LU apart, over {MaxTrackSpread}"));
        foreach ((string name, double lufs) in music)
        {
            double gap = median - lufs;
            expect(gap is >= MinMusicUnder and <= MaxMusicUnder, string.Create(CultureInfo.InvariantCulture,
                $"{name}: {gap:0.0} LU under the effects' {median:0.0} LUFS, want {MinMusicUnder} to {MaxMusicUnder}"));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] v = [.. values.Order()];
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }
}
