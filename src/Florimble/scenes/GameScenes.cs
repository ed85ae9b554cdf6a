using Florimble.Engine.Frames;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>The game's three scenes registered with an engine, each built in code, as a scene editor would have laid it out, by its builder.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SceneList.GameLevel, GameLevelScene.Build);
        engine.Scenes.Register(SceneList.MainPlayScene, MainPlayScene.Build);
        engine.Scenes.Register(SceneList.Arcade, ArcadeScene.Build);
    }
}
