using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.State;

namespace Florimble.Play;

/// <summary>
/// What the two play controllers share: the shooter and the next bubble, aiming and firing from
/// the first touch, making bubbles, the swap, the step-back search, the falling of removed bubbles
/// and the sound effects. Each mode adds its own board, flight differences, parking and outcome.
/// </summary>
public abstract partial class PlayController : Component, IFrameUpdate, IPlay, IShowsSymbols
{
    public ObjectTemplate? ball;
    public SceneObject? cannon;
    public SceneObject? compressor;

    /// <summary>Factor of the collision distance 2r.</summary>
    public float collisionEpsilon = 0.82f;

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

    /// <summary>Bubble scale factor on screens other than the tablet shape.</summary>
    public float ratioBubble = 1f;

    /// <summary>Frame width factor on screens other than the tablet shape.</summary>
    public float ratioFrame = 1f;

    public Transform? frame;

    /// <summary>The screen of the scene: its anchors place the launcher and the board; the scene hands it over.</summary>
    public IPlayScreen? screen;

    /// <summary>The loss has been reported.</summary>
    public bool isLose;

    /// <summary>
    /// Raised once for every landed shot that removed something, after its removal is known: the
    /// score popups and the game's counters listen to it, so the modes' rules stay the one source.
    /// </summary>
    public event Action<ShotScore>? Scored;

    private readonly ColourSprites _marked = new(BubbleSymbols.MarkedName);
    private GameContext? _game;
    private Utils? _utils;

    // The statistics count what the shots removed from the one event the modes raise.
    protected PlayController()
    {
        Scored += score => Game.Records.CountRemoved(score.Popped, score.Dropped);
    }

    protected Bubble? _shooter;
    protected float _shootingAngle = 90f;
    protected Bubble? _next;
    protected bool _fired;
    protected float _dx;
    protected float _dy;
    protected LBRect _boundRect = new(0f, 0f, 0f, 0f);
    protected bool[,] _visited = new bool[0, 0];

    // Read by tests and by the scripted shots.
    internal Bubble? Shooter => _shooter;

    internal Bubble? Next => _next;

    internal bool Fired => _fired;

    internal float ShootingAngle => _shootingAngle;

    internal LBRect BoundRect => _boundRect;

    /// <summary>This controller's game, kept at hand: a flight step reads the radius for every bubble it tests.</summary>
    protected GameContext Game => _game ??= Engine.Game;

    /// <summary>The game's run-time globals, kept at hand: the frame reads the play flag.</summary>
    protected Utils Utils => _utils ??= Game.Utils;

    /// <summary>The colours now on the board, for the colour pick of new bubbles.</summary>
    protected abstract List<Bubble.Type> BoardColours();

    /// <summary>Bubbles now on the board.</summary>
    protected abstract int BoardCount { get; }

    public abstract bool IsCollidingOthers(Vector3 shooterPosition, float epsilon);

    public abstract Vector3 GetShooterPosition();

    /// <summary>One flight step from (x, y) along (dx, dy); each mode has its own walls and stop rule.</summary>
    public abstract ParkingStateInfo IsFinalParkingIndex(float speed, float epsilon, float x, float y, float dx, float dy, bool playSound);

    public abstract void HandleTouchMoved(Finger f);

    public abstract void HandleTouchEnded(Finger f);

    /// <summary>
    /// True when the pointer is on the control strip along the bottom edge (its upper edge included),
    /// or the touch began on a button or panel: pressing Resume or Next must not also fire a shot.
    /// </summary>
    public bool CheckTouchUI()
    {
        InputState input = Engine.Input;
        return input.PointerPosition.Y <= (float)(input.ScreenWidth / 5) || Engine.HitTester.TouchBeganOnControl;
    }

    /// <summary>The first touch goes to its phase's handler; a touch held still causes nothing, other touches are not looked at.</summary>
    protected void DispatchFirstTouch()
    {
        InputState input = Engine.Input;
        if (input.TouchCount == 0)
        {
            return;
        }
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

    public void HandleTouchBegan(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        HandleTouchMoved(f);
    }

    public void HandleTouchCanceled(Finger f)
    {
    }

    /// <summary>Turns the launcher toward a world point above it, within 15 degrees of either side.</summary>
    protected void AimAt(Vector3 w, Vector3 s) => TurnTo(MathF.Atan2(w.Y - s.Y, w.X - s.X) * 57.29578f);

    /// <summary>Turns the launcher to an angle in degrees (90 straight up), held within 15 degrees of either side.</summary>
    protected void TurnTo(float degrees)
    {
        _shootingAngle = Math.Clamp(degrees, G.shootingMinAngle, 180f - G.shootingMinAngle);
        if (cannon is not null)
        {
            cannon.Transform.Rotation = _shootingAngle - 90f;
        }
    }

    public void StartFire()
    {
        _fired = true;
        float radians = _shootingAngle * MathF.PI / 180f;
        _dx = MathF.Cos(radians);
        _dy = MathF.Sin(radians);
        Play(launchClip);
    }

    public Vector3 GetNextPosition() => GetShooterPosition() + new Vector3(0f, -2.5f * Game.radius, 0f);

    public bool IsCloseEnough(Vector3 pos1, Vector3 pos2, float collisionEpsilon)
    {
        float d = 2f * Game.radius * collisionEpsilon;
        float ex = pos1.X - pos2.X;
        float ey = pos1.Y - pos2.Y;
        return (ex * ex) + (ey * ey) <= d * d;
    }

    /// <summary>
    /// Backs off along the (rebounded) direction, 2 units at a time, until clear of every bubble or
    /// back at the step's start; returns the centre of the cell where it ended.
    /// </summary>
    protected Vector3 StepBack(float nx, float ny, float x, float y, float dx, float dy, float epsilon)
    {
        while (!(ApproximatelyEqual(nx, x) && ApproximatelyEqual(ny, y)))
        {
            nx -= 2f * dx;
            ny -= 2f * dy;
            if (!IsCollidingOthers(new Vector3(nx, ny, 0f), epsilon))
            {
                break;
            }
        }
        float r = Game.radius;
        return Misc.IndexToPosition(_boundRect, Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f), r), -1f, r);
    }

    /// <summary>Equal within a millionth of the larger magnitude, or within a tiny absolute floor.</summary>
    internal static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public Bubble GetOneBubbleAtPosition(Vector3 position, Bubble.Type type)
    {
        SceneObject made = Engine.Instantiate(ball!, position);
        if (type == Bubble.Type.None)
        {
            type = Bubble.GetRandomColorFromList(Engine, BoardColours());
        }
        SpriteRenderer? renderer = made.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.sprite = getBubbleSprite(type);
        }
        Bubble bubble = made.GetComponent<Bubble>()!;
        bubble.type = type;
        float q = ScreenShape.Ratio(Engine.Input);
        made.Transform.LocalScale = Vector3.One * q * ratioBubble;
        if (ScreenShape.IsTabletShape(q))
        {
            made.Transform.LocalScale = Vector3.One;
        }
        return bubble;
    }

    /// <summary>The colour's picture, with its symbol while the colour-blind symbols are on.</summary>
    public Sprite? getBubbleSprite(Bubble.Type type)
    {
        Sprite? plain = PlainBubbleSprite(type);
        return plain is not null && BubbleSymbols.On(Engine) ? _marked.For(type, plain.Size) : plain;
    }

    /// <summary>The score so far; a mode that keeps one says so.</summary>
    public virtual int Score => 0;

    /// <summary>The stars of a won level; 0 where there are none.</summary>
    public virtual int Stars => 0;

    /// <summary>The outcome's score beat the stored best (set when the outcome is reported).</summary>
    public bool NewBest { get; protected set; }

    /// <summary>Tells the listeners what a landed shot removed and earned.</summary>
    protected void ReportScore(in ShotScore score) => Scored?.Invoke(score);

    void IShowsSymbols.ShowSymbols() => ShowBubbleArt();

    /// <summary>Gives every bubble of the scene the picture of its colour as the symbols switch now says.</summary>
    public void ShowBubbleArt()
    {
        IReadOnlyList<Component> all = Engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Bubble { IsDestroyed: false } b && b.SceneObject.GetComponent<SpriteRenderer>() is SpriteRenderer { sprite: not null } r
                && getBubbleSprite(b.type) is Sprite art)
            {
                r.sprite = art;
            }
        }
    }

    private Sprite? PlainBubbleSprite(Bubble.Type type) => type switch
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

    /// <summary>
    /// The next bubble's size against the shooter's. A fixed scale of 1.1 would make it larger than
    /// the shooter on tall phones and smaller on wide ones, as the shooter's scale follows the screen.
    /// </summary>
    public const float WaitingScale = 1.1f;

    /// <summary>The next bubble's colour moves onto a new shooter and a new next bubble takes a colour from the board; the shot ends.</summary>
    public void LoadShooterBubble()
    {
        if (BoardCount >= 1)
        {
            if (_next.IsAbsent())
            {
                _next = GetOneBubbleAtPosition(GetNextPosition(), Bubble.Type.None);
                _next.Transform.LocalScale *= WaitingScale;
            }
            _shooter = GetOneBubbleAtPosition(GetShooterPosition(), _next!.type);
            DestroyBubble(ref _next);
            _next = GetOneBubbleAtPosition(GetNextPosition(), Bubble.Type.None);
            _next.Transform.LocalScale *= WaitingScale;
            SpriteRenderer? renderer = _next.SceneObject.GetComponent<SpriteRenderer>();
            if (renderer is not null)
            {
                renderer.sortingOrder = 1;
            }
        }
        _fired = false;
    }

    /// <summary>Swaps the colours (and pictures) of the shooter and the next bubble; during a flight it recolours the flying bubble.</summary>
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

    /// <summary>
    /// Hands a removed bubble to a falling effect: a dropped one falls straight down from rest; one of a
    /// group bursts upward, the first at 15 degrees, the last at 165, the others at random.
    /// </summary>
    protected void LaunchFall(Bubble b, bool dropped, int position, int count)
    {
        FallEffect fall = b.SceneObject.AddComponent<FallEffect>();
        fall.gravity = FallEffect.RemovalGravity;
        if (dropped)
        {
            fall.initialVelocity = 0f;
            fall.initialAngle = 0f;
        }
        else
        {
            fall.initialAngle = position == 0 ? 15f : position == count - 1 ? 165f : Engine.Random.Range(15f, 175f);
            fall.initialVelocity = Engine.Random.Range(100f, 200f);
        }
        fall.lowerLimit = _boundRect.bottom;
    }

    /// <summary>The frame keeps its y and z scale; its width follows the screen, or 1 on the tablet shape.</summary>
    protected void FitFrame()
    {
        if (frame is null)
        {
            return;
        }
        Vector3 scale = frame.LocalScale;
        float q = ScreenShape.Ratio(Engine.Input);
        frame.LocalScale = new Vector3(ScreenShape.IsTabletShape(q) ? 1f : ratioFrame * q, scale.Y, scale.Z);
    }

    protected void DestroyBubble(ref Bubble? bubble)
    {
        if (!bubble.IsAbsent())
        {
            Engine.Destroy(bubble!.SceneObject);
        }
        bubble = null;
    }

    protected void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance(Engine)?.Play(clip);
        }
    }

    /// <summary>The launcher on screen, for scripted shots.</summary>
    internal Vector2 LauncherOnScreen()
    {
        Vector3 p = screen?.posBallShooter?.Position ?? Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }
}
