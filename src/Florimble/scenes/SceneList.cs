using Florimble.Engine.Frames;

namespace Florimble.Scenes;

/// <summary>
/// The game's scenes, in the order of the scene list: each is built in code, as a scene editor
/// would have laid it out, by its builder.
/// </summary>
public static class SceneList
{
    public const string GameLevel = "GameLevel";
    public const string MainPlayScene = "MainPlayScene";
    public const string Arcade = "Arcade";

    public static readonly string[] Names = [GameLevel, MainPlayScene, Arcade];

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(GameLevel, GameLevelScene.Build);
        engine.Scenes.Register(MainPlayScene, Florimble.Scenes.MainPlayScene.Build);
        engine.Scenes.Register(Arcade, ArcadeScene.Build);
    }
}
