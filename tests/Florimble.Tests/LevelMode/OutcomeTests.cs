using Florimble.Engine.Storage;

namespace Florimble.Tests.LevelMode;

/// <summary>The win and the loss: reported once, with the panel, the saved progress and the interstitial pacing.</summary>
public class OutcomeTests
{
    [Theory]
    [InlineData(1, 0, 3, 2, 1, 4)] // open level won: it becomes won, the next one opens
    [InlineData(2, 2, 7, 2, 2, 8)] // replayed: both stay won, and the counter still rises
    [InlineData(2, 1, 5000, 2, 1, 5001)]
    [InlineData(1, 0, 5001, 2, 1, 5001)] // past the ceiling of 5000 the counter stays
    public void The_shot_that_clears_the_board_wins_in_its_frame_and_records_progress(int state, int nextState, int levelmax, int stateAfter, int nextAfter, int levelmaxAfter)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("level1", state);
        store.SetInt("level2", nextState);
        store.SetInt("levelmax", levelmax);
        using var s = new LevelScene(LevelScene.Level("0-------") + LevelScene.Level("---00---"), level: 1, store: store);
        s.Utils.countInterstitial = 4;

        s.Shoot(90f);
        s.Frames(20);

        Assert.Equal(0, s.M.Grid.Count);
        Assert.Equal(1, s.LogCount("win game"));
        long frame = s.T.LogLines.Lines.Single(l => l.Message == "day chuyen score =3").Frame;
        Assert.Equal(frame, s.T.LogLines.Lines.Single(l => l.Message == "win game").Frame);
        Assert.Equal((stateAfter, nextAfter, levelmaxAfter), (store.GetInt("level1", -1), store.GetInt("level2", -1), store.GetInt("levelmax", -1)));
        Assert.True(UIGamePlay.Local(s.Engine)!.panelWin!.SceneObject.ActiveSelf);
        Assert.False(UIGamePlay.Local(s.Engine)!.panelLose!.SceneObject.ActiveSelf);
        Assert.False(s.Utils.gamerun);
        Assert.Equal(5, s.Utils.countInterstitial);
        Assert.DoesNotContain("lose game", s.T.Messages);
    }

    [Theory]
    // Straight up into two bubbles of row 14: backing off lands in row 15, where the parking refuses the shot.
    [InlineData(90f, new[] { 14, 3, 14, 4 })]
    // At 30 degrees the first step meets (14, 4) while in row 15: the flight step and the parking both report
    // the loss, and the bubble in the spare row below the board is past the lose line as well.
    [InlineData(30f, new[] { 14, 4, 15, 0 })]
    public void A_shot_stopping_on_the_lose_line_is_not_parked_and_the_loss_is_reported_once(float aim, int[] cells)
    {
        using var s = new LevelScene(LevelScene.Level("0-------"));
        for (int i = 0; i < cells.Length; i += 2)
        {
            s.Place(cells[i], cells[i + 1], Bubble.Type.Color2);
        }
        int onBoard = s.M.Grid.Count;
        s.Utils.countInterstitial = 2;
        Bubble shot = s.M.Shooter!;
        var start = shot.Transform.Position;

        s.M.HandleTouchMoved(s.FingerAt(s.Toward(aim)));
        s.M.StartFire();
        s.Frames(1);

        Assert.Equal(1, s.LogCount("lose game"));
        Assert.True(s.M.isLose);
        Assert.True(UIGamePlay.Local(s.Engine)!.panelLose!.SceneObject.ActiveSelf);
        Assert.Equal(3, s.Utils.countInterstitial);
        Assert.Equal(start, shot.Transform.Position);
        Assert.Equal(onBoard, s.M.Grid.Count);

        s.Frames(10);
        Assert.Equal(1, s.LogCount("lose game"));
        Assert.Equal(3, s.Utils.countInterstitial);
        Assert.DoesNotContain("win game", s.T.Messages);
    }
}
