namespace Florimble.Play;

/// <summary>
/// The play of a scene as its screens reach it: the swap, and the score of a run that keeps one.
/// The scene hands it to the screens; a screen never names a mode.
/// </summary>
public interface IPlay
{
    /// <summary>Swaps the colours (and pictures) of the shooter and the next bubble.</summary>
    void ChangeBubble();

    /// <summary>The score so far: the level's or the run's.</summary>
    int Score { get; }

    /// <summary>The stars of a won level; 0 where there are none.</summary>
    int Stars { get; }

    /// <summary>The outcome's score beat the stored best.</summary>
    bool NewBest { get; }
}
