using System.Numerics;
using Florimble.Arcade;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Physics;
using Florimble.Engine.Rendering;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>
/// The arcade scene: the persistent objects, the camera over the tall arcade board, the field's
/// frame and ceiling, the launcher, the end-point line, the guide line with its two borders, the
/// in-level screen (score label, lose panel, pause menu) and the controller with its grid.
/// The arcade screen component of its own is not used: the in-level screen already gives the
/// score, the lose panel and a pause that holds everything, and two menus on one back key would
/// open together.
/// </summary>
public static class ArcadeScene
{
    /// <summary>Launcher and end point, in radii from the origin of the arcade board rectangle.</summary>
    public const float ShooterY = -11.2f;

    public const float EndPointY = -8.6f;

    /// <summary>
    /// Rows of the grid. The field starts at row 19 at the lowest (ten random rows above a level's
    /// ten); a bubble still above the end point when a cycle ends is at row 19 or higher up and
    /// re-indexes to row 24 at most, so 30 leaves room to spare.
    /// </summary>
    public const int MaxRows = 30;

    public const int ScoreOneBall = 10;

    /// <summary>
    /// Colours by score: three to begin with, one more at each band; the first row's interval
    /// (0.12 s a step, 6 s a row) sets the pace of the whole run.
    /// </summary>
    public static readonly ArcadeManager.ColorByScore[] LevelColors =
    [
        new(300, 3, 0.12f),
        new(900, 4, 0.12f),
        new(1800, 5, 0.12f),
        new(3200, 6, 0.12f),
        new(5000, 7, 0.12f),
        new(int.MaxValue, 8, 0.12f),
    ];

    public static void Build(GameEngine e)
    {
        int w = e.Input.ScreenWidth;
        int h = e.Input.ScreenHeight;
        Persistent.Build(e);
        PlayLayout layout = PlayLayout.ForArcade(w, h, Persistent.RatioDistanceBubble, ShooterY * ScreenShape.RadiusFor(ScreenShape.RatioOf(w, h), Persistent.RatioDistanceBubble));
        float r = layout.Radius;
        float a = (2f * r) + (r * ((G.rows - 3) * 1.7320508f));

        SceneObject cameraObject = e.CreateObject("Main Camera");
        cameraObject.Position = new Vector3(layout.Camera, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = layout.CameraSize(h);
        camera.backgroundColor = Color.FromBytes(16, 20, 38);

        PlayScenery.Background(e, layout, w, h, "background_3");
        Transform frame = PlayScenery.BoardFrame(e, layout, -a / 2f, 1.5f * a);
        SceneObject compressor = PlayScenery.Compressor(e, layout);
        SceneObject cannon = PlayScenery.Launcher(e, layout);
        SceneObject endPoint = EndPointLine(e, r);
        LineShooter line = GuideLine(e, r);

        UIGamePlay screen = InLevelScreen.Build(e, layout, w, h);

        SceneObject controller = e.CreateObject("ArcadeManager");
        ArcadeManager manager = controller.AddComponent<ArcadeManager>();
        BubbleGridOpen grid = controller.AddComponent<BubbleGridOpen>();
        grid.manager = manager;
        manager._grid = grid;
        manager.maxRows = MaxRows;
        manager.scoreOneBall = ScoreOneBall;
        manager.levelColors = [.. LevelColors]; // the run's own copy: the table is shared by every game in the process
        manager.ball = PlayScenery.BubbleTemplate();
        manager.effect = PlayScenery.BurstTemplate(r);
        manager.cannon = cannon;
        manager.compressor = compressor;
        manager.frame = frame;
        manager.endPoint = endPoint.Transform;
        manager.line = line;
        manager.uiArcade = screen;
        manager.ratioBubble = Persistent.RatioDistanceBubble / 25f;
        manager.ratioFrame = Persistent.RatioDistanceBubble / 25f;
        screen.play = manager;
        PlayScenery.AssignBubbleArt(manager);
        manager.destroyGroupClip = e.Resources.LoadClip("destroy_group");
        manager.launchClip = e.Resources.LoadClip("launch");
        manager.reboundClip = e.Resources.LoadClip("rebound");
        manager.stickClip = e.Resources.LoadClip("stick");
        InLevelScreen.Feedback(e, screen, manager, layout, h);
    }

    /// <summary>
    /// The lose line across the board, a glowing red band so the player sees at a glance how far
    /// the field may come; behind the bubbles, which stay whole when they reach it.
    /// </summary>
    private static SceneObject EndPointLine(GameEngine e, float r)
    {
        SceneObject o = e.CreateObject("End point");
        o.Position = new Vector3(0f, EndPointY * r, 0f);
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        // The picture is 512x40; stretched to the board's width, its band is about 0.4 of a radius thick.
        sr.sprite = new Sprite("danger_line", new Vector2(16f * r, 16f * r * 40f / 512f));
        sr.sortingOrder = -5;
        return o;
    }

    private static LineShooter GuideLine(GameEngine e, float r)
    {
        SceneObject o = e.CreateObject("Guide line");
        LineShooter shooter = o.AddComponent<LineShooter>();
        SceneObject lineObject = e.CreateObject("Guide line points", o);
        LineRenderer render = lineObject.AddComponent<LineRenderer>();
        render.positionCount = 4;
        render.width = GuideLineWidth * r;
        render.sortingOrder = GuideLineOrder;
        lineObject.SetActive(false);
        shooter.render = render;
        SceneObject end = e.CreateObject("Guide line symbol", o);
        SpriteRenderer symbol = end.AddComponent<SpriteRenderer>();
        symbol.sortingOrder = GuideSymbolOrder;
        end.SetActive(false);
        shooter.symbol = symbol;
        shooter.symbolSize = GuideSymbolSize * r;
        shooter.borderLeft = Border(e, o, "Border left");
        shooter.borderRight = Border(e, o, "Border right");
        shooter.colorLines = [.. GuideLineColours.Select((c, i) => new LineShooter.ColorBall((Bubble.Type)(i + 1), c))];
        return shooter;
    }

    /// <summary>
    /// The guide line's colour for Color1 to Color8 (level mode's aim guide draws with them too):
    /// each bubble colour 40 % of the way to white, so the line reads over the dark field (the
    /// deep blue a little bluer, as its tint turns lavender).
    /// </summary>
    public static IReadOnlyList<Color> GuideLineColours { get; } =
    [
        Color.FromBytes(246, 108, 102),
        Color.FromBytes(105, 125, 255),
        Color.FromBytes(139, 230, 169),
        Color.FromBytes(250, 255, 102),
        Color.FromBytes(175, 138, 253),
        Color.FromBytes(251, 180, 102),
        Color.FromBytes(113, 255, 243),
        Color.FromBytes(231, 151, 199),
    ];

    /// <summary>The guide line's width and sorting order, in radii: level mode's aim guide is drawn the same.</summary>
    public const float GuideLineWidth = 0.22f;

    public const int GuideLineOrder = -2;

    /// <summary>The end symbol's size in radii and its order: above the bubbles and the compressor, so the end of the aim is never hidden.</summary>
    public const float GuideSymbolSize = 2.6f;

    public const int GuideSymbolOrder = 6;

    /// <summary>A side border: a collider long enough to meet every cast toward the side, thin enough that a cast 2 units inside starts clear of it.</summary>
    private static Transform Border(GameEngine e, SceneObject parent, string name)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.Tag = "Border";
        BoxCollider2D box = o.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 100000f);
        return o.Transform;
    }
}
