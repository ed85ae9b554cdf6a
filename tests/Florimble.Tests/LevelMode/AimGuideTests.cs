using System.Numerics;
using Florimble.Engine.Rendering;
using Florimble.Engine.Storage;

namespace Florimble.Tests.LevelMode;

/// <summary>Level mode's optional aim guide: the path it draws against the shot that follows, and its switch.</summary>
public class AimGuideTests
{
    private static AimGuide Guide(LevelScene s) => s.Engine.FindObjectOfType<AimGuide>()!;

    private static MemoryPreferenceStore GuideOn()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerSettings.AimGuideKey, 1);
        return store;
    }

    /// <summary>Aims as a finger does and lets the guide draw; returns a copy of its points.</summary>
    private static List<Vector3> AimAndLook(LevelScene s, float degrees)
    {
        s.M.HandleTouchMoved(s.FingerAt(s.Toward(degrees)));
        s.Frames(1);
        Assert.True(Guide(s).Shown);
        return [.. Guide(s).Path];
    }

    /// <summary>
    /// The guide flies the real flight step: it turns at the wall where the shot turns, and ends
    /// in the cell where the shot parks, or, where the shot would meet a second wall, it is cut
    /// there (on the path the shot then flies through).
    /// </summary>
    [Theory]
    [InlineData(90f, 0, false)] // straight up: no wall, ends at the ceiling
    [InlineData(120f, -1, false)] // off the left wall, then up to the ceiling
    [InlineData(60f, 1, false)] // off the right wall, then up to the ceiling
    [InlineData(150f, -1, true)] // flat: left wall, then cut at the right one
    [InlineData(30f, 1, true)] // flat: right wall, then cut at the left one
    public void The_guide_turns_where_the_shot_turns_and_ends_where_it_parks_or_at_the_second_wall(float aim, int side, bool cut)
    {
        using var s = new LevelScene(LevelScene.Level("0-------"), store: GuideOn());
        float left = s.Rect.left + s.R, right = s.Rect.right - s.R;

        var near = new VectorNear(1e-3f);
        List<Vector3> guide = AimAndLook(s, aim);
        LineRenderer line = Guide(s).render!;
        Assert.Equal(ArcadeScene.GuideLineColours[(int)s.M.Shooter!.type - 1], line.materialColor);
        Assert.Equal(guide[^1], line.GetPosition(line.positionCount - 1), near);
        LevelScene.Flight f = s.Shoot(aim);

        Assert.Equal(f.Start, guide[0], near);
        Assert.Equal(side == 0 ? 2 : 3, guide.Count);
        if (side != 0)
        {
            Assert.Equal(side < 0 ? left : right, guide[1].X, 3);
            Assert.Contains(guide[1], f.Path, near);
        }
        if (cut)
        {
            Assert.Equal(side < 0 ? right : left, guide[^1].X, 3);
            Assert.Contains(guide[^1], f.Path, near);
            Assert.True(f.Path[^1].Y > guide[^1].Y, "the shot stopped before the point where the guide is cut");
        }
        else
        {
            Assert.Equal(CellOf(s, f.Path[^1]), CellOf(s, guide[^1]));
        }
    }

    /// <summary>Guards against the guide, which flies the shot ahead of time, reporting the loss that shot would meet before it is fired.</summary>
    [Fact]
    public void A_guide_that_runs_onto_the_lose_line_reports_nothing_and_the_shot_then_loses_once()
    {
        using var s = new LevelScene(LevelScene.Level("0-------"), store: GuideOn());
        // At 30 degrees the first step meets (14, 4) while in row 15, where the flight step itself reports the loss.
        s.Place(14, 4, Bubble.Type.Color2);
        s.Place(15, 0, Bubble.Type.Color2);

        AimAndLook(s, 30f);
        s.Frames(5);

        Assert.False(s.M.isLose);
        Assert.Equal(0, s.LogCount("lose game"));
        Assert.True(s.Utils.gamerun);

        s.M.StartFire();
        s.Frames(3);
        Assert.Equal(1, s.LogCount("lose game"));
        Assert.False(Guide(s).Shown);
    }

    [Fact]
    public void The_guide_is_off_at_first_and_the_settings_switch_stores_it_as_aimguide_0_or_1()
    {
        var store = new MemoryPreferenceStore();
        using var s = new LevelScene(LevelScene.Level("0-------"), store: store);
        PanelSettings panel = s.Engine.FindObjectOfType<PanelSettings>(includeInactive: true)!;

        s.M.HandleTouchMoved(s.FingerAt(s.Toward(100f)));
        s.Frames(2);
        Assert.False(Guide(s).Shown);
        Assert.False(store.HasKey(PlayerSettings.AimGuideKey));

        panel.ClickBtnAimGuide();
        s.Frames(1);
        Assert.Equal(1, store.GetInt("aimguide", -1));
        Assert.True(Guide(s).Shown);

        // Hidden while the shot flies, back for the next one.
        s.M.StartFire();
        s.Frames(1);
        Assert.False(Guide(s).Shown);
        s.Frames(60);
        Assert.False(s.M.Fired);
        Assert.True(Guide(s).Shown);

        // With the colour-blind symbols on, the guide ends in the shooter colour's symbol, as the arcade's line does.
        SpriteRenderer symbol = Guide(s).symbol!;
        Assert.False(symbol.SceneObject.ActiveSelf);
        BubbleSymbols.Set(s.Engine, true);
        Assert.True(symbol.SceneObject.ActiveSelf);
        Assert.Equal(BubbleSymbols.SymbolName(s.M.Shooter!.type), symbol.sprite!.Name);
        Assert.Equal(Guide(s).Path[^1], symbol.Transform.Position, new VectorNear(1e-3f));

        panel.ClickBtnAimGuide();
        s.Frames(1);
        Assert.Equal(0, store.GetInt("aimguide", -1));
        Assert.False(Guide(s).Shown);
        Assert.False(symbol.SceneObject.ActiveSelf);
    }

    private static Index CellOf(LevelScene s, Vector3 p) => Misc.PositionToIndex(s.Rect, p, s.R);
}
