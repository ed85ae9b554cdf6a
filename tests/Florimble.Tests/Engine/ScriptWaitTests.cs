/*
 * Checks that a script's wait takes exactly its number of frames, and that a huge one costs no
 * memory per frame. Scripts run through the same runner and loop as in a real run, with a probe
 * that logs the touch of each frame for comparison.
 */
using Florimble.Engine.Hosting;

/// <summary>A script's waits: the frames they take, alone and between other input.</summary>
public class ScriptWaitTests
{
    private static (ScriptRunner Script, RunLoop Loop, TestEngine Test) Start(string script, long frameLimit = 40)
    {
        var t = new TestEngine();
        t.Engine.CreateObject("probe").AddComponent<ScriptVerbTests.TouchProbe>();
        var runner = new ScriptRunner(t.Engine, ScriptParser.Parse(script), "t.script", t.LogLines);
        return (runner, new RunLoop(t.Engine, runner, frameLimit), t);
    }

    private static string[] Frames(TestEngine t) => [.. t.Messages.Where(m => m.StartsWith("frame ", StringComparison.Ordinal))];

    /// <summary>
    /// In the second case the waits take frames 0 and 1, the touch goes down in frame 2, stays down
    /// through the two waited frames and lifts in frame 5. A wait of 0 adds no frame between two
    /// taps. In the third case the failed expectation ends the run with exit code 1 before the tap.
    /// </summary>
    [Theory]
    [InlineData("tap 100 0\nwait 2\ntap 200 0\nwait 0\ntap 300 0", 0,
        "frame 0: Began 100|frame 1: Ended 100|frame 2: none|frame 3: none|frame 4: Began 200|frame 5: Ended 200|frame 6: Began 300|frame 7: Ended 300")]
    [InlineData("wait 1\nwait 1\ndown 50 0\nwait 2\nup 60 0", 0,
        "frame 0: none|frame 1: none|frame 2: Began 50|frame 3: Stationary 50|frame 4: Stationary 50|frame 5: Ended 60")]
    [InlineData("wait 3\nexpect-text nowhere\ntap 1 0", 1, "frame 0: none|frame 1: none|frame 2: none")]
    public void A_wait_takes_its_frames_and_the_next_line_runs_after_them(string script, int exit, string frames)
    {
        (_, RunLoop loop, TestEngine t) = Start(script);
        using (t)
        {
            while (loop.Step(1f / 60f))
            {
            }
            Assert.Equal(exit, loop.ExitCode);
            Assert.Equal(frames.Split('|'), Frames(t));
        }
    }

    [Fact]
    public void A_long_wait_holds_no_entry_a_frame()
    {
        // A wait once queued one entry for each of its frames: memory grew with N, by gigabytes for a large one.
        (ScriptRunner script, RunLoop loop, TestEngine t) = Start("wait 5000000\ntap 10 0", frameLimit: 6);
        using (t)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Called directly, outside the loop, so that the measurement covers only the step that
            // takes up the wait.
            Assert.True(script.BeforeFrame());
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Even one byte for each waited frame would come to about 5 MB, far over this limit.
            Assert.True(allocated < 64 * 1024, $"the wait allocated {allocated:N0} bytes");
            while (loop.Step(1f / 60f))
            {
            }
            Assert.Equal(Enumerable.Repeat("none", 6), Frames(t).Select(f => f.Split(": ")[1]));
            // The frame limit of 6 stopped the loop while the script was still waiting.
            Assert.False(script.Ended);
        }
    }
}
