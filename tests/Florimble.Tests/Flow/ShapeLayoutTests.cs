using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Raylib.Drawing;

namespace Florimble.Tests.Flow;

/// <summary>
/// Every screen laid out on the screen shapes the game is played at, from a tall phone to a
/// tablet and the smallest window: texts in their frames, the level map's grid in the middle of
/// its view, the waiting bubble at one size against the shooter.
/// </summary>
public sealed class ShapeLayoutTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string> Shapes => new() { "450x1000", "540x960", "600x900", "768x1024", "270x480" };

    /// <summary>Thirty levels that one straight shot wins, and the last one played: Continue opens it, Next goes past the end.</summary>
    private const string ThroughEveryScreen =
        "wait 5\npress ShowPanelMenu\nwait 3\npress ShowPanelStats\nwait 3\npress HidePanelStats\nwait 3\npress HidePanelMenu\nwait 3\npress ShowPanelSettings\nwait 3\npress HidePanelSettings\nwait 3\n"
        + "press button_levels\nwait 40\npress ButtonBack\nwait 3\n"
        + FlowRun.Continue + "wait 5\nkey Escape\nwait 3\npress HidePanelMenu\nwait 3\nshoot 90\nuntil-log 200 win game\nwait 90\n"
        + "press button_next\nuntil-log 30 Done Load Scene\nwait 5\nexpect-log no board to play\npress button_menu\nuntil-log 30 Done Load Scene\nwait 3\n"
        + "press button_arcade\nuntil-log 30 Done Load Scene\nwait 30\nkey Escape\nwait 3\npress HidePanelMenu\nwait 3\n";

    // At 450x1000 "Level complete!" ran into the ends of its ribbon and "Back to the menu" wrapped inside its button.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_text_fits_its_frame_on_every_screen(string screen)
    {
        TextMeasure measure = Measure();
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        void Look(GameEngine e)
        {
            foreach (Text t in e.FindObjectsOfType<Text>())
            {
                if (t.text.Length > 0 && t.color.A > 0f && Fault(measure, t) is string fault)
                {
                    faults.Add(e.Scenes.ActiveSceneName + ": " + fault);
                }
            }
        }

        _run.Store(30);
        (int exit, string log) = _run.Play(ThroughEveryScreen, FlowRun.Repeat(FlowRun.Won, 30), Look, screen: screen);
        Assert.True(exit == 0, log);
        _run.Store(30);
        (exit, log) = _run.Play(FlowRun.Continue + FlowRun.LoseBlocked + "wait 90\n", FlowRun.Repeat(FlowRun.Blocked, 30), Look, screen: screen);
        Assert.True(exit == 0, log);

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_map_grid_sits_in_the_middle_of_its_view(string screen)
    {
        (float Left, float Right)? margins = null;
        _run.Store(1);
        (int exit, string log) = _run.Play("press button_levels\nwait 40\n", FlowRun.Repeat(FlowRun.Won, 30), e =>
        {
            // Measured against the map's back, the frame the player sees around the grid.
            if (e.FindObjectOfType<PanelLevelMap>() is PanelLevelMap { gridLayout: GridLayout grid }
                && e.FindObjectsOfType<Image>().FirstOrDefault(i => i.SceneObject.Name == "Map back") is Image back)
            {
                float[] xs = [.. e.FindObjectsOfType<LevelMapObject>().Select(b => b.SceneObject.Position.X)];
                if (xs.Length >= grid.columns)
                {
                    float left = back.Centre.X - (back.size.X / 2f);
                    margins = (xs.Min() - (grid.cellSize.X / 2f) - left, left + back.size.X - (xs.Max() + (grid.cellSize.X / 2f)));
                }
            }
        }, screen: screen);

        Assert.True(exit == 0, log);
        Assert.NotNull(margins);
        Assert.True(margins.Value.Left > 0f, margins.ToString());
        Assert.Equal(margins.Value.Left, margins.Value.Right, 1f);
    }

    // The waiting bubble was larger than the shooter on tall phones and smaller on wide shapes, and the swap button three bubbles wide there.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_waiting_bubble_keeps_one_size_against_the_shooter_and_the_swap_button_is_bubble_sized(string screen)
    {
        var ratios = new List<(string Scene, float Ratio, float Swap)>();
        void Look(GameEngine e)
        {
            if (e.FindObjectOfType<PlayController>() is PlayController { Shooter: Bubble shooter, Next: Bubble next }
                && e.FindObjectsOfType<Button>().FirstOrDefault(b => b.HasHandler("RefreshGame")) is Button swap && e.MainCamera is Camera camera)
            {
                float pixels = Diameter(shooter) / camera.UnitsPerPixel(e.Input.ScreenHeight);
                ratios.Add((e.Scenes.ActiveSceneName, Diameter(next) / Diameter(shooter), swap.size.X / pixels));
            }
        }

        _run.Store(1);
        (int exit, string log) = _run.Play(FlowRun.Continue + "wait 3\n", FlowRun.Repeat(FlowRun.Won, 2), Look, screen: screen);
        Assert.True(exit == 0, log);
        (exit, log) = _run.Play("press button_arcade\nuntil-log 30 Done Load Scene\nwait 3\n", FlowRun.Repeat(FlowRun.Won, 2), Look, screen: screen);
        Assert.True(exit == 0, log);

        Assert.Equal(["Arcade", "MainPlayScene"], ratios.Select(r => r.Scene).Distinct().Order());
        Assert.All(ratios, r => Assert.Equal(PlayController.WaitingScale, r.Ratio, 1e-4f));
        Assert.All(ratios, r => Assert.InRange(r.Swap, 1f, InLevelScreen.SwapBubbles + 0.01f));
    }

    private static float Diameter(Bubble b) =>
        b.SceneObject.GetComponent<SpriteRenderer>()!.sprite!.Size.X * b.Transform.LocalScale.X;

    private static TextMeasure Measure()
    {
        string? font = FontFinder.FindSansBold();
        Assert.True(font is not null, "no TrueType font through fontconfig: install fontconfig and fonts-dejavu-core");
        TextMeasure? measure = TextMeasure.Load(font);
        Assert.True(measure is not null, "cannot read the font " + font);
        return measure;
    }

    /// <summary>
    /// A text that needs more room than its rectangle, laid out as the window lays it out (wrapped
    /// at spaces to its width): a line wider than it, more lines than its height holds, a button's
    /// label that wraps at all; or a rectangle that leaves the picture it sits on.
    /// </summary>
    private static string? Fault(TextMeasure measure, Text t)
    {
        string where = string.Create(CultureInfo.InvariantCulture, $"'{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}' ({t.SceneObject.Name}, {t.size.X:F0}x{t.size.Y:F0}, font {t.fontSize:F1})");
        var layout = new TextLayout();
        layout.Build(measure.Advance, t.text, t.fontSize, t.size.X, measure.BaseSize);
        int n = layout.Lines.Count;
        float widest = layout.Lines.Max(l => l.Width);
        float height = ((n - 1) * SceneRenderer.LineSpacing * t.fontSize) + t.fontSize;
        SceneObject? parent = t.SceneObject.Transform.Parent?.SceneObject;
        // A label on a pill (a button, a ribbon) is one line; a stand-in's paragraph on a plain box may wrap.
        bool label = parent?.GetComponent<Image>()?.sprite?.Name is "button";
        if (widest > t.size.X || height > t.size.Y + 0.5f || (label && n > t.text.Split('\n').Length))
        {
            return string.Create(CultureInfo.InvariantCulture, $"{where} takes {n} lines, {widest:F0}x{height:F0} px");
        }
        if (parent?.GetComponent<Image>() is Image frame && !Inside(t, frame))
        {
            return string.Create(CultureInfo.InvariantCulture, $"{where} runs out of its {frame.SceneObject.Name} of {frame.size.X:F0}x{frame.size.Y:F0}");
        }
        return null;
    }

    private static bool Inside(Text t, Image frame)
    {
        Vector2 half = t.size / 2f;
        Vector2 frameHalf = frame.size / 2f;
        // The round ends of a pill-shaped picture hold no text.
        if (frame.sprite?.Name is "button")
        {
            frameHalf.X -= frame.size.Y * UiKit.PillEnds / 2f;
        }
        Vector2 d = Vector2.Abs(t.Centre - frame.Centre);
        return d.X + half.X <= frameHalf.X + 0.5f && d.Y + half.Y <= frameHalf.Y + 0.5f;
    }
}
