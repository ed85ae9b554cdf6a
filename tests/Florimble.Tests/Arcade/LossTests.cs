
namespace Florimble.Tests.Arcade;

/// <summary>The end of a run: reported once, with the lose panel and one interstitial occasion, and the field stops.</summary>
public class LossTests
{
    [Theory]
    [InlineData(false)] // the lose handling called twice
    [InlineData(true)] // every bubble of one repositioning below the end point
    public void The_loss_is_handled_once_shows_the_score_on_the_lose_panel_and_stops_the_descent(bool onePass)
    {
        using var s = new ArcadeField();
        int occasions = s.Utils.countInterstitial;

        if (onePass)
        {
            float end = s.M.endPoint!.Position.Y;
            s.Grid.Recalculate(new LBRect(s.Rect.left, end - (60f * s.R), s.Rect.width, 40f * s.R));
        }
        else
        {
            s.M.loseCallback();
            s.M.loseCallback();
        }
        s.M.speedMoveDown = 0f;
        float compressor = s.M.compressor!.Position.Y;
        s.T.RunFrames(10);

        Assert.Equal(1, s.LogCount("lose game"));
        Assert.Equal(occasions + 1, s.Utils.countInterstitial);
        Assert.True(s.M.isLose);
        Assert.False(s.Utils.gamerun);
        Assert.True(UIGamePlay.Local(s.Engine)!.panelLose!.SceneObject.ActiveSelf);
        Assert.Equal("Score 0", UIGamePlay.Local(s.Engine)!.txtLevelLose!.text);
        Assert.Equal(compressor, s.M.compressor.Position.Y);
    }
}
