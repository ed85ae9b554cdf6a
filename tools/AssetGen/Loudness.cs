namespace AssetGen;

/// <summary>
/// Loudness after ITU-R BS.1770: K-weighting (a high shelf for the head, a high-pass below
/// speech), mean square per channel with every front channel weighted 1, and -0.691 dB so that
/// a 997 Hz sine at full scale in one channel reads -3.01 LUFS (in both channels, 0 LUFS).
/// A mono sound played on both speakers is measured as the two channels it becomes.
/// </summary>
internal static class Loudness
{
    /// <summary>What silence, or a signal under the absolute gate everywhere, reads.</summary>
    public const double Silent = double.NegativeInfinity;

    private const double BlockSeconds = 0.4, HopSeconds = 0.1, AbsoluteGate = -70, RelativeGate = -10;

    /// <summary>One second-order section, a0 normalised to 1.</summary>
    public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    /// <summary>A section's last two inputs and outputs, as it runs over a signal.</summary>
    private struct Memory
    {
        private double _x1, _x2, _y1, _y2;

        public double Next(in Biquad f, double x)
        {
            double y = (f.B0 * x) + (f.B1 * _x1) + (f.B2 * _x2) - (f.A1 * _y1) - (f.A2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    /// <summary>
    /// The two K-weighting stages for a sample rate, from their analogue prototypes by the
    /// bilinear transform with the frequencies prewarped; at 48 kHz they are the standard's
    /// published coefficients.
    /// </summary>
    public static (Biquad Shelf, Biquad HighPass) KWeighting(double rate)
    {
        // High shelf: +4 dB above about 1.7 kHz.
        double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + (k / q) + (k * k);
        var shelf = new Biquad(
            (vh + (vb * k / q) + (k * k)) / a0,
            2 * ((k * k) - vh) / a0,
            (vh - (vb * k / q) + (k * k)) / a0,
            2 * ((k * k) - 1) / a0,
            (1 - (k / q) + (k * k)) / a0);

        // Second-order high-pass at about 38 Hz.
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + (k / q) + (k * k);
        var highPass = new Biquad(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        return (shelf, highPass);
    }

    /// <summary>
    /// Running sums of the K-weighted power summed over the channels, with one window of silence
    /// before and after the signal so a window may lie over its start or its end (and the filters'
    /// ring after the end is counted). Entry i is the sum over samples 0..i-1 of the padded signal.
    /// </summary>
    private static double[] WeightedPower(IReadOnlyList<float[]> channels, double rate, int pad)
    {
        int n = channels.Count == 0 ? 0 : channels[0].Length;
        if (channels.Any(c => c.Length != n))
        {
            throw new ArgumentException("every channel must have as many samples", nameof(channels));
        }
        (Biquad shelf, Biquad highPass) = KWeighting(rate);
        int total = n + (2 * pad);
        double[] sums = new double[total + 1];
        foreach (float[] c in channels)
        {
            Memory first = default, second = default;
            for (int i = 0; i < total; i++)
            {
                double x = i >= pad && i < pad + n ? c[i - pad] : 0;
                double y = second.Next(highPass, first.Next(shelf, x));
                sums[i + 1] += y * y;
            }
        }
        for (int i = 0; i < total; i++)
        {
            sums[i + 1] += sums[i];
        }
        return sums;
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + (10 * Math.Log10(meanSquare)) : Silent;

    /// <summary>
    /// The loudest 400 ms: the highest momentary loudness of any window, the window moved a
    /// sample at a time over the signal with silence around it (so a sound shorter than a window
    /// reads its energy spread over 400 ms, as a meter shows it).
    /// </summary>
    public static double MomentaryMax(IReadOnlyList<float[]> channels, double rate)
    {
        int w = (int)Math.Round(BlockSeconds * rate);
        double[] sums = WeightedPower(channels, rate, w);
        double best = 0;
        for (int i = w; i < sums.Length; i++)
        {
            best = Math.Max(best, sums[i] - sums[i - w]);
        }
        return Lufs(best / w);
    }

    /// <summary>
    /// Gated integrated loudness: 400 ms blocks a quarter apart (75 % overlap) over the signal
    /// itself, those under -70 LUFS dropped, then those more than 10 LU under the loudness of the
    /// rest; the loudness of what is left.
    /// </summary>
    public static double Integrated(IReadOnlyList<float[]> channels, double rate)
    {
        int w = (int)Math.Round(BlockSeconds * rate), hop = (int)Math.Round(HopSeconds * rate);
        double[] sums = WeightedPower(channels, rate, 0);
        int n = sums.Length - 1;
        var blocks = new List<double>();
        for (int start = 0; start + w <= n; start += hop)
        {
            blocks.Add((sums[start + w] - sums[start]) / w);
        }
        double[] loud = [.. blocks.Where(z => Lufs(z) > AbsoluteGate)];
        if (loud.Length == 0)
        {
            return Silent;
        }
        double threshold = Lufs(loud.Average()) + RelativeGate;
        double[] kept = [.. loud.Where(z => Lufs(z) > threshold)];
        return Lufs(kept.Average());
    }
}
