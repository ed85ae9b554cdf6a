using System.Diagnostics;
using System.Globalization;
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
        // Managed memory is measured for the whole process, so the soak runs in one of its own:
        // in the test host, the tests running beside it would count as its growth.
        (int exit, string output, string errors) = Soak(arcade ? "arcade" : "levels");
        string report = $"exit {exit}\n{output}\n{errors}";
        List<int[]> samples = [.. output.Split('\n').Select(Row).OfType<int[]>()];

        Assert.True(exit == 0, report);
        Assert.Equal([1, 2, 3], samples.Select(s => s[0]));
        // The bot really plays: shots that clear levels, or an arcade field it keeps from the end line.
        (int wins, int losses) = (samples[^1][10], samples[^1][11]);
        Assert.True(arcade ? losses <= 3 : wins >= 3, "the bot hardly played\n" + report);
    }

    private static (int Exit, string Output, string Errors) Soak(string mode)
    {
        var start = new ProcessStartInfo(WriterProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { typeof(SoakRun).Assembly.Location, "soak", "--minutes", "3", "--mode", mode })
        {
            start.ArgumentList.Add(a);
        }
        using Process soak = Process.Start(start)!;
        Task<string> errors = soak.StandardError.ReadToEndAsync();
        string output = soak.StandardOutput.ReadToEnd();
        soak.WaitForExit();
        return (soak.ExitCode, output, errors.Result);
    }

    /// <summary>A sample row of the soak's report: minute, the measures, wins and losses; null for any other line.</summary>
    private static int[]? Row(string line)
    {
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int[] values = new int[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            if (!int.TryParse(words[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }
        return values.Length == 12 ? values : null;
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
