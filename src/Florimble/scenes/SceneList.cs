using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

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
        engine.Scenes.Register(MainPlayScene, global::MainPlayScene.Build);
        engine.Scenes.Register(Arcade, e => BuildPlaceholder(e, "Arcade"));
    }

    /// <summary>A camera and a title: what a scene shows until its screens are built.</summary>
    private static void BuildPlaceholder(GameEngine engine, string title)
    {
        Persistent.Build(engine);
        SceneObject camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        SceneObject label = engine.CreateObject("Title");
        label.Position = new Vector3(engine.Input.ScreenWidth * 0.5f, engine.Input.ScreenHeight * 0.6f, 0f);
        Text text = label.AddComponent<Text>();
        text.text = title;
        text.fontSize = 48f;
        text.size = new Vector2(engine.Input.ScreenWidth, 80f);
    }
}
