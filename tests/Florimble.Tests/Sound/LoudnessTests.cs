using AssetGen;

/// <summary>The loudness meter that sets and checks the mix, against the standard's reference readings.</summary>
public class LoudnessTests
{
    /// <summary>A sine at a level in dB under full scale (by its peak), as the references state it.</summary>
    private static float[] Sine(double hz, double dbfs, double seconds, int rate)
    {
        double amp = Math.Pow(10, dbfs / 20);
        float[] o = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < o.Length; i++)
        {
            o[i] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / rate));
        }
        return o;
    }

    /// <summary>Pieces of 1 kHz sine, (level, seconds) one after the other.</summary>
    private static float[] Steps(int rate, params (double Dbfs, double Seconds)[] parts) =>
        [.. parts.SelectMany(p => Sine(1000, p.Dbfs, p.Seconds, rate))];

    private static float[][] Stereo(float[] x) => [x, x];

    public static TheoryData<string, double> IntegratedCases => new()
    {
        { "997 Hz at -20 dBFS, one channel", -23.0 },
        { "997 Hz at -20 dBFS, one channel, at 22050 Hz", -23.0 },
        { "1 kHz at full scale, one channel", -3.01 },
        { "1 kHz at full scale, both channels", 0.0 },
        { "1 kHz at -23 dBFS, stereo", -23.0 },
        { "1 kHz at -33 dBFS, stereo", -33.0 },
        { "-36, -23, -36 dBFS for 10, 60, 10 s", -23.0 },
        { "-72, -36, -23, -36, -72 dBFS for 10, 10, 60, 10, 10 s", -23.0 },
        { "-26, -20, -26 dBFS for 20, 20.1, 20 s", -23.0 },
    };

    // The stereo cases are EBU Tech 3341's minimum requirements 1 to 5 (within 0.1 LU); the
    // one-channel ones BS.1770's own calibration: a full-scale sine in one channel reads -3.01.
    [Theory]
    [MemberData(nameof(IntegratedCases))]
    public void Integrated_loudness_reads_the_reference_value(string signal, double lufs)
    {
        const int r = 48000;
        float[][] channels = signal switch
        {
            "997 Hz at -20 dBFS, one channel" => [Sine(997, -20, 10, r)],
            "997 Hz at -20 dBFS, one channel, at 22050 Hz" => [Sine(997, -20, 10, 22050)],
            "1 kHz at full scale, one channel" => [Sine(1000, 0, 10, r)],
            "1 kHz at full scale, both channels" => Stereo(Sine(1000, 0, 10, r)),
            "1 kHz at -23 dBFS, stereo" => Stereo(Sine(1000, -23, 20, r)),
            "1 kHz at -33 dBFS, stereo" => Stereo(Sine(1000, -33, 20, r)),
            "-36, -23, -36 dBFS for 10, 60, 10 s" => Stereo(Steps(r, (-36, 10), (-23, 60), (-36, 10))),
            "-72, -36, -23, -36, -72 dBFS for 10, 10, 60, 10, 10 s" => Stereo(Steps(r, (-72, 10), (-36, 10), (-23, 60), (-36, 10), (-72, 10))),
            "-26, -20, -26 dBFS for 20, 20.1, 20 s" => Stereo(Steps(r, (-26, 20), (-20, 20.1), (-26, 20))),
            _ => throw new ArgumentException(signal),
        };
        int rate = signal.EndsWith("22050 Hz", StringComparison.Ordinal) ? 22050 : r;

        Assert.InRange(Loudness.Integrated(channels, rate), lufs - 0.1, lufs + 0.1);
    }

    public static TheoryData<double, int, double> MomentaryCases => new()
    {
        // A steady tone reads the same in every window; a burst shorter than a window is spread
        // over it, so a tenth of a window reads 10 LU under; and the rate must not matter.
        { 20, 48000, -23.0 },
        { 0.4, 48000, -23.0 },
        { 0.04, 48000, -33.0 },
        { 0.04, 22050, -33.0 },
    };

    [Theory]
    [MemberData(nameof(MomentaryCases))]
    public void The_loudest_400_ms_of_a_tone_burst_is_its_energy_over_one_window(double seconds, int rate, double lufs)
    {
        float[] burst = Sine(1000, -23, seconds, rate);

        Assert.InRange(Loudness.MomentaryMax(Stereo(burst), rate), lufs - 0.1, lufs + 0.1);
    }

    [Fact]
    public void The_K_weighting_at_48_kHz_is_the_published_filter_and_silence_reads_silent()
    {
        (Loudness.Biquad shelf, Loudness.Biquad highPass) = Loudness.KWeighting(48000);
        double[] want = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585, 1, -2, 1, -1.99004745483398, 0.99007225036621];
        double[] got = [shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, highPass.B0, highPass.B1, highPass.B2, highPass.A1, highPass.A2];
        for (int i = 0; i < want.Length; i++)
        {
            Assert.Equal(want[i], got[i], 1e-9);
        }

        float[] quiet = new float[48000];
        Assert.Equal(Loudness.Silent, Loudness.Integrated(Stereo(quiet), 48000));
        Assert.Equal(Loudness.Silent, Loudness.MomentaryMax(Stereo(quiet), 48000));
    }
}
