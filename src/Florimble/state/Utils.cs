using Florimble.Engine.Frames;

namespace Florimble.State;

/// <summary>The run-time globals of one game: they start fresh with every engine and are never saved.</summary>
public sealed class Utils
{
    private readonly GameEngine _engine;

    internal Utils(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>A play screen is running; the play controllers skip flight and descent while it is false.</summary>
    public bool gamerun;

    /// <summary>0-based index of the level to play or being played.</summary>
    public int levelSelect;

    /// <summary>Interstitial occasions so far in this run.</summary>
    public int countInterstitial;

    /// <summary>Presses of the in-level Next button so far in this run.</summary>
    public int countRateGame;

    /// <summary>Loads the named scene at once, without the loading panel. Kept as the game has always had it; nothing calls it.</summary>
    public void LoadSceneName(string name) => _engine.Scenes.LoadSceneAsync(name);
}
