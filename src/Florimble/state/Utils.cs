using Florimble.Engine;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.State;

/// <summary>Run-time globals: they start fresh at every launch and are never saved.</summary>
public class Utils : Component
{
    /// <summary>A play screen is running; the play controllers skip flight and descent while it is false.</summary>
    public static bool gamerun;

    /// <summary>0-based index of the level to play or being played.</summary>
    public static int levelSelect;

    /// <summary>Interstitial occasions so far in this run.</summary>
    public static int countInterstitial;

    /// <summary>Presses of the in-level Next button so far in this run.</summary>
    public static int countRateGame;

    static Utils()
    {
        ProcessStatics.Register(static () =>
        {
            gamerun = false;
            levelSelect = 0;
            countInterstitial = 0;
            countRateGame = 0;
        });
    }

    /// <summary>Loads the named scene at once, without the loading panel.</summary>
    public static void LoadSceneName(string name) => GameEngine.Current.Scenes.LoadSceneAsync(name);
}
