using System.Globalization;
using System.Numerics;
using Florimble.Engine.Audio;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using QALIX;

/// <summary>
/// The play controller of a numbered level: lays the level out, keeps the shooter and the next
/// bubble, aims and fires from touches, flies the shot a fixed distance per frame, parks it,
/// removes groups and drops, pushes the ceiling down every few shots and reports the outcome once.
/// </summary>
public partial class BubbleManager : Component, IFrameUpdate
{
    public enum RemoveType
    {
        ChainRemoval = 0,
        UnlinkRemoval = 1,
    }

    public MyGameManager? myGameManager;

    /// <summary>The controller of the current level scene (the swap button reaches it here).</summary>
    public static BubbleManager? istance;

    public ObjectTemplate? ball;
    public SceneObject? cannon;
    public SceneObject? compressor;
    private int _compressorLevel;

    /// <summary>Parked shots allowed before the ceiling comes down one row.</summary>
    public int timeBeforeNewRoot = 3;

    private int _newRoot;

    /// <summary>Factor of the collision distance 2r.</summary>
    public float collisionEpsilon = 0.82f;

    private BubbleGrid _grid = null!;
    private Bubble? _shooter;
    private float _shootingAngle = 90f;
    private Bubble? _next;
    private bool _fired;
    private LBRect _boundRect = new(0f, 0f, 0f, 0f);

    public AudioClip? destroyGroupClip;
    public AudioClip? hurryClip;
    public AudioClip? launchClip;
    public AudioClip? loseClip;
    public AudioClip? newRootSoloClip;
    public AudioClip? nohClip;
    public AudioClip? reboundClip;
    public AudioClip? stickClip;

    public Sprite? _bubble_1;
    public Sprite? _bubble_2;
    public Sprite? _bubble_3;
    public Sprite? _bubble_4;
    public Sprite? _bubble_5;
    public Sprite? _bubble_6;
    public Sprite? _bubble_7;
    public Sprite? _bubble_8;

    private float _dx;
    private float _dy;
    private bool[,] _visited = new bool[0, 0];

    /// <summary>Bubble scale factor on screens other than the tablet shape.</summary>
    public float ratioBubble = 1f;

    /// <summary>Frame width factor on screens other than the tablet shape.</summary>
    public float ratioFrame = 1f;

    public Transform? frame;

    /// <summary>The loss has been reported.</summary>
    public bool isLose;

    /// <summary>Shown instead of a board when the chosen level lays out no bubble.</summary>
    public SceneObject? emptyBoardNotice;

    public Text? emptyBoardText;

    static BubbleManager()
    {
        Florimble.Engine.ProcessStatics.Register(static () => istance = null);
    }

    // Read by tests and by the scripted shots.
    internal BubbleGrid Grid => _grid;

    internal Bubble? Shooter => _shooter;

    internal Bubble? Next => _next;

    internal bool Fired => _fired;

    internal float ShootingAngle => _shootingAngle;

    internal int CompressorLevel => _compressorLevel;

    internal LBRect BoundRect => _boundRect;

    protected override void OnCreate()
    {
        istance = this;
    }

    protected override void OnStart()
    {
        isLose = false;
        _grid = SceneObject.GetComponent<BubbleGrid>()!;
        _visited = new bool[G.rows, G.cols];
        cannon!.Position = GetShooterPosition();
        Engine.AimOrigin = LauncherOnScreen;
        LoadNextLevel();
        ShowEmptyBoardNotice();
        Engine.Time.TargetFrameRate = 300;
        AdmobController.s_Instance?.ShowBanner();
        if (frame is not null)
        {
            Vector3 scale = frame.LocalScale;
            float x = UIAllGame.s_Instance!.isIpad() ? 1f : ratioFrame * UIAllGame.s_Instance.GetRatio();
            frame.LocalScale = new Vector3(x, scale.Y, scale.Z);
        }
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
        Vector3 p = UIGamePlay.Local?.posBallShooter?.Position ?? Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>With nothing to play, say why and offer the way back, rather than show an empty board.</summary>
    private void ShowEmptyBoardNotice()
    {
        if (_grid.Count > 0)
        {
            return;
        }
        int count = Levels.Instance?.Count ?? 0;
        string number = (Utils.levelSelect + 1).ToString(CultureInfo.InvariantCulture);
        string reason = LevelLoadProblem is not null
            ? "Level " + number + " could not be read:\n" + LevelLoadProblem
            : Utils.levelSelect >= count
                ? "You have played all " + count.ToString(CultureInfo.InvariantCulture) + " levels!\nMore are on the way."
                : "Level " + number + " has no bubbles to play.";
        Engine.Log.Warning("no board to play: " + reason.Replace("\n", " ", StringComparison.Ordinal));
        if (emptyBoardText is not null)
        {
            emptyBoardText.text = reason;
        }
        emptyBoardNotice?.SetActive(true);
    }

    public void OnUpdate()
    {
        if (Engine.Time.TimeScale == 0f)
        {
            return;
        }
        if (!_fired)
        {
            InputState input = Engine.Input;
            if (input.TouchCount > 0)
            {
                Touch touch = input.GetTouch(0);
                var f = new Finger(touch.Position.X, touch.Position.Y);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        HandleTouchBegan(f);
                        break;
                    case TouchPhase.Moved:
                        HandleTouchMoved(f);
                        break;
                    case TouchPhase.Ended:
                        HandleTouchEnded(f);
                        break;
                    case TouchPhase.Canceled:
                        HandleTouchCanceled(f);
                        break;
                }
            }
            if (!_fired)
            {
                return;
            }
        }
        FlightStep();
    }

    // ---- set-up -------------------------------------------------------------------------------

    public Vector3 GetShooterPosition()
    {
        Vector3 anchor = UIGamePlay.Local!.posBallShooter!.Position;
        Vector3 world = Engine.ScreenToWorldPoint(anchor);
        return new Vector3(world.X, world.Y, 0f);
    }

    public Vector3 GetNextPosition() => GetShooterPosition() + new Vector3(0f, -2.5f * G.radius, 0f);

    public void LoadNextLevel()
    {
        Levels levels = Levels.Instance!;
        levels.current++;
        DestroyBubble(ref _next);
        DestroyBubble(ref _shooter);
        _newRoot = 0;

        float r = G.radius;
        UIAllGame shape = UIAllGame.s_Instance!;
        float bottom = Engine.ScreenToWorldPoint(UIGamePlay.Local!.posBottom!.Position).Y;
        float height = r + (r * (G.rows - 1) * 1.7320508f);
        if (!shape.isIpad() && !shape.Is16and9())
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
                    Vector3 p = Misc.IndexToPosition(_boundRect, new Index(row, col), -1f);
                    _grid.Set(row, col, GetOneBubbleAtPosition(p, Bubble.CharToType(c)));
                }
            }
        }
        LoadShooterBubble();
    }

    /// <summary>Why the level could not be laid out, when the level file failed to parse.</summary>
    internal string? LevelLoadProblem { get; private set; }

    public Bubble GetOneBubbleAtPosition(Vector3 position, Bubble.Type type)
    {
        SceneObject made = Engine.Instantiate(ball!, position);
        if (type == Bubble.Type.None)
        {
            type = Bubble.GetRandomColorFromList(_grid.GetAllUniqueTypes());
        }
        Bubble bubble = made.GetComponent<Bubble>()!;
        SpriteRenderer? renderer = made.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.sprite = getBubbleSprite(type);
        }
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

    public void LoadShooterBubble()
    {
        if (_grid.Count >= 1)
        {
            if (_next.IsAbsent())
            {
                _next = GetOneBubbleAtPosition(GetNextPosition(), Bubble.Type.None);
                _next.Transform.LocalScale = Vector3.One * 1.1f;
            }
            _shooter = GetOneBubbleAtPosition(GetShooterPosition(), _next!.type);
            DestroyBubble(ref _next);
            _next = GetOneBubbleAtPosition(GetNextPosition(), Bubble.Type.None);
            _next.Transform.LocalScale = Vector3.One * 1.1f;
            SpriteRenderer? renderer = _next.SceneObject.GetComponent<SpriteRenderer>();
            if (renderer is not null)
            {
                renderer.sortingOrder = 1;
            }
        }
        _fired = false;
    }

    /// <summary>Swaps the colours (and pictures) of the shooter and the next bubble; no guard, as the game has it.</summary>
    public void ChangeBubble()
    {
        if (_shooter.IsAbsent() || _next.IsAbsent())
        {
            return;
        }
        SpriteRenderer? a = _shooter!.SceneObject.GetComponent<SpriteRenderer>();
        SpriteRenderer? b = _next!.SceneObject.GetComponent<SpriteRenderer>();
        if (a is not null && b is not null)
        {
            (a.sprite, b.sprite) = (b.sprite, a.sprite);
        }
        (_shooter.type, _next.type) = (_next.type, _shooter.type);
    }

    private void DestroyBubble(ref Bubble? bubble)
    {
        if (!bubble.IsAbsent())
        {
            Engine.Destroy(bubble!.SceneObject);
        }
        bubble = null;
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance?.Play(clip);
        }
    }
}
