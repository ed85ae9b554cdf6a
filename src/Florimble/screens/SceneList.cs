namespace Florimble.Screens;

/// <summary>
/// The game's scenes by name, in the order of the scene list; the screens load them by these
/// names, and the scenes layer registers a builder under each (GameScenes).
/// </summary>
public static class SceneList
{
    public const string GameLevel = "GameLevel";
    public const string MainPlayScene = "MainPlayScene";
    public const string Arcade = "Arcade";

    public static readonly string[] Names = [GameLevel, MainPlayScene, Arcade];
}
