using Shared;

namespace AssetGen;

/// <summary>The sound effects, each synthesised from scratch at 22050 Hz, mono.</summary>
internal static class Effects
{
    private const double R = Wav.SampleRate;

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("launch", Launch());
        yield return ("rebound", Rebound());
        yield return ("stick", Stick());
        yield return ("destroy_group", DestroyGroup());
        yield return ("new_root", NewRoot());
        yield return ("hurry", Hurry());
        yield return ("lose", Lose());
        yield return ("noh", Noh());
        yield return ("click", Click());
        yield return ("lost", Lost());
    }

    private static float[] Done(float[] x) => Mix.LevelEffect(Synth.FadeEdges(x, R), R);

    /// <summary>A soft "thwip": a rising whistle over a breath of filtered noise.</summary>
    private static float[] Launch()
    {
        float[] b = Synth.Silence(0.2, R);
        Synth.Tone(b, R, 0, 0.2, t => 320 + (2600 * t) + (9000 * t * t), Synth.Perc(0.012, 0.045), Synth.Harmonics(1, 0.25));
        float[] air = Synth.Silence(0.2, R);
        Synth.Noise(air, R, 0, 0.2, Synth.Perc(0.008, 0.035), Rng.SplitMix(11));
        Synth.Mix(b, Synth.BandPass(air, R, 2400, 1.2), 0, R, 0.9);
        return Done(b);
    }

    /// <summary>A short wooden tick with a small downward boing.</summary>
    private static float[] Rebound()
    {
        float[] b = Synth.Silence(0.16, R);
        Synth.Tone(b, R, 0, 0.16, t => 900 * Math.Exp(-t * 4) + 380, Synth.Perc(0.002, 0.04), Synth.Harmonics(1, 0, 0.2));
        Synth.Tone(b, R, 0, 0.03, _ => 2600, Synth.Perc(0.001, 0.006), null, 0.5);
        return Done(b);
    }

    /// <summary>A soft low thud: a falling sine with a little felt noise.</summary>
    private static float[] Stick()
    {
        float[] b = Synth.Silence(0.18, R);
        Synth.Tone(b, R, 0, 0.18, t => 95 + (150 * Math.Exp(-t * 40)), Synth.Perc(0.003, 0.05));
        float[] felt = Synth.Silence(0.18, R);
        Synth.Noise(felt, R, 0, 0.05, Synth.Perc(0.002, 0.012), Rng.SplitMix(12));
        Synth.Mix(b, Synth.LowPass(felt, R, 900), 0, R, 0.8);
        return Done(b);
    }

    /// <summary>A bright pop and a rising major sparkle.</summary>
    private static float[] DestroyGroup()
    {
        float[] b = Synth.Silence(0.7, R);
        // Pop: a very short bubbly chirp.
        Synth.Tone(b, R, 0, 0.06, t => 600 + (5000 * t), Synth.Perc(0.002, 0.015), null, 0.9);
        double[] notes = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.MidiHz(notes[i]);
            Synth.Tone(b, R, 0.03 + (i * 0.045), 0.6, _ => f, Synth.Perc(0.003, 0.16), Synth.Harmonics(1, 0, 0.12, 0, 0.05), 0.5);
        }
        var rng = Rng.SplitMix(13);
        for (int i = 0; i < 6; i++)
        {
            double f = Synth.MidiHz(98 + rng.Int(0, 8));
            Synth.Tone(b, R, 0.08 + (rng.Next() * 0.35), 0.12, _ => f, Synth.Perc(0.002, 0.03), null, 0.18);
        }
        return Done(b);
    }

    /// <summary>A mechanical clunk: low thump, metal clatter, then a smaller latch.</summary>
    private static float[] NewRoot()
    {
        float[] b = Synth.Silence(0.45, R);
        Synth.Tone(b, R, 0, 0.3, t => 70 + (90 * Math.Exp(-t * 30)), Synth.Perc(0.003, 0.08));
        var rng = Rng.SplitMix(14);
        float[] clank = Synth.Silence(0.45, R);
        Synth.Noise(clank, R, 0, 0.12, Synth.Perc(0.001, 0.03), rng);
        Synth.Noise(clank, R, 0.16, 0.1, Synth.Perc(0.001, 0.02), rng, 0.6);
        Synth.Mix(b, Synth.BandPass(clank, R, 1500, 3), 0, R, 1.6);
        // Two inharmonic partials make the clatter read as metal.
        foreach ((double at, double g) in new[] { (0.0, 0.35), (0.16, 0.2) })
        {
            Synth.Tone(b, R, at, 0.2, _ => 523, Synth.Perc(0.001, 0.04), null, g);
            Synth.Tone(b, R, at, 0.2, _ => 1377, Synth.Perc(0.001, 0.025), null, g * 0.7);
        }
        return Done(b);
    }

    /// <summary>An alarm beep pair: two soft-square beeps a fourth apart.</summary>
    private static float[] Hurry()
    {
        float[] b = Synth.Silence(0.42, R);
        Func<double, double> square = Synth.Harmonics(1, 0, 0.3, 0, 0.15, 0, 0.07);
        Synth.Tone(b, R, 0.0, 0.15, _ => 988, Synth.Gate(0.006, 0.11, 0.03), square);
        Synth.Tone(b, R, 0.21, 0.15, _ => 1319, Synth.Gate(0.006, 0.11, 0.03), square);
        return Done(b);
    }

    /// <summary>A sad descending phrase, like a muted horn: three steps down, the last bending away.</summary>
    private static float[] Lose()
    {
        float[] b = Synth.Silence(1.55, R);
        Func<double, double> horn = Synth.Harmonics(1, 0.5, 0.3, 0.15, 0.08);
        double[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.MidiHz(notes[i]);
            Synth.Tone(b, R, i * 0.3, 0.3, t => f * (1 + (0.004 * Math.Sin(Synth.Tau * 5 * t))), Synth.Gate(0.02, 0.2, 0.07), horn, 0.8);
        }
        double last = Synth.MidiHz(64);
        Synth.Tone(b, R, 0.9, 0.64, t => last * (1 - (0.03 * t)) * (1 + (0.012 * Math.Sin(Synth.Tau * 5.5 * t))), Synth.Gate(0.02, 0.3, 0.31), horn, 0.8);
        return Done(Synth.LowPass(b, R, 2500));
    }

    /// <summary>A short "nope": two low buzzy blips.</summary>
    private static float[] Noh()
    {
        float[] b = Synth.Silence(0.32, R);
        Func<double, double> buzz = Synth.Harmonics(1, 0.5, 0.33, 0.25, 0.2, 0.16, 0.13, 0.1);
        Synth.Tone(b, R, 0.0, 0.12, _ => 155, Synth.Gate(0.005, 0.08, 0.03), buzz);
        Synth.Tone(b, R, 0.16, 0.14, _ => 131, Synth.Gate(0.005, 0.1, 0.035), buzz);
        return Done(Synth.LowPass(b, R, 1800));
    }

    /// <summary>
    /// A UI click: a bright tick with a little wooden body, just long enough to hold its own
    /// against the other effects at one loudness without a harsh peak.
    /// </summary>
    private static float[] Click()
    {
        float[] b = Synth.Silence(0.07, R);
        Synth.Tone(b, R, 0, 0.07, _ => 1800, Synth.Perc(0.0008, 0.012));
        Synth.Tone(b, R, 0, 0.07, t => 600 - (4000 * t), Synth.Perc(0.001, 0.02), null, 0.7);
        return Done(b);
    }

    /// <summary>The level-lost jingle: a slow falling minor arpeggio on a soft bell, then the chord.</summary>
    private static float[] Lost()
    {
        float[] b = Synth.Silence(2.1, R);
        Func<double, double> bell = Synth.Harmonics(1, 0.15, 0.05, 0.12);
        double[] notes = [76, 72, 69, 64]; // E5 C5 A4 E4
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.MidiHz(notes[i]);
            Synth.Tone(b, R, i * 0.24, 1.2, _ => f, Synth.Perc(0.005, 0.35), bell, 0.55);
        }
        foreach (double n in new double[] { 57, 60, 64 }) // A minor, low and soft
        {
            double f = Synth.MidiHz(n);
            Synth.Tone(b, R, 0.98, 1.1, t => f * (1 + (0.003 * Math.Sin(Synth.Tau * 4 * t))), Synth.Gate(0.06, 0.4, 0.62), Synth.Harmonics(1, 0.3, 0.1), 0.35);
        }
        return Done(b);
    }
}
