using Shared;

namespace AssetGen;

/// <summary>
/// An instrument of a module: one 8-bit sample and how to play it. A melodic sample sounds
/// <see cref="BaseMidi"/> at the period of C-2; a drum always plays at <see cref="FixedNote"/>.
/// </summary>
internal sealed class Instr
{
    public required string Name { get; init; }
    public required sbyte[] Data { get; init; }
    public int BaseMidi { get; init; } = 60;
    public int? FixedNote { get; init; }
    public int Volume { get; init; } = 48;
    public int LoopStart { get; init; }
    public int LoopLength { get; init; }
    public bool Looped => LoopLength > 0;
}

/// <summary>One sample per chord quality, all rooted on the same note, for full chords on one channel.</summary>
internal sealed class ChordSet
{
    public required Dictionary<string, Instr> ByQuality { get; init; }
}

/// <summary>
/// Synthesised instrument samples. Melodic ones are made at the rate the C-2 period plays, so
/// the frequency we synthesise is the pitch heard there.
/// </summary>
internal static class Instruments
{
    public const int C2 = 12;
    public static readonly double Rate = Mod.RateOf(C2);

    /// <summary>Intervals of the chord qualities, in semitones above the root.</summary>
    public static readonly Dictionary<string, int[]> Qualities = new()
    {
        ["maj"] = [0, 4, 7],
        ["min"] = [0, 3, 7],
        ["dim"] = [0, 3, 6],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["7"] = [0, 4, 7, 10],
        ["m7b5"] = [0, 3, 6, 10],
    };

    // Just ratios for the sustained chords: their partials then repeat exactly within a loop.
    private static readonly Dictionary<string, int[]> JustRatios = new()
    {
        ["maj"] = [4, 5, 6],
        ["min"] = [10, 12, 15],
        ["dim"] = [20, 24, 29],
        ["maj7"] = [8, 10, 12, 15],
        ["m7"] = [10, 12, 15, 18],
        ["7"] = [20, 25, 30, 36],
        ["m7b5"] = [20, 24, 29, 36],
    };

    /// <summary>Scales to 8 bits with a little headroom; starts on two zero bytes as trackers expect.</summary>
    private static sbyte[] To8(float[] x, int minLength = 0)
    {
        float peak = Synth.Peak(x);
        int n = Math.Max(x.Length + 2, minLength);
        n += n & 1;
        sbyte[] o = new sbyte[n];
        for (int i = 0; i < x.Length && i + 2 < n; i++)
        {
            o[i + 2] = (sbyte)Math.Clamp((int)MathF.Round(x[i] / peak * 118f), -127, 127);
        }
        return o;
    }

    /// <summary>Drops the silent tail of a one-shot sample (below about -48 dB) and fades its end.</summary>
    private static float[] Trim(float[] x, double rate)
    {
        float peak = Synth.Peak(x), floor = peak / 250f;
        int end = x.Length;
        while (end > 16 && Math.Abs(x[end - 1]) < floor)
        {
            end--;
        }
        float[] o = x[..end];
        return Synth.FadeEdges(o, rate, 0.0015, Math.Min(0.03, end / rate / 4));
    }

    private static Instr OneShot(string name, float[] x, int baseMidi, int volume, double rate)
        => new() { Name = name, Data = To8(Trim(x, rate)), BaseMidi = baseMidi, Volume = volume };

    public static Instr Pluck(string name, int baseMidi, double seconds, double brightness, double damping, double sustain, int volume, ulong seed)
    {
        float[] x = Synth.Pluck(Rate, Synth.MidiHz(baseMidi), seconds, brightness, damping, sustain, Rng.SplitMix(seed));
        return OneShot(name, x, baseMidi, volume, Rate);
    }

    /// <summary>Struck tone from partials (ratio to the fundamental, amplitude, decay seconds).</summary>
    public static Instr Bell(string name, int baseMidi, double seconds, (double Ratio, double Amp, double Decay)[] partials, int volume, double attack = 0.002)
    {
        float[] x = Synth.Silence(seconds, Rate);
        double f = Synth.MidiHz(baseMidi);
        foreach ((double ratio, double amp, double decay) in partials)
        {
            if (f * ratio < Rate * 0.45)
            {
                Synth.Tone(x, Rate, 0, seconds, _ => f * ratio, Synth.Perc(attack, decay), null, amp);
            }
        }
        return OneShot(name, x, baseMidi, volume, Rate);
    }

    /// <summary>
    /// A sustained tone or chord: an attack that settles to a level, then a loop holding a whole
    /// number of cycles of every partial, so the loop joins without a click and stays in tune.
    /// </summary>
    public static Instr Sustained(string name, int baseMidi, int[] ratios, double[] harmonics, double attack, double settle,
        double sustainLevel, int volume, int detune = 0, int minLoop = 1200)
    {
        double unit = Synth.MidiHz(baseMidi) / ratios[0];
        (int loop, int m) = FindLoop(unit, minLoop);
        var partials = new List<(double Cycles, double Amp)>();
        foreach (int r in ratios)
        {
            for (int h = 0; h < harmonics.Length; h++)
            {
                double cycles = (h + 1) * m * r;
                if (cycles < loop * 0.45 && harmonics[h] != 0)
                {
                    partials.Add((cycles, harmonics[h] / (detune != 0 ? 2 : 1)));
                    if (detune != 0)
                    {
                        partials.Add((cycles + detune, harmonics[h] / 2));
                    }
                }
            }
        }
        // Spread the starting phases so a chord does not pile its peaks together.
        var rng = Rng.SplitMix((ulong)(baseMidi * 7919) + (ulong)ratios.Sum());
        double[] phases = [.. partials.Select(_ => rng.Next())];
        double Wave(int n)
        {
            double s = 0;
            for (int k = 0; k < partials.Count; k++)
            {
                s += partials[k].Amp * Math.Sin(Synth.Tau * ((partials[k].Cycles * n / loop) + phases[k]));
            }
            return s;
        }
        int head = (int)((attack + settle) * Rate);
        head += head & 1;
        float[] x = new float[head + loop];
        double headT = head / Rate, tau = settle / 3;
        double endFall = Math.Exp(-(headT - attack) / tau);
        for (int n = 0; n < x.Length; n++)
        {
            double t = n / Rate;
            double env;
            if (t < attack)
            {
                env = Math.Sin(Math.PI / 2 * t / attack);
            }
            else if (n < head)
            {
                // Falls from full to the sustain level, landing on it exactly where the loop begins.
                double fall = (Math.Exp(-(t - attack) / tau) - endFall) / (1 - endFall);
                env = sustainLevel + ((1 - sustainLevel) * fall);
            }
            else
            {
                env = sustainLevel;
            }
            x[n] = (float)(env * Wave(n));
        }
        float peak = Synth.Peak(x);
        sbyte[] data = new sbyte[x.Length + 2];
        for (int n = 0; n < x.Length; n++)
        {
            data[n + 2] = (sbyte)Math.Clamp((int)MathF.Round(x[n] / peak * 118f), -127, 127);
        }
        // Two leading zero bytes shift the loop by two; the waveform is periodic so that is fine.
        return new Instr { Name = name, Data = data, BaseMidi = baseMidi, Volume = volume, LoopStart = head + 2, LoopLength = loop };
    }

    /// <summary>The shortest even loop of at least minLoop samples holding m unit cycles almost exactly (under 0.6 cent).</summary>
    private static (int Loop, int M) FindLoop(double unitHz, int minLoop)
    {
        double perCycle = Rate / unitHz;
        (int, int) best = (0, 0);
        double bestErr = double.MaxValue;
        for (int m = 1; m * perCycle < minLoop * 6; m++)
        {
            int loop = (int)Math.Round(m * perCycle / 2) * 2;
            if (loop < minLoop)
            {
                continue;
            }
            double err = Math.Abs((m * Rate / loop) - unitHz) / unitHz;
            if (err < 0.00035)
            {
                return (loop, m);
            }
            if (err < bestErr)
            {
                bestErr = err;
                best = (loop, m);
            }
        }
        return best;
    }

    public static ChordSet PadChords(string name, int baseMidi, string[] qualities, double[] harmonics, double attack, int volume, int detune = 1)
        => new()
        {
            ByQuality = qualities.ToDictionary(q => q, q =>
                Sustained($"{name} {q}", baseMidi, JustRatios[q], harmonics, attack, 0.3, 0.8, volume, detune, 2400)),
        };

    /// <summary>Strummed or struck chords that die away: guitar, clav, electric piano.</summary>
    public static ChordSet StruckChords(string name, int baseMidi, string[] qualities, double seconds, Func<double, ulong, float[]> voice, double strum, int volume)
        => new()
        {
            ByQuality = qualities.ToDictionary(q => q, q =>
            {
                float[] x = Synth.Silence(seconds + (strum * 4), Rate);
                int[] iv = Qualities[q];
                for (int i = 0; i < iv.Length; i++)
                {
                    float[] v = voice(Synth.MidiHz(baseMidi + iv[i]), (ulong)(i + 1));
                    Synth.Mix(x, v, i * strum, Rate, 1.0 / Math.Sqrt(iv.Length));
                }
                return OneShot($"{name} {q}", x, baseMidi, volume, Rate);
            }),
        };

    public static float[] PluckVoice(double f, ulong seed, double seconds, double brightness, double damping, double sustain)
        => Synth.Pluck(Rate, f, seconds, brightness, damping, sustain, Rng.SplitMix(seed * 31));

    public static float[] BellVoice(double f, double seconds, (double Ratio, double Amp, double Decay)[] partials)
    {
        float[] x = Synth.Silence(seconds, Rate);
        foreach ((double ratio, double amp, double decay) in partials)
        {
            if (f * ratio < Rate * 0.45)
            {
                Synth.Tone(x, Rate, 0, seconds, _ => f * ratio, Synth.Perc(0.003, decay), null, amp);
            }
        }
        return x;
    }

    // ---- Drums: each made at the rate of the note it is always played on. ----

    private static Instr Drum(string name, int note, int volume, Func<double, float[]> make)
    {
        double rate = Mod.RateOf(note);
        return new Instr { Name = name, Data = To8(Trim(make(rate), rate)), FixedNote = note, Volume = volume };
    }

    public static Instr Kick(int volume = 56, double decay = 0.12, double low = 48) => Drum("kick", C2, volume, r =>
    {
        float[] x = Synth.Silence(0.32, r);
        Synth.Tone(x, r, 0, 0.32, t => low + (110 * Math.Exp(-t * 28)), Synth.Perc(0.002, decay));
        return x;
    });

    public static Instr Snare(int volume = 40) => Drum("snare", 24, volume, r =>
    {
        float[] x = Synth.Silence(0.22, r);
        Synth.Noise(x, r, 0, 0.22, Synth.Perc(0.001, 0.05), Rng.SplitMix(201));
        x = Synth.BandPass(x, r, 2600, 0.7);
        Synth.Tone(x, r, 0, 0.12, t => 200 - (150 * t), Synth.Perc(0.001, 0.03), null, 0.9);
        return x;
    });

    public static Instr Hat(int volume = 24, double decay = 0.018, string name = "hat") => Drum(name, 35, volume, r =>
    {
        float[] x = Synth.Silence(decay * 6, r);
        Synth.Noise(x, r, 0, decay * 6, Synth.Perc(0.0005, decay), Rng.SplitMix(202));
        return Synth.HighPass(x, r, 7000);
    });

    public static Instr Shaker(int volume = 20) => Drum("shaker", 35, volume, r =>
    {
        float[] x = Synth.Silence(0.09, r);
        Synth.Noise(x, r, 0, 0.09, t => Math.Sin(Math.PI * Math.Min(1, t / 0.09)) * Math.Exp(-t / 0.03), Rng.SplitMix(203));
        return Synth.BandPass(x, r, 6500, 1.2);
    });

    public static Instr Rim(int volume = 30) => Drum("rim", 30, volume, r =>
    {
        float[] x = Synth.Silence(0.06, r);
        Synth.Tone(x, r, 0, 0.06, _ => 1750, Synth.Perc(0.0005, 0.008));
        Synth.Tone(x, r, 0, 0.06, _ => 520, Synth.Perc(0.0005, 0.012), null, 0.6);
        return x;
    });

    public static Instr WoodBlock(int volume = 34) => Drum("woodblock", 24, volume, r =>
    {
        float[] x = Synth.Silence(0.12, r);
        Synth.Tone(x, r, 0, 0.12, _ => 880, Synth.Perc(0.0008, 0.028));
        Synth.Tone(x, r, 0, 0.12, _ => 2390, Synth.Perc(0.0008, 0.01), null, 0.4);
        return x;
    });

    public static Instr Ride(int volume = 22) => Drum("ride", 30, volume, r =>
    {
        float[] x = Synth.Silence(0.45, r);
        double[] ratios = [1, 1.34, 1.79, 2.21, 2.63, 3.11];
        for (int i = 0; i < ratios.Length; i++)
        {
            Synth.Tone(x, r, 0, 0.45, _ => 2300 * ratios[i], Synth.Perc(0.001, 0.12 + (0.03 * i)), Synth.Sine, 0.3);
        }
        float[] n = Synth.Silence(0.45, r);
        Synth.Noise(n, r, 0, 0.45, Synth.Perc(0.001, 0.08), Rng.SplitMix(204));
        Synth.Mix(x, Synth.HighPass(n, r, 5000), 0, r, 0.5);
        return x;
    });

    public static Instr Brush(int volume = 22) => Drum("brush", 24, volume, r =>
    {
        float[] x = Synth.Silence(0.2, r);
        Synth.Noise(x, r, 0, 0.2, t => Math.Min(1, t / 0.015) * Math.Exp(-t / 0.06), Rng.SplitMix(205));
        return Synth.BandPass(x, r, 3500, 0.6);
    });

    public static Instr FrameDrum(int volume = 46) => Drum("bodhran", C2, volume, r =>
    {
        float[] x = Synth.Silence(0.35, r);
        Synth.Tone(x, r, 0, 0.35, t => 82 + (40 * Math.Exp(-t * 30)), Synth.Perc(0.002, 0.09));
        float[] skin = Synth.Silence(0.35, r);
        Synth.Noise(skin, r, 0, 0.05, Synth.Perc(0.001, 0.01), Rng.SplitMix(206));
        Synth.Mix(x, Synth.LowPass(skin, r, 1200), 0, r, 0.5);
        return x;
    });

    /// <summary>A crunchy square-wave kick, for the chip-tune track.</summary>
    public static Instr ChipKick(int volume = 50) => Drum("chip kick", C2, volume, r =>
    {
        float[] x = Synth.Silence(0.16, r);
        Synth.Tone(x, r, 0, 0.16, t => 50 + (200 * Math.Exp(-t * 40)), Synth.Perc(0.001, 0.05), p => p < 0.5 ? 0.8 : -0.8);
        return Synth.LowPass(x, r, 1800);
    });

    public static Instr ChipSnare(int volume = 34) => Drum("chip snare", 24, volume, r =>
    {
        float[] x = Synth.Silence(0.16, r);
        var rng = Rng.SplitMix(207);
        // Noise held for a few samples at a time: the grainy noise of old sound chips.
        double held = 0;
        for (int i = 0; i < x.Length; i++)
        {
            if (i % 3 == 0)
            {
                held = rng.Noise();
            }
            x[i] = (float)(held * Math.Exp(-i / r / 0.04));
        }
        return x;
    });
}
