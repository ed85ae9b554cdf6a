using Florimble.Engine.Objects;

namespace Florimble.Play;

/// <summary>
/// The screen of a play scene as the play reaches it: the two anchors that place the launcher and
/// the board, whether the loading panel covers the play, the swap, the result panels and the score
/// label. The scene hands it to the controllers; the play never names a screen.
/// </summary>
public interface IPlayScreen
{
    /// <summary>Screen-space anchor of the launcher (pixels, y up).</summary>
    Transform? posBallShooter { get; }

    /// <summary>Screen-space anchor of the board's bottom edge (pixels, y up).</summary>
    Transform? posBottom { get; }

    /// <summary>The loading panel covers the screen: a scene change is on its way.</summary>
    bool IsLoading { get; }

    /// <summary>The swap button's handler: it swaps the shooter and the next bubble.</summary>
    void RefreshGame();

    void showPanelWin();

    void showPanelLose();

    void SetTextScore(int value);
}
