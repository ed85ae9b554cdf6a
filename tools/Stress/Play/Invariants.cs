using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Stress;

/// <summary>
/// What must hold after every frame, whatever the input: no exception and no error line, every
/// grid reference, as stored, is to a live bubble resting at its cell's centre (one cell
/// per bubble), at most one outcome per level or arcade run and no shot after it, and a bounded
/// number of live objects.
/// </summary>
internal sealed class Invariants
{
    private const float Tolerance = 0.01f;
    private readonly HashSet<Bubble> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly int _maxObjects;
    private PlayController? _play;
    private int _outcomesBefore;
    private Bubble? _shooterAtOutcome;

    public Invariants(int maxObjects)
    {
        _maxObjects = maxObjects;
    }

    /// <summary>Invariants evaluated so far (a grid cell with a bubble counts as one).</summary>
    public long Checks { get; private set; }

    /// <summary>Levels played (each level controller once, a restart included).</summary>
    public int Levels { get; private set; }

    /// <summary>Arcade runs played (each arcade controller once).</summary>
    public int ArcadeRuns { get; private set; }

    /// <summary>The most live objects seen after a frame.</summary>
    public int PeakObjects { get; private set; }

    /// <summary>Forgets the play being followed (the game was launched afresh).</summary>
    public void Restart() => _play = null;

    /// <summary>Checks the frame just run; returns what broke, or null.</summary>
    public string? Check(GameEngine engine, WatchLog log)
    {
        Checks += 4;
        if (engine.UnhandledExceptions > 0)
        {
            return "an exception was caught: " + log.FirstError;
        }
        if (log.Errors > 0)
        {
            return "an error line was logged: " + log.FirstError;
        }
        int objects = engine.Objects.Count;
        PeakObjects = Math.Max(PeakObjects, objects);
        if (objects > _maxObjects)
        {
            return $"{objects} live scene objects, more than the bound of {_maxObjects}";
        }
        PlayController? play = Live.Play(engine);
        if (!ReferenceEquals(play, _play))
        {
            _play = play;
            _outcomesBefore = log.Wins + log.Losses;
            _shooterAtOutcome = null;
            Levels += play is BubbleManager ? 1 : 0;
            ArcadeRuns += play is ArcadeManager ? 1 : 0;
        }
        int outcomes = log.Wins + log.Losses - _outcomesBefore;
        if (play is not null && outcomes > 1)
        {
            return $"{outcomes} outcomes (win or lose) in one {(play is ArcadeManager ? "arcade run" : "level")}";
        }
        if (play is not null && outcomes == 1)
        {
            // Once decided, no shot parks any more: a parked shot loads a new shooter.
            _shooterAtOutcome ??= play.Shooter;
            if (!ReferenceEquals(_shooterAtOutcome, play.Shooter))
            {
                return "a shot was played after the outcome";
            }
        }
        return play switch
        {
            BubbleManager m when m.Stage == LifeStage.Started => CheckGrid(m.Grid.Stored, G.rows + 1, m.BoundRect),
            ArcadeManager a when a.Stage == LifeStage.Started && a._grid is BubbleGridOpen g => CheckGrid(g.Stored, g.Rows, a.BoundRect),
            _ => null,
        };
    }

    private string? CheckGrid(Func<int, int, Bubble?> get, int rows, LBRect rect)
    {
        _seen.Clear();
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = get(row, col);
                if (b is null)
                {
                    continue;
                }
                Checks++;
                string? wrong = CheckCell(b, row, col, rect);
                if (wrong is not null)
                {
                    return $"cell ({row.ToString(CultureInfo.InvariantCulture)}, {col.ToString(CultureInfo.InvariantCulture)}): {wrong}";
                }
            }
        }
        return null;
    }

    private string? CheckCell(Bubble b, int row, int col, LBRect rect)
    {
        if (b.IsAbsent())
        {
            return "it refers to a destroyed bubble";
        }
        if (!_seen.Add(b))
        {
            return "its bubble is also in another cell";
        }
        if (b.SceneObject.IsDestroying || !b.SceneObject.ActiveInHierarchy)
        {
            return "its bubble is being destroyed or is inactive";
        }
        if (b.SceneObject.GetComponent<FallEffect>() is not null)
        {
            return "its bubble is falling away";
        }
        Vector3 centre = Misc.IndexToPosition(rect, new Index(row, col), -1f, b.Engine.Game.radius);
        Vector3 at = b.Transform.Position;
        if (MathF.Abs(at.X - centre.X) > Tolerance || MathF.Abs(at.Y - centre.Y) > Tolerance)
        {
            return $"its bubble rests at ({at.X.ToString("0.##", CultureInfo.InvariantCulture)}, {at.Y.ToString("0.##", CultureInfo.InvariantCulture)}), "
                + $"not at the centre ({centre.X.ToString("0.##", CultureInfo.InvariantCulture)}, {centre.Y.ToString("0.##", CultureInfo.InvariantCulture)})";
        }
        return null;
    }
}
