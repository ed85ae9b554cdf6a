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
    public void Next_takes_a_tap_as_the_win_panel_slides_in_and_the_celebration_takes_no_touches()
    {
        // The win panel slides in from above: a tap on Next as it appeared was lost, the button having moved
        // from under the finger by the release; a tap belongs to the button it began on.
        var nextCentres = new HashSet<System.Numerics.Vector2>();
        bool celebrating = false, celebrationTakesTouches = false;
        var heard = new HashSet<AudioManager.ClipInfo>(ReferenceEqualityComparer.Instance);
        int fanfares = 0;
        (int exit, string log) = _run.Play(
            FlowRun.Continue + "shoot 90\nuntil-log 200 win game\npress button_next\nuntil-log 30 Done Load Scene\nwait 2\nexpect-text Level 2\n",
            FlowRun.Repeat(FlowRun.Won, 2),
            e =>
            {
                if (e.Components.OfType<Button>().FirstOrDefault(b => b.HasHandler("button_next") && b.SceneObject.ActiveInHierarchy) is Button next)
                {
                    nextCentres.Add(next.Centre);
                }
                foreach (Image piece in e.Components.OfType<Image>().Where(i => i.SceneObject.Name.StartsWith("Celebration", StringComparison.Ordinal) && i.SceneObject.ActiveInHierarchy))
                {
                    celebrating = true;
                    celebrationTakesTouches |= piece.raycastTarget;
                }
                foreach (AudioManager.ClipInfo info in AudioManager.Instance(e)?.ActiveAudio ?? [])
                {
                    if (heard.Add(info) && info.source.SceneObject.Name == "Audio: celebration")
                    {
                        fanfares++;
                    }
                }
            });

        Assert.True(exit == 0, log);
        Assert.True(nextCentres.Count > 1, "Next did not move while it was tapped");
        Assert.True(celebrating, "no celebration went off");
        Assert.False(celebrationTakesTouches, "a piece of the celebration takes touches");
        Assert.Equal(1, fanfares);
    }
}
