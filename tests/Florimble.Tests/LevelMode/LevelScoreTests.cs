using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Storage;
using Florimble.Engine.UI;

namespace Florimble.Tests.LevelMode;

/// <summary>The level score and its stars: the rules, one shot's event, the win's total, and what counting costs the store.</summary>
public class LevelScoreTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 30)]
    [InlineData(0, 1, 20)] // one bubble dropped alone
    [InlineData(0, 2, 60)] // two together: 30 each
    [InlineData(5, 10, 50 + 1100)] // ten together: 110 each
    public void Pops_score_ten_a_bubble_and_a_bigger_drop_more_a_bubble(int popped, int dropped, int points)
    {
        Assert.Equal(points, LevelScore.Popped(popped) + LevelScore.Dropped(dropped));
    }

    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(3, 3, 3)] // at par
    [InlineData(4, 3, 2)]
    [InlineData(5, 3, 2)] // the margin is at least two shots
    [InlineData(6, 3, 1)]
    [InlineData(28, 28, 3)]
    [InlineData(42, 28, 2)] // half the par again
    [InlineData(43, 28, 1)]
    [InlineData(3, 0, 2)] // a par below 1 counts as 1
    [InlineData(4, 0, 1)]
    public void Stars_weigh_the_shots_against_the_par(int shots, int par, int stars)
    {
        Assert.Equal(stars, LevelScore.Stars(shots, par));
    }

    /// <summary>A pair of the shot's colour under the ceiling, a bubble of another colour hanging from each, and one more far left.</summary>
    private static readonly string PopAndDrop = LevelScene.Level("2--00---", "--1-1--");

    [Fact]
    public void A_landed_shot_that_pops_and_drops_is_one_event_with_its_counts_places_and_points()
    {
        using var s = new LevelScene(PopAndDrop);
        var events = new List<ShotScore>();
        s.M.Scored += events.Add;

        s.Shoot(90f, Bubble.Type.Color1);

        ShotScore score = Assert.Single(events);
        Vector3 top = (s.CellCentre(0, 3) + s.CellCentre(0, 4) + s.CellCentre(1, 3)) / 3f;
        var near = new VectorNear(0.01f);
        Assert.Equal((3, 30, 2, 60), (score.Popped, score.PopPoints, score.Dropped, score.DropPoints));
        Assert.Equal(top, score.PopCentre, near);
        Assert.Equal(s.CellCentre(1, 3), score.DropCentre, near);
        Assert.Equal(90, s.M.Score);
        Assert.Equal(1, s.M.Grid.Count);
    }

    [Fact]
    public void A_shot_that_removes_nothing_raises_no_event_and_scores_nothing()
    {
        using var s = new LevelScene(PopAndDrop);
        var events = new List<ShotScore>();
        s.M.Scored += events.Add;

        s.Shoot(90f, Bubble.Type.Color5);

        Assert.Empty(events);
        Assert.Equal((0, 1), (s.M.Score, s.M.ShotsTaken));
    }

    [Theory]
    // Won by its first shot: 3 popped (30) plus three shots left before the push (300), at par 1 or with a fallback par.
    [InlineData("0 1\n", 0, 0, 330, 3, true)]
    [InlineData(null, 0, 0, 330, 3, true)]
    // A better score kept from before: the new one is no best, the stars still rise.
    [InlineData("0 1\n", 500, 2, 500, 3, false)]
    public void A_win_adds_the_bonus_earns_its_stars_and_keeps_the_bests(string? pars, int bestBefore, int starsBefore, int bestAfter, int starsAfter, bool newBest)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("score.0", bestBefore);
        store.SetInt("stars.0", starsBefore);
        using var s = new LevelScene(LevelScene.Level("---00---"), store: store, pars: pars);

        s.Shoot(90f);
        s.Frames(2);

        Assert.Equal(1, s.LogCount("win game"));
        Assert.Equal((330, 3, newBest), (s.M.Score, s.M.Stars, s.M.NewBest));
        Assert.Equal((bestAfter, starsAfter), (store.GetInt("score.0"), store.GetInt("stars.0")));
        Assert.Equal(1, s.LogCount("level score 330, 1 shots against par " + (pars is null ? "3" : "1") + ", stars 3"));
        // The panel's buttons take presses from the win's own frame on; the show only draws.
        SceneObject win = UIGamePlay.Local(s.Engine)!.panelWin!.SceneObject;
        Assert.True(win.ActiveSelf);
        List<Button> buttons = s.Engine.FindObjectsOfType<Button>().Where(b => Within(b.SceneObject.Transform, win.Transform)).ToList();
        Assert.Equal(2, buttons.Count);
        Assert.All(buttons, b => Assert.True(b.interactable && b.SceneObject.ActiveInHierarchy));
    }

    private static bool Within(Transform? t, Transform panel)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == panel)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void The_win_panel_flies_the_stars_in_and_counts_the_score_up_to_the_total()
    {
        using var s = new LevelScene(LevelScene.Level("---00---"), pars: "0 1\n");
        s.Shoot(90f);
        WinScore show = UIGamePlay.Local(s.Engine)!.winScore!;
        Assert.Equal((0, 0), (show.StarsLanded, show.ScoreShown));

        s.Frames(30); // half a second
        Assert.InRange(show.StarsLanded, 0, 2);
        Assert.InRange(show.ScoreShown, 1, 329);

        s.Frames(90);
        Assert.Equal((3, 330), (show.StarsLanded, show.ScoreShown));
        Assert.Equal("Score 330", show.txtScore!.text);
        Assert.Equal("New best!", show.txtBest!.text);
    }

    /// <summary>Counts the commits that had something to write, as the disk store would write them.</summary>
    private sealed class CountingStore : MemoryPreferenceStore
    {
        private bool _dirty;

        public int Writes { get; private set; }

        public override void SetInt(string key, int value)
        {
            _dirty = true;
            base.SetInt(key, value);
        }

        public override void Commit()
        {
            if (_dirty)
            {
                Writes++;
                _dirty = false;
            }
        }
    }

    [Fact]
    public void The_statistics_count_each_shot_once_and_write_once_a_shot_with_the_frames_commit()
    {
        // Fault guarded: counting on every frame (the flight, the falls) or in a frame of its own would write the store far more than once a shot.
        var store = new CountingStore();
        using var s = new LevelScene(LevelScene.Level("01234567"), store: store);
        var events = new List<ShotScore>();
        s.M.Scored += events.Add;
        s.Frames(5);
        int before = store.Writes;

        // Two shots stick under the top row; the third joins them into a group of three, which pops.
        for (int i = 0; i < 3; i++)
        {
            s.Shoot(90f, Bubble.Type.Color8);
            s.Frames(3);
        }
        s.Frames(60);

        Assert.Equal(3, store.Writes - before);
        Assert.Equal(3, Assert.Single(events).Popped);
        Assert.Equal((3, 3, 0), (store.GetInt("stats.shots"), store.GetInt("stats.popped"), store.GetInt("stats.dropped")));
    }
}
