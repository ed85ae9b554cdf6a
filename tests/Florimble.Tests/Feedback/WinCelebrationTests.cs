using Florimble.Engine.Frames;
using Florimble.Engine.UI;
using Florimble.Tests.Flow;

namespace Florimble.Tests.Feedback;

/// <summary>The win's celebration plays round the panel and never stands between the player and its buttons.</summary>
public sealed class WinCelebrationTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Next_takes_a_tap_in_the_frame_the_win_panel_appears_while_the_celebration_goes_off_over_its_place()
    {
        // The win panel once slid in from above: a tap on Next as it appeared landed on an empty screen.
        bool celebratingOverNext = false;
        var heard = new HashSet<AudioManager.ClipInfo>(ReferenceEqualityComparer.Instance);
        int fanfares = 0;
        (int exit, string log) = _run.Play(
            FlowRun.Continue + "shoot 90\nuntil-log 200 win game\npress button_next\nuntil-log 30 Done Load Scene\nwait 2\nexpect-text Level 2\n",
            FlowRun.Repeat(FlowRun.Won, 2),
            e =>
            {
                celebratingOverNext |= CelebrationCovers(e, "button_next");
                foreach (AudioManager.ClipInfo info in AudioManager.Instance(e)?.ActiveAudio ?? [])
                {
                    if (heard.Add(info) && info.source.SceneObject.Name == "Audio: celebration")
                    {
                        fanfares++;
                    }
                }
            });

        Assert.True(exit == 0, log);
        Assert.True(celebratingOverNext, "the celebration was not under way where Next was tapped");
        Assert.Equal(1, fanfares);
    }

    /// <summary>A lit piece of the celebration lies over the centre of the active button with the handler.</summary>
    private static bool CelebrationCovers(GameEngine e, string handler)
    {
        Button? next = e.Components.OfType<Button>().FirstOrDefault(b => b.HasHandler(handler) && b.SceneObject.ActiveInHierarchy);
        return next is not null && e.Components.OfType<Image>().Any(i =>
            i.SceneObject.Name.StartsWith("Celebration", StringComparison.Ordinal) && i.SceneObject.ActiveInHierarchy && i.Contains(next.Centre));
    }
}
