using Florimble.Engine.Frames;
using Florimble.Engine.UI;

namespace Florimble.Tests.Flow;

/// <summary>The game's own panels fade in and out, and the play takes its taps as soon as a panel is closed.</summary>
public sealed class PanelFadeFlowTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_pause_menu_fades_in_over_nine_frames_and_a_shot_right_after_Resume_reaches_the_play_while_it_fades_out()
    {
        var shown = new List<float>();
        var lingering = new List<bool>();
        bool wasOpen = false;
        (int exit, string log) = _run.Play(FlowRun.Continue + "key Escape\nwait 12\npress HidePanelMenu\nshoot 90\nuntil-log 200 win game\n", FlowRun.Levels(FlowRun.Won), e =>
        {
            PanelTransition? menu = Menu(e);
            if (menu is null)
            {
                return;
            }
            bool open = menu.SceneObject.ActiveInHierarchy;
            if (open)
            {
                shown.Add(menu.Shown);
            }
            else if (wasOpen || lingering.Count > 0)
            {
                lingering.Add(Card(menu).Afterimage);
            }
            wasOpen = open;
        });

        Assert.True(exit == 0, log);
        // Fully shown from the ninth frame on (60 frames a second headless), rising before that.
        Assert.True(shown.Count >= 9, string.Join(' ', shown));
        Assert.Equal(1f, shown[8]);
        Assert.True(shown[7] < 1f && shown[0] > 0f);
        // The shot after Resume fired while the menu's picture still faded: the closed menu took none of its touches.
        Assert.Equal(1, FlowRun.Lines(log, "win game"));
        Assert.True(lingering.Count > 9 && lingering.Take(8).All(l => l) && !lingering[^1], string.Join(' ', lingering));
    }

    private static Image Card(PanelTransition panel)
    {
        for (int i = 0; i < panel.Transform.ChildCount; i++)
        {
            if (panel.Transform.GetChild(i).SceneObject is { Name: "PanelMenu back" } back)
            {
                return back.GetComponent<Image>()!;
            }
        }
        throw new InvalidOperationException("the pause menu has no card");
    }

    private static PanelTransition? Menu(GameEngine e) =>
        e.FindObjectsOfType<PanelTransition>(includeInactive: true).FirstOrDefault(p => p.SceneObject.Name == "PanelMenu");
}
