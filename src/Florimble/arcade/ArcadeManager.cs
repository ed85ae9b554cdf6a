using System.Globalization;
using System.Numerics;
using Florimble.Engine.Audio;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using QALIX;

/// <summary>
/// The play controller of arcade mode: ten random rows above a random level layout, colours and
/// the descent interval from a table by score, a field that creeps down a fiftieth of a row per
/// step and is re-indexed five rows lower every 264 steps, and a run that ends at the end point.
/// </summary>
public partial class ArcadeManager : Component, IFrameUpdate
{
    public enum RemoveType
    {
        ChainRemoval = 0,
        UnlinkRemoval = 1,
    }

    /// <summary>One row of the difficulty table: up to <see cref="score"/>, new bubbles use <see cref="color"/> colours.</summary>
    public readonly record struct ColorByScore(int score, int color, float speed);

    public Sprite? _bubble_1;
    public Sprite? _bubble_2;
    public Sprite? _bubble_3;
    public Sprite? _bubble_4;
    public Sprite? _bubble_5;
    public Sprite? _bubble_6;
    public Sprite? _bubble_7;
    public Sprite? _bubble_8;
    public AudioClip? destroyGroupClip;
    public AudioClip? launchClip;
    public AudioClip? reboundClip;
    public AudioClip? stickClip;
    public AudioClip? hurryClip;
    public AudioClip? loseClip;
    public AudioClip? newRootSoloClip;
    public AudioClip? nohClip;
    public BubbleGridOpen? _grid;
    public SceneObject? cannon;
    public SceneObject? compressor;
    public ObjectTemplate? ball;
    public Transform? endPoint;
    public ObjectTemplate? effect;
    public float collisionEpsilon = 0.82f;
    public int _compressorLevel;
    public int maxRows = 40;
    public LineShooter? line;
    public int scoreOneBall = 10;
    public int totalScore;
    public int timeBeforeNewRoot = 3;
    private LBRect _boundRect = new(0f, 0f, 0f, 0f);
    private Bubble? _shooter;
    private float _shootingAngle = 90f;
    private Bubble? _next;
    private bool _fired;
    private float _dx;
    private float _dy;
    private bool[,] _visited = new bool[0, 0];
    public float speedMoveDown;
    public float ratioBubble = 1.9f;
    public float ratioFrame = 1f;
    public ColorByScore[] levelColors = [];
    public Transform? frame;
    public float countTimeMove;
    private float _countLengthMove;
    public bool isLose;
    public UIGamePlay? uiArcade;

    internal LBRect BoundRect => _boundRect;

    internal Bubble? Shooter => _shooter;

    internal Bubble? Next => _next;

    internal bool Fired => _fired;

    internal float CountLengthMove => _countLengthMove;

    protected override void OnStart()
    {
        Init();
        Engine.Time.TargetFrameRate = 300;
        AdmobController.s_Instance?.RequestInterstitial();
        AdmobController.s_Instance?.HideBanner();
        if (frame is not null)
        {
            Vector3 scale = frame.LocalScale;
            UIAllGame shape = UIAllGame.s_Instance!;
            frame.LocalScale = new Vector3(shape.isIpad() ? 1f : ratioFrame * shape.GetRatio(), scale.Y, scale.Z);
        }
        Engine.AimOrigin = LauncherOnScreen;
    }

    protected override void OnDestroy()
    {
        if (Engine.AimOrigin == LauncherOnScreen)
        {
            Engine.AimOrigin = null;
        }
    }

    private Vector2? LauncherOnScreen()
    {
        Vector3 p = uiArcade?.posBallShooter?.Position ?? Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }

    public Vector3 GetShooterPosition()
    {
        Vector3 world = Engine.ScreenToWorldPoint(UIGamePlay.Local!.posBallShooter!.Position);
        return new Vector3(world.X, world.Y, 0f);
    }

    public Vector3 GetNextPosition() => GetShooterPosition() + new Vector3(0f, -2.5f * G.radius, 0f);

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
        float r = G.radius;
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
        Levels levels = Levels.Instance!;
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
                    Vector3 p = Misc.IndexToPosition(_boundRect, new Index(row, j), -1f);
                    _grid.Set(row, j, GetOneBubbleAtPosition(p, Bubble.CharToType(ch)));
                }
            }
        }
        LoadShooterBubble();
    }

    public Bubble RandomBubble(int i, int j)
    {
        Vector3 position = Misc.IndexToPosition(_boundRect, new Index(i, j), -1f);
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

    public Bubble GetOneBubbleAtPosition(Vector3 position, Bubble.Type type)
    {
        SceneObject made = Engine.Instantiate(ball!, position);
        made.Position = position;
        if (type == Bubble.Type.None)
        {
            type = Bubble.GetRandomColorFromList(_grid!.GetAllUniqueTypes());
        }
        SpriteRenderer? renderer = made.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.sprite = getBubbleSprite(type);
        }
        Bubble bubble = made.GetComponent<Bubble>()!;
        bubble.type = type;
        UIAllGame shape = UIAllGame.s_Instance!;
        made.Transform.LocalScale = Vector3.One * shape.GetRatio() * ratioBubble;
        if (shape.isIpad())
        {
            made.Transform.LocalScale = Vector3.One;
        }
        return bubble;
    }

    public Sprite? getBubbleSprite(Bubble.Type type) => type switch
    {
        Bubble.Type.Color1 => _bubble_1,
        Bubble.Type.Color2 => _bubble_2,
        Bubble.Type.Color3 => _bubble_3,
        Bubble.Type.Color4 => _bubble_4,
        Bubble.Type.Color5 => _bubble_5,
        Bubble.Type.Color6 => _bubble_6,
        Bubble.Type.Color7 => _bubble_7,
        Bubble.Type.Color8 => _bubble_8,
        _ => null,
    };

    /// <summary>The descent step: a fiftieth of a row pitch once the interval has passed; every 264th step re-indexes the field.</summary>
    public void OnMoveGird()
    {
        if (!Utils.gamerun)
        {
            return;
        }
        countTimeMove += Engine.Time.DeltaTime;
        if (countTimeMove < speedMoveDown)
        {
            return;
        }
        float step = G.radius * 1.7320508f * 0.02f;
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

    public void loseCallback()
    {
        if (isLose)
        {
            return;
        }
        Utils.gamerun = false;
        isLose = true;
        Engine.Log.Info("lose game");
        uiArcade?.showPanelLose();
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        Utils.countInterstitial++;
        AdmobController.s_Instance?.ShowInterstitial(false);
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

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance?.Play(clip);
        }
    }
}
