/*
 * Checks when the engine tells components that the application gained or lost focus. Reports made
 * between frames are settled at the next frame, and listeners hear the outcome before that frame's
 * updates. All listeners write to one shared journal, so its order is what the assertion checks.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

public class FocusTests
{
    private sealed class Listener : Component, IApplicationFocus, IFrameUpdate
    {
        public required List<string> Journal { get; init; }

        public void OnApplicationFocus(bool hasFocus) => Journal.Add($"{SceneObject.Name}:{(hasFocus ? "gained" : "lost")}@{Engine.Time.FrameCount}");

        public void OnUpdate()
        {
            if (SceneObject.Name == "first")
            {
                Journal.Add($"first:update@{Engine.Time.FrameCount}");
            }
        }
    }

    [Fact]
    public void A_change_of_focus_reaches_started_active_listeners_once_before_the_frames_updates()
    {
        using var t = new TestEngine();
        GameEngine e = t.Engine;
        var journal = new List<string>();
        Listener Add(string name) => e.CreateObject(name).AddComponent(new Listener { Journal = journal });
        Add("first");
        Add("hidden").SceneObject.SetActive(false);
        Add("second");
        t.RunFrames(1);
        // Frame 0 only serves to start the active listeners, so whatever it wrote is dropped.
        journal.Clear();

        // Two reports between frames are one change; the host may repeat itself every frame.
        e.ReportFocus(true);
        e.ReportFocus(false);
        e.ReportFocus(false);
        // It has not started when frame 1 delivers the loss, so it hears only the gain at frame 3.
        Add("late");
        t.RunFrames(2);
        e.ReportFocus(true);
        t.RunFrames(1);

        Assert.Equal(
            ["first:lost@1", "second:lost@1", "first:update@1", "first:update@2", "first:gained@3", "second:gained@3", "late:gained@3", "first:update@3"],
            journal);
        Assert.True(e.HasFocus);
    }
}
