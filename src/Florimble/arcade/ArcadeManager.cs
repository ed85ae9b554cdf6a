using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Play;
using Florimble.Services;
using Florimble.State;
using Index = Florimble.Board.Index;

namespace Florimble.Arcade;

/// <summary>
/// The play controller of arcade mode: ten random rows above a random level layout, colours and
/// the descent interval from a table by score, a field that creeps down a fiftieth of a row per
/// step and is re-indexed five rows lower every 264 steps, and a run that ends at the end point.
/// </summary>
public partial class ArcadeManager : PlayController
{
    /// <summary>One row of the difficulty table: up to <see cref="score"/>, new bubbles use <see cref="color"/> colours.</summary>
    public readonly record struct ColorByScore(int score, int color, float speed);

    public BubbleGridOpen? _grid;
    public Transform? endPoint;
    public ObjectTemplate? effect;
    public int _compressorLevel;
    public int maxRows = 40;
    public LineShooter? line;
    public int scoreOneBall = 10;
    public int totalScore;
    public int timeBeforeNewRoot = 3;
    public float speedMoveDown;
    public ColorByScore[] levelColors = [];
    public float countTimeMove;

    public ArcadeManager()
    {
        // The arcade's own default; the scene sets the value that fits its pictures.
        ratioBubble = 1.9f;
    }

    private float _countLengthMove;

    /// <summary>The in-level screen that shows the score and the lose panel: the scene's screen.</summary>
    public IPlayScreen? uiArcade
    {
        get => screen;
        set => screen = value;
    }

    public override int Score => totalScore;

    internal float CountLengthMove => _countLengthMove;

    internal override int CompressorLevel => _compressorLevel;

    protected override int GridRows => maxRows;

    protected override Bubble? GridAt(Index cell) => _grid!.Get(cell);

    protected override void GridSet(Index cell, Bubble bubble) => _grid!.Set(cell, bubble);

    protected override void OnStart()
    {
        Init();
        Engine.Time.TargetFrameRate = 300;
        AdmobController.s_Instance(Engine)?.RequestInterstitial();
        AdmobController.s_Instance(Engine)?.HideBanner();
        FitFrame();
    }

    public override Vector3 GetShooterPosition()
    {
        Vector3 world = Engine.ScreenToWorldPoint(screen!.posBallShooter!.Position);
        return new Vector3(world.X, world.Y, 0f);
    }

    public void Init()
    {
        _visited = new bool[maxRows, G.cols];
        cannon!.Position = GetShooterPosition();
        LoadNextLevel();
        line?.SetBorder(GetShooterPosition(), _boundRect);
        totalScore = 0;
        SetSpeedByScore();
        Utils.gamerun = true;
        Engine.Log.Info("totalScore" + totalScore.ToString(CultureInfo.InvariantCulture));
        uiArcade?.SetTextScore(0);
    }

    public void ReloadBoundRect()
    {
        float r = Game.radius;
        float a = (2f * r) + (r * ((G.rows - 3) * 1.7320508f));
        _boundRect = new LBRect(-(r * G.cols * 2f) / 2f, -a / 2f, r * G.cols * 2f, 2f * a);
        if (compressor is not null)
        {
            compressor.Position = new Vector3(0f, _boundRect.top, -1f);
        }
        _countLengthMove = 0f;
    }

    public void LoadNextLevel()
    {
        ReloadBoundRect();
        int n = Engine.Random.Range(1, 100);
        Levels levels = Levels.Instance(Engine)!;
        levels.current = n;
        LevelData? data = null;
        try
        {
            levels.Load();
            data = levels.GetLevel(n);
        }
        catch (LevelDataException e)
        {
            // A broken level file leaves only the random rows; the run still plays.
            Engine.Log.Error("level data: " + e.Message);
        }
        _grid!.Reset();
        for (int i = 0; i < G.rowStatArcade; i++)
        {
            for (int j = 0; j < G.cols; j++)
            {
                if ((i & 1) == 1 && j == G.cols - 1)
                {
                    break;
                }
                _grid.Set(i, j, RandomBubble(i, j));
            }
        }
        if (data is not null)
        {
            for (int i = 0; i < G.rows; i++)
            {
                for (int j = 0; j < G.cols; j++)
                {
                    char ch = data.data[i, j];
                    if (ch == '-')
                    {
                        continue;
                    }
                    int row = G.rowStatArcade + i;
                    if (row >= maxRows)
                    {
                        continue;
                    }
                    Vector3 p = Misc.IndexToPosition(_boundRect, new Index(row, j), -1f, Game.radius);
                    _grid.Set(row, j, GetOneBubbleAtPosition(p, Bubble.CharToType(ch)));
                }
            }
        }
        LoadShooterBubble();
    }

    public Bubble RandomBubble(int i, int j)
    {
        Vector3 position = Misc.IndexToPosition(_boundRect, new Index(i, j), -1f, Game.radius);
        var colour = (Bubble.Type)Engine.Random.Range(1, GetColorByScore() + 1);
        return GetOneBubbleAtPosition(position, colour);
    }

    public int GetColorByScore()
    {
        foreach (ColorByScore row in levelColors)
        {
            if (totalScore <= row.score)
            {
                return Math.Min(row.color, 8);
            }
        }
        return 8;
    }

    public void SetSpeedByScore()
    {
        foreach (ColorByScore row in levelColors)
        {
            if (totalScore <= row.score)
            {
                speedMoveDown = row.speed;
                if (speedMoveDown > 0f)
                {
                    return;
                }
                break;
            }
        }
        speedMoveDown = G.firstSpeedDown;
    }

    protected override List<Bubble.Type> BoardColours() => _grid!.GetAllUniqueTypes();

    protected override int BoardCount => _grid!.Count;

    /// <summary>The descent step: a fiftieth of a row pitch once the interval has passed; every 264th step re-indexes the field.</summary>
    public void OnMoveGird()
    {
        if (!Utils.gamerun)
        {
            return;
        }
        countTimeMove += Engine.Time.DeltaTime;
        Game.Records.CountArcadeTime(Engine.Time.DeltaTime);
        if (countTimeMove < speedMoveDown)
        {
            return;
        }
        float step = Game.radius * 1.7320508f * 0.02f;
        compressor?.Transform.MoveBy(0f, -step, 0f);
        _countLengthMove += step;
        if (_countLengthMove < 0.25f * _boundRect.height)
        {
            _boundRect.top -= step;
            _grid!.Recalculate(_boundRect);
        }
        else
        {
            ReloadBoundRect();
            _grid!.Rebuild(_boundRect);
        }
        countTimeMove = 0f;
    }

    public bool IsEndPoint(float y)
    {
        if (endPoint is not null && y <= endPoint.Position.Y)
        {
            loseCallback();
            return true;
        }
        return false;
    }

    public override void loseCallback()
    {
        if (isLose)
        {
            return;
        }
        Utils.gamerun = false;
        isLose = true;
        Engine.Log.Info("lose game");
        NewBest = Game.Records.OfferArcadeScore(totalScore);
        Game.Records.Save();
        uiArcade?.showPanelLose();
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        Utils.countInterstitial++;
        AdmobController.s_Instance(Engine)?.ShowInterstitial(false);
    }

    /// <summary>
    /// Keeps a re-indexed cell inside the grid: a level bubble laid on the right edge of an odd row
    /// (column 7) re-indexes to column 8 of an even row, past the grid; it takes the row's last cell.
    /// A bubble below the last row (the end point is meant to stop the run first) leaves the field.
    /// </summary>
    internal bool FitsGrid(ref Index cell, Bubble bubble)
    {
        if (cell.row < 0 || cell.row >= maxRows)
        {
            Engine.Log.Warning("arcade: a bubble re-indexed outside the field at row " + cell.row.ToString(CultureInfo.InvariantCulture) + "; it is removed");
            Engine.Destroy(bubble.SceneObject);
            return false;
        }
        int last = (cell.row & 1) == 0 ? G.cols - 1 : G.cols - 2;
        cell.col = Math.Clamp(cell.col, 0, last);
        return true;
    }
}
