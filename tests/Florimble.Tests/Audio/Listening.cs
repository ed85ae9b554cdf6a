using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Florimble.Tests.Audio;

/// <summary>A recording or a clip as one channel of samples in -1..1.</summary>
internal sealed record Recording(int Rate, float[] Samples)
{
    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>Reads a 16-bit PCM WAV, channels averaged. A recorder stopped midway leaves its sizes unset: the data runs to the end.</summary>
    public static Recording Read(string file)
    {
        byte[] b = File.ReadAllBytes(file);
        int at = 12, rate = 0, channels = 0;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
            }
            else if (id == "data")
            {
                int from = at + 8;
                int frames = (b.Length - from) / (2 * channels);
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++)
                    {
                        sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(from + 2 * (i * channels + c))) / 32768f;
                    }
                    samples[i] = sum / channels;
                }
                return new Recording(rate, samples);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{file}: no sound data");
    }

    /// <summary>The loudness of each millisecond (RMS).</summary>
    public double[] Envelope()
    {
        // Millisecond edges fall between samples at 44.1 kHz: 44 samples a "millisecond" would make
        // every time measured 0.23 % long.
        var env = new double[(int)(Samples.Length * 1000L / Rate) - 1];
        for (int i = 0; i < env.Length; i++)
        {
            int from = (int)(i * (long)Rate / 1000), to = (int)((i + 1) * (long)Rate / 1000);
            double e = 0;
            for (int j = from; j < to; j++)
            {
                e += Samples[j] * (double)Samples[j];
            }
            env[i] = Math.Sqrt(e / (to - from));
        }
        return env;
    }
}

/// <summary>Measures in recordings what a player would hear.</summary>
internal static class Listening
{
    /// <summary>Quieter than this (RMS) is silence: the null sink records digital zeros between sounds.</summary>
    public const double Silence = 0.002;

    /// <summary>
    /// The sounds in a recording, each from its first to its last millisecond within 40 dB of its
    /// peak (so a quieter copy of a clip measures as the clip); a sound ends at 20 ms of silence.
    /// </summary>
    public static List<(int StartMs, int LengthMs)> Events(double[] env)
    {
        var events = new List<(int, int)>();
        int i = 0;
        while (i < env.Length)
        {
            if (env[i] <= Silence)
            {
                i++;
                continue;
            }
            int start = i, quiet = 0;
            for (; i < env.Length && quiet < 20; i++)
            {
                quiet = env[i] <= Silence ? quiet + 1 : 0;
            }
            (int offset, int length) = Audible(env.AsSpan(start, i - start));
            events.Add((start + offset, length));
        }
        return events;
    }

    /// <summary>The first millisecond within 40 dB of the peak, and the count from it to the last one.</summary>
    public static (int Offset, int Length) Audible(ReadOnlySpan<double> env)
    {
        double peak = 0;
        foreach (double v in env)
        {
            peak = Math.Max(peak, v);
        }
        int first = -1, last = -1;
        for (int i = 0; i < env.Length; i++)
        {
            if (env[i] > 0 && env[i] >= peak / 100)
            {
                first = first < 0 ? i : first;
                last = i;
            }
        }
        return first < 0 ? (0, 0) : (first, last - first + 1);
    }

    /// <summary>
    /// How many cents <paramref name="other"/> sounds above <paramref name="reference"/>, each taken
    /// for <paramref name="seconds"/> from its own start: the shift of the log-frequency spectrum
    /// (10-cent steps, 110 Hz to 3.5 kHz) that matches them best.
    /// </summary>
    public static int CentsAbove(Recording reference, double referenceFrom, Recording other, double otherFrom, double seconds)
    {
        double[] a = LogSpectrum(reference, referenceFrom, seconds);
        double[] b = LogSpectrum(other, otherFrom, seconds);
        const int most = 40;
        int best = 0;
        double bestFit = double.NegativeInfinity;
        for (int shift = -most; shift <= most; shift++)
        {
            double fit = Correlation(a.AsSpan(most, a.Length - 2 * most), b.AsSpan(most + shift, a.Length - 2 * most));
            if (fit > bestFit)
            {
                bestFit = fit;
                best = shift;
            }
        }
        return best * 10;
    }

    /// <summary>
    /// The period after which the sound repeats, to the millisecond: for each second of the 15 after
    /// <paramref name="startMs"/>, the lag in <paramref name="fromSeconds"/>..<paramref name="toSeconds"/>
    /// whose loudness matches it best; the median of those, so a gap or a lost piece of the
    /// recording moves a few of them and not the result.
    /// </summary>
    public static double Period(double[] env, int startMs, double fromSeconds, double toSeconds)
    {
        var lags = new List<int>();
        for (int at = startMs + 1000; at < startMs + 16000; at += 1000)
        {
            int best = -1;
            double bestFit = double.NegativeInfinity;
            for (int lag = (int)(fromSeconds * 1000); lag <= toSeconds * 1000 && at + lag + 1000 <= env.Length; lag++)
            {
                double fit = Correlation(env.AsSpan(at, 1000), env.AsSpan(at + lag, 1000));
                if (fit > bestFit)
                {
                    bestFit = fit;
                    best = lag;
                }
            }
            if (best >= 0)
            {
                lags.Add(best);
            }
        }
        if (lags.Count == 0)
        {
            throw new InvalidOperationException("the recording is shorter than one period");
        }
        lags.Sort();
        return lags[lags.Count / 2] / 1000.0;
    }

    private static double Correlation(ReadOnlySpan<double> x, ReadOnlySpan<double> y)
    {
        double sx = 0, sy = 0, sxy = 0, sxx = 0, syy = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            sx += x[i];
            sy += y[i];
            sxy += x[i] * y[i];
            sxx += x[i] * x[i];
            syy += y[i] * y[i];
        }
        double spread = Math.Sqrt((sxx - sx * sx / n) * (syy - sy * sy / n));
        return spread > 0 ? (sxy - sx * sy / n) / spread : 0;
    }

    /// <summary>Log magnitudes, averaged over Hann windows of 8192 samples, at 10-cent steps from 110 Hz over five octaves.</summary>
    private static double[] LogSpectrum(Recording sound, double fromSeconds, double seconds)
    {
        const int n = 8192;
        var magnitude = new double[n / 2 + 1];
        var frame = new Complex[n];
        int from = (int)(fromSeconds * sound.Rate), to = Math.Min(sound.Samples.Length, from + (int)(seconds * sound.Rate));
        int frames = 0;
        for (int s = from; s + n <= to; s += n / 2, frames++)
        {
            for (int i = 0; i < n; i++)
            {
                frame[i] = sound.Samples[s + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            }
            Fft(frame);
            for (int k = 0; k <= n / 2; k++)
            {
                magnitude[k] += frame[k].Magnitude;
            }
        }
        if (frames == 0)
        {
            throw new InvalidOperationException($"the recording holds no {seconds} s from {fromSeconds} s");
        }
        var spectrum = new double[600];
        for (int step = 0; step < spectrum.Length; step++)
        {
            double bin = 110 * Math.Pow(2, step / 120.0) * n / sound.Rate;
            int k = (int)bin;
            double t = bin - k;
            spectrum[step] = Math.Log(1e-9 + (magnitude[k] * (1 - t) + magnitude[k + 1] * t) / frames);
        }
        return spectrum;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            var turn = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (int i = 0; i < n; i += length)
            {
                Complex w = Complex.One;
                for (int j = 0; j < length / 2; j++)
                {
                    Complex u = a[i + j], v = a[i + j + length / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + length / 2] = u - v;
                    w *= turn;
                }
            }
        }
    }
}
