using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Play;
using Florimble.Services;
using Florimble.State;
using Index = Florimble.Board.Index;

namespace Florimble.LevelMode;

/// <summary>
/// The play controller of a numbered level: lays the level out, keeps the shooter and the next
/// bubble, aims and fires from touches, flies the shot a fixed distance per frame, parks it,
/// removes groups and drops, pushes the ceiling down every few shots and reports the outcome once.
/// </summary>
public partial class BubbleManager : PlayController
{
    public MyGameManager? myGameManager;


    private int _compressorLevel;

    /// <summary>Parked shots allowed before the ceiling comes down one row.</summary>
    public int timeBeforeNewRoot = 3;

    private int _newRoot;

    private BubbleGrid _grid = null!;

    /// <summary>Shown instead of a board when the chosen level lays out no bubble.</summary>
    public SceneObject? emptyBoardNotice;

    public Text? emptyBoardText;

    /// <summary>What only a board to play needs (the launcher, the swap button): the notice stands alone.</summary>
    public SceneObject[] emptyBoardHides = [];

    // Read by tests and by the scripted shots.
    internal BubbleGrid Grid => _grid;

    internal override int CompressorLevel => _compressorLevel;

    /// <summary>Shots parked since the ceiling last came down (or since the level began).</summary>
    internal int ParkedSincePush => _newRoot;

    protected override int GridRows => G.rows;

    protected override Bubble? GridAt(Index cell) => _grid.Get(cell);

    protected override void GridSet(Index cell, Bubble bubble) => _grid.Set(cell, bubble);

    /// <summary>The controller of the current level scene in the game of <paramref name="engine"/> (the swap button reaches it here).</summary>
    public static BubbleManager? istance(GameEngine engine) => engine.Game.Part(static _ => new Latest()).manager;

    protected override void OnCreate()
    {
        Game.Part(static _ => new Latest()).manager = this;
    }

    /// <summary>The level controller one game made last.</summary>
    private sealed class Latest
    {
        public BubbleManager? manager;
    }

    protected override void OnStart()
    {
        isLose = false;
        _grid = SceneObject.GetComponent<BubbleGrid>()!;
        _visited = new bool[G.rows, G.cols];
        cannon!.Position = GetShooterPosition();
        LoadNextLevel();
        ShowEmptyBoardNotice();
        Engine.Time.TargetFrameRate = 300;
        AdmobController.s_Instance(Engine)?.ShowBanner();
        FitFrame();
    }

    /// <summary>With nothing to play, say why and offer the way back, rather than show an empty board.</summary>
    private void ShowEmptyBoardNotice()
    {
        if (_grid.Count > 0)
        {
            return;
        }
        int count = Levels.Instance(Engine)?.Count ?? 0;
        string number = (Utils.levelSelect + 1).ToString(CultureInfo.InvariantCulture);
        string reason = LevelLoadProblem is not null
            ? "Level " + number + " could not be read:\n" + LevelLoadProblem
            : count == 0
                ? "The level file holds no level."
            : Utils.levelSelect >= count
                ? "You have played all " + count.ToString(CultureInfo.InvariantCulture) + " levels!\nMore are on the way."
                : "Level " + number + " has no bubbles to play.";
        Engine.Log.Warning("no board to play: " + reason.Replace("\n", " ", StringComparison.Ordinal));
        if (emptyBoardText is not null)
        {
            emptyBoardText.text = reason;
        }
        emptyBoardNotice?.SetActive(true);
        foreach (SceneObject o in emptyBoardHides)
        {
            o.SetActive(false);
        }
    }

    // ---- set-up -------------------------------------------------------------------------------

    public override Vector3 GetShooterPosition()
    {
        Vector3 anchor = screen!.posBallShooter!.Position;
        Vector3 world = Engine.ScreenToWorldPoint(anchor);
        return new Vector3(world.X, world.Y, 0f);
    }

    public void LoadNextLevel()
    {
        Levels levels = Levels.Instance(Engine)!;
        levels.current++;
        DestroyBubble(ref _next);
        DestroyBubble(ref _shooter);
        _newRoot = 0;
        ResetScore();

        float r = Game.radius;
        float q = ScreenShape.Ratio(Engine.Input);
        float bottom = Engine.ScreenToWorldPoint(screen!.posBottom!.Position).Y;
        float height = r + (r * (G.rows - 1) * 1.7320508f);
        if (!ScreenShape.IsTabletShape(q) && !ScreenShape.IsWidePhoneShape(q))
        {
            height += 5f * r;
        }
        _boundRect = new LBRect(-(r * G.cols), bottom, 2f * r * G.cols, height);

        if (compressor is not null)
        {
            compressor.Position = new Vector3(0f, _boundRect.top, -1f);
        }
        _compressorLevel = 0;

        LevelData? level = null;
        try
        {
            levels.Load();
            int last = levels.Count - 1;
            Engine.Log.Info("level: " + Utils.levelSelect.ToString(CultureInfo.InvariantCulture) + "/" + last.ToString(CultureInfo.InvariantCulture));
            level = levels.GetLevel(Utils.levelSelect);
        }
        catch (LevelDataException e)
        {
            // A broken level file gives an empty board with its reason on screen, not a crash.
            Engine.Log.Error("level data: " + e.Message);
            LevelLoadProblem = e.Message;
        }
        _grid.Reset();
        if (level is not null)
        {
            for (int row = 0; row < G.rows; row++)
            {
                for (int col = 0; col < G.cols; col++)
                {
                    char c = level.data[row, col];
                    if (c == '-')
                    {
                        continue;
                    }
                    Vector3 p = Misc.IndexToPosition(_boundRect, new Index(row, col), -1f, r);
                    _grid.Set(row, col, GetOneBubbleAtPosition(p, Bubble.CharToType(c)));
                }
            }
        }
        LoadShooterBubble();
    }

    /// <summary>Why the level could not be laid out, when the level file failed to parse.</summary>
    internal string? LevelLoadProblem { get; private set; }

    protected override List<Bubble.Type> BoardColours() => _grid.GetAllUniqueTypes();

    protected override int BoardCount => _grid.Count;
}
