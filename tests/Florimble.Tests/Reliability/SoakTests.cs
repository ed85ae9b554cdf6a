using Stress;

namespace Florimble.Tests.Reliability;

/// <summary>The soak's short run, and the judgement of its samples.</summary>
public sealed class SoakTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_few_simulated_minutes_of_play_keep_every_measure_flat(bool arcade)
    {
        SoakRun.Result r = SoakRun.Run(arcade, minutes: 3);

        Assert.True(r.Failure is null, r.Failure);
        Assert.Equal([1, 2, 3], r.Samples.Select(s => s.Minute));
        Assert.All(r.Trends(), t => Assert.True(t.Flat, $"{t.Measure} went from {t.Early} to {t.Late}"));
        // The bot really plays: shots that clear levels, or an arcade field it keeps from the end line.
        Assert.True(arcade ? r.Samples[^1].Losses <= 3 : r.Samples[^1].Wins >= 3, $"the bot hardly played: {r.Samples[^1]}");
    }

    /// <summary>Series of samples by minute: objects, components, routines, playing sounds, colliders, managed KiB.</summary>
    public static TheoryData<string, int[], int[], int[], int[], int[], int[], bool> Series => new()
    {
        { "flat with noise", [120, 90, 130, 110, 95, 125, 100], [240, 200, 260, 210, 190, 250, 220], [0, 1, 0, 0, 2, 0, 1], [3, 2, 4, 3, 2, 3, 4], [10, 40, 20, 80, 15, 30, 25], [250, 240, 260, 245, 255, 250, 248], true },
        { "colliders pile up (reported only)", [120, 120, 120, 120, 120, 120, 120], [240, 240, 240, 240, 240, 240, 240], [0, 0, 0, 0, 0, 0, 0], [3, 3, 3, 3, 3, 3, 3], [10, 100, 200, 300, 400, 500, 600], [250, 250, 250, 250, 250, 250, 250], true },
        { "objects leak", [100, 130, 160, 190, 220, 250, 280], [240, 240, 240, 240, 240, 240, 240], [0, 0, 0, 0, 0, 0, 0], [3, 3, 3, 3, 3, 3, 3], [10, 10, 10, 10, 10, 10, 10], [250, 250, 250, 250, 250, 250, 250], false },
        { "sounds never stop", [120, 120, 120, 120, 120, 120, 120], [240, 240, 240, 240, 240, 240, 240], [0, 0, 0, 0, 0, 0, 0], [2, 4, 6, 8, 10, 12, 14], [10, 10, 10, 10, 10, 10, 10], [250, 250, 250, 250, 250, 250, 250], false },
        { "memory leaks", [120, 120, 120, 120, 120, 120, 120], [240, 240, 240, 240, 240, 240, 240], [0, 0, 0, 0, 0, 0, 0], [3, 3, 3, 3, 3, 3, 3], [10, 10, 10, 10, 10, 10, 10], [250, 1250, 2250, 3250, 4250, 5250, 6250], false },
        { "a start-up peak in the first minute", [900, 120, 120, 120, 120, 120, 120], [1800, 240, 240, 240, 240, 240, 240], [9, 0, 0, 0, 0, 0, 0], [9, 3, 3, 3, 3, 3, 3], [10, 10, 10, 10, 10, 10, 10], [9000, 250, 250, 250, 250, 250, 250], true },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void Only_a_measure_that_keeps_growing_fails_the_soak(string what, int[] objects, int[] components, int[] routines, int[] sounds, int[] colliders, int[] kib, bool passes)
    {
        List<SoakSample> samples = [.. objects.Select((_, i) =>
            new SoakSample(i + 1, objects[i], components[i], routines[i], 20, sounds[i], colliders[i], 1, 10, kib[i] * 1024L, 0, 0))];

        var r = new SoakRun.Result("made up", samples, null, samples.Count * SoakRun.FramesPerMinute, 0);

        Assert.True(passes == r.Passed, what);
    }
}
