/*
 * Checks how the engine's routines wait, resume, stop and fail. Most tests run the same small
 * iterator, which logs the frame number before and after one wait, so the log shows both the order
 * and the frame of each resume. A routine runs to its first yield inside StartRoutine, so its
 * first line is logged before any further frame runs.
 */
using System.Collections;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

public class RoutineTests
{
    /// <summary>
    /// An operation the test completes by hand between frames.
    /// </summary>
    private sealed class Flag : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private sealed class Holder : Component
    {
    }

    private static IEnumerator Steps(List<string> log, GameEngine e, object wait, string name)
    {
        log.Add($"{name} waits @{e.Time.FrameCount}");
        yield return wait;
        log.Add($"{name} resumes @{e.Time.FrameCount}");
    }

    [Fact]
    public void Waits_for_seconds_an_operation_and_another_routine_resume_at_the_right_frame()
    {
        using var t = new TestEngine();
        GameEngine e = t.Engine;
        var log = new List<string>();
        var op = new Flag();
        RoutineHandle seconds = e.StartRoutine(Steps(log, e, Wait.Seconds(0.05f), "seconds"));
        e.StartRoutine(Steps(log, e, op, "operation"));
        e.StartRoutine(Steps(log, e, seconds, "follower"));

        // Frames of 0.02 s add up to 0.04 s after two, short of the 0.05 s wait; the third, frame
        // 2, reaches 0.06 s. The operation is marked done just before that frame, and the follower
        // resumes in the same frame as the routine it waits for.
        t.RunFrames(2, dt: 0.02f);
        op.IsDone = true;
        t.RunFrames(2, dt: 0.02f);

        Assert.Equal(
            new[]
            {
                "seconds waits @0", "operation waits @0", "follower waits @0",
                "seconds resumes @2", "operation resumes @2", "follower resumes @2",
            },
            log);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_an_old_handle_cannot_stop_a_newer_routine()
    {
        using var t = new TestEngine();
        GameEngine e = t.Engine;
        var log = new List<string>();
        RoutineHandle first = e.StartRoutine(Steps(log, e, null!, "first"));
        e.StopRoutine(first);
        t.RunFrames(1);
        RoutineHandle second = e.StartRoutine(Steps(log, e, null!, "second"));
        // The handle of a finished routine must have no effect on the one started after it.
        e.StopRoutine(first);
        // Two frames are needed: the frame count is already 1 when the second routine yields, so
        // it resumes in frame 2, not in frame 1.
        t.RunFrames(2);

        Assert.Equal(new[] { "first waits @0", "second waits @1", "second resumes @2" }, log);
        Assert.True(first.IsFinished);
        Assert.True(second.IsFinished);
    }

    [Fact]
    public void A_routine_ends_with_the_object_of_its_owner()
    {
        using var t = new TestEngine();
        GameEngine e = t.Engine;
        var log = new List<string>();
        SceneObject o = e.CreateObject("owner");
        Holder owner = o.AddComponent<Holder>();
        e.StartRoutine(Steps(log, e, Wait.Seconds(1f), "owned"), owner);
        // Destroyed before the wait is over, so the log keeps only the line written at the start,
        // however many frames follow.
        e.Destroy(o);
        t.RunFrames(120);
        Assert.Equal(new[] { "owned waits @0" }, log);
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_with_its_trace_and_counted_and_the_frames_go_on()
    {
        using var t = new TestEngine();
        GameEngine e = t.Engine;
        var log = new List<string>();
        e.StartRoutine(Throwing());
        // Started after the throwing routine and due in the same frame, so its resume at frame 1
        // shows that the exception did not cut that frame short.
        e.StartRoutine(Steps(log, e, null!, "neighbour"));
        t.RunFrames(2);

        Assert.Equal(1, e.UnhandledExceptions);
        Assert.Contains(t.LogLines.Lines, l => l.Level == Florimble.Engine.Logging.LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(t.LogLines.Lines, l => l.Message.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.Equal(new[] { "neighbour waits @0", "neighbour resumes @1" }, log);

        static IEnumerator Throwing()
        {
            // Without this yield the exception would be thrown inside StartRoutine rather than
            // during a frame.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
