using Shared;

namespace AssetGen;

/// <summary>Small synthesis kit shared by the sound effects and the music's instruments.</summary>
internal static class Synth
{
    public const double Tau = 2.0 * Math.PI;

    public static float[] Silence(double seconds, double rate) => new float[(int)Math.Ceiling(seconds * rate)];

    public static double Sine(double phase) => Math.Sin(Tau * phase);

    /// <summary>A waveform from harmonic amplitudes (index 0 is the fundamental).</summary>
    public static Func<double, double> Harmonics(params double[] amps) => p =>
    {
        double s = 0;
        for (int k = 0; k < amps.Length; k++)
        {
            s += amps[k] * Math.Sin(Tau * (k + 1) * p);
        }
        return s;
    };

    /// <summary>Attack then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static Func<double, double> Perc(double attack, double decay) =>
        t => t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, hold, linear release: a gate with soft ends.</summary>
    public static Func<double, double> Gate(double attack, double hold, double release) => t =>
        t < 0 ? 0 : t < attack ? t / attack : t < attack + hold ? 1 : Math.Max(0, 1 - ((t - attack - hold) / release));

    /// <summary>
    /// Adds a tone whose frequency and amplitude follow functions of time since its start, so
    /// sweeps stay continuous in phase.
    /// </summary>
    public static void Tone(float[] buf, double rate, double start, double dur,
        Func<double, double> freq, Func<double, double> amp, Func<double, double>? wave = null, double gain = 1)
    {
        wave ??= Sine;
        int i0 = (int)(start * rate), n = (int)(dur * rate);
        double phase = 0;
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            double t = i / rate;
            buf[i0 + i] += (float)(gain * amp(t) * wave(phase));
            phase += freq(t) / rate;
            phase -= Math.Floor(phase);
        }
    }

    public static void Noise(float[] buf, double rate, double start, double dur, Func<double, double> amp, Rng rng, double gain = 1)
    {
        int i0 = (int)(start * rate), n = (int)(dur * rate);
        for (int i = 0; i < n && i0 + i < buf.Length; i++)
        {
            buf[i0 + i] += (float)(gain * amp(i / rate) * rng.Noise());
        }
    }

    public static float[] LowPass(float[] x, double rate, double cutoff)
    {
        double a = 1 - Math.Exp(-Tau * cutoff / rate), y = 0;
        float[] o = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            o[i] = (float)y;
        }
        return o;
    }

    public static float[] HighPass(float[] x, double rate, double cutoff)
    {
        float[] low = LowPass(x, rate, cutoff);
        float[] o = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            o[i] = x[i] - low[i];
        }
        return o;
    }

    /// <summary>Resonant band-pass (constant peak gain), the usual biquad.</summary>
    public static float[] BandPass(float[] x, double rate, double centre, double q)
    {
        double w = Tau * centre / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        double a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        float[] o = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double y = (b0 * x[i]) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = y;
            o[i] = (float)y;
        }
        return o;
    }

    /// <summary>
    /// Plucked string (Karplus-Strong): a noise burst circulating in a damped delay line.
    /// <paramref name="brightness"/> (0..1) shapes the pick, <paramref name="damping"/> (0..1) how fast
    /// the overtones die, <paramref name="sustain"/> (just under 1) how fast the whole note dies.
    /// </summary>
    public static float[] Pluck(double rate, double freq, double seconds, double brightness, double damping, double sustain, Rng rng)
    {
        float[] o = Silence(seconds, rate);
        double period = rate / freq;
        // The loop filter delays by damping/2; an all-pass makes up the fraction, so pitch is exact.
        double rest = period - (damping / 2);
        int n = Math.Max(2, (int)Math.Floor(rest - 0.1));
        double frac = rest - n;
        double c = (1 - frac) / (1 + frac);
        double[] line = new double[n];
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            lp += (0.15 + (0.85 * brightness)) * (rng.Noise() - lp);
            line[i] = lp;
        }
        double mean = line.Average();
        for (int i = 0; i < n; i++)
        {
            line[i] -= mean;
        }
        int pos = 0;
        double prevIn = 0, prevOut = 0, last = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double cur = line[pos];
            double filtered = sustain * ((cur * (1 - (damping / 2))) + (last * damping / 2));
            last = cur;
            double tuned = (c * filtered) + prevIn - (c * prevOut);
            prevIn = filtered;
            prevOut = tuned;
            line[pos] = tuned;
            o[i] = (float)cur;
            pos = (pos + 1) % n;
        }
        return o;
    }

    public static void Mix(float[] into, float[] src, double start, double rate, double gain = 1)
    {
        int i0 = (int)(start * rate);
        for (int i = 0; i < src.Length && i0 + i < into.Length; i++)
        {
            into[i0 + i] += (float)(src[i] * gain);
        }
    }

    public static float Peak(float[] x)
    {
        float p = 0;
        foreach (float v in x)
        {
            p = Math.Max(p, Math.Abs(v));
        }
        return p;
    }

    /// <summary>Short raised-cosine fades at both ends: a sound never starts or stops on a jump.</summary>
    public static float[] FadeEdges(float[] x, double rate, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int a = Math.Min(x.Length, (int)(fadeIn * rate)), b = Math.Min(x.Length, (int)(fadeOut * rate));
        for (int i = 0; i < a; i++)
        {
            x[i] *= (float)(0.5 - (0.5 * Math.Cos(Math.PI * i / a)));
        }
        for (int i = 0; i < b; i++)
        {
            x[x.Length - 1 - i] *= (float)(0.5 - (0.5 * Math.Cos(Math.PI * i / b)));
        }
        return x;
    }

    public static double MidiHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
