using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.LevelMode;
using Florimble.Screens;
using Florimble.State;

namespace Florimble.Scenes;

/// <summary>
/// The level scene as a scene editor would lay it out: the persistent objects, the camera fitted
/// to the screen, background, board frame, ceiling, launcher, the bubble and burst templates, the
/// in-level screen with its panels, and the controller with its grid and outcome glue.
/// </summary>
public static class MainPlayScene
{
    /// <summary>Parked shots before the ceiling comes down: the game's own rhythm.</summary>
    public const int TimeBeforeNewRoot = 3;

    /// <summary>The collision factor; above 0.66 the chosen cell is always free.</summary>
    public const float CollisionEpsilon = 0.82f;

    public static void Build(GameEngine e)
    {
        int w = e.Input.ScreenWidth;
        int h = e.Input.ScreenHeight;
        Persistent.Build(e);
        PlayLayout layout = PlayLayout.ForLevel(w, h, Persistent.RatioDistanceBubble);
        float r = layout.Radius;

        SceneObject cameraObject = e.CreateObject("Main Camera");
        cameraObject.Position = new Vector3(layout.Camera, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = layout.CameraSize(h);
        camera.backgroundColor = Color.FromBytes(16, 20, 38);

        PlayScenery.Background(e, layout, w, h, "background_" + (e.Game.Utils.levelSelect % 4).ToString(CultureInfo.InvariantCulture));
        Transform frame = PlayScenery.BoardFrame(e, layout, 0f, layout.BoardHeight);
        SceneObject compressor = PlayScenery.Compressor(e, layout);
        SceneObject cannon = PlayScenery.Launcher(e, layout);

        UIGamePlay screen = InLevelScreen.Build(e, layout, w, h);

        SceneObject controller = e.CreateObject("BubbleManager");
        controller.AddComponent<BubbleGrid>();
        MyGameManager glue = controller.AddComponent<MyGameManager>();
        glue.prefabsDestroyBall = PlayScenery.BurstTemplate(r);
        glue.uiGamePlay = screen;
        BubbleManager manager = controller.AddComponent<BubbleManager>();
        manager.myGameManager = glue;
        manager.screen = screen;
        screen.play = manager;
        manager.ball = PlayScenery.BubbleTemplate();
        manager.cannon = cannon;
        manager.compressor = compressor;
        manager.frame = frame;
        manager.timeBeforeNewRoot = TimeBeforeNewRoot;
        manager.collisionEpsilon = CollisionEpsilon;
        manager.ratioBubble = Persistent.RatioDistanceBubble / 25f;
        manager.ratioFrame = Persistent.RatioDistanceBubble / 25f;
        PlayScenery.AssignBubbleArt(manager);
        PlayScenery.AssignSounds(e, manager);
        (manager.emptyBoardNotice, manager.emptyBoardText) = InLevelScreen.EmptyBoardNotice(e, screen, w, h);
        manager.emptyBoardHides = [cannon, InLevelScreen.SwapButton(screen)];
        InLevelScreen.Feedback(e, screen, manager, layout, h);
        CeilingScenery.Build(e, layout, manager, compressor);
        AimGuideScenery.Build(e, layout, manager);
    }
}
