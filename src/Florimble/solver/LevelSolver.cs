using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Storage;
using Florimble.LevelMode;
using Florimble.Scenes;
using Florimble.Screens;
using Florimble.State;

namespace Florimble.Solver;

/// <summary>One try at one level: won or not, and the shots it took.</summary>
public readonly record struct SolveTry(bool Won, int Shots);

/// <summary>Every try at one level (none when the level has no bubble).</summary>
public sealed record LevelResult(int Level, IReadOnlyList<SolveTry> Tries)
{
    public int Wins => Tries.Count(static t => t.Won);

    /// <summary>Median shots over all tries, won or lost (the lower middle for an even count); 0 with no try.</summary>
    public int MedianShots
    {
        get
        {
            if (Tries.Count == 0)
            {
                return 0;
            }
            int[] shots = Tries.Select(static t => t.Shots).Order().ToArray();
            return shots[(shots.Length - 1) / 2];
        }
    }
}

/// <summary>
/// The bot: plays a level in the real level scene and controller, in-process and headless, on a
/// fresh engine per try. It aims from what a player sees (see <see cref="ShotChooser"/>), swaps
/// when the next colour serves better, aims through the controller's touch handler and fires,
/// then runs frames until the shot has parked or the level has ended.
/// </summary>
public static class LevelSolver
{
    /// <summary>Shots after which a try counts as lost.</summary>
    public const int ShotCap = 200;

    /// <summary>The seed of a try, mixed from the run's seed, the level and the try.</summary>
    public static ulong TrySeed(ulong seed, int level, int attempt)
    {
        ulong z = seed + (0x9E3779B97F4A7C15UL * (ulong)((level * 1009) + attempt + 1));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Reads the level file and plays its level <paramref name="level"/> (0-based) <paramref name="tries"/> times.</summary>
    public static LevelResult SolveLevel(string levelFile, int level, int tries, ulong seed)
    {
        var levels = new List<LevelData>();
        LevelText.Parse(File.ReadAllText(levelFile), levels);
        return SolveLevel(Path.GetFullPath(levelFile), levels[level], level, tries, seed);
    }

    /// <summary>Plays level <paramref name="level"/> of the level file at <paramref name="levelFile"/> <paramref name="tries"/> times.</summary>
    public static LevelResult SolveLevel(string levelFile, LevelData data, int level, int tries, ulong seed)
    {
        var results = new List<SolveTry>(tries);
        if (!HasBubble(data))
        {
            return new LevelResult(level, results);
        }
        for (int t = 0; t < tries; t++)
        {
            results.Add(PlayOnce(levelFile, level, TrySeed(seed, level, t), out _));
        }
        return new LevelResult(level, results);
    }

    public static bool HasBubble(LevelData data)
    {
        foreach (char c in data.data)
        {
            if (c != '-')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One try on a fresh engine; <paramref name="frames"/> counts the frames run.</summary>
    public static SolveTry PlayOnce(string levelFile, int level, ulong seed, out long frames)
    {
        using var engine = new GameEngine(new EngineSetup
        {
            Seed = seed,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Preferences = static _ => new MemoryPreferenceStore(),
        });
        engine.Resources.Override("leveldata", levelFile);
        Utils utils = engine.Game.Utils;
        utils.levelSelect = level;
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(SceneList.MainPlayScene);
        engine.RunFrame(FrameTime);
        frames = 1;
        BubbleManager? m = BubbleManager.istance(engine);
        if (m is null || m.Grid.Count == 0)
        {
            return new SolveTry(false, 0);
        }
        int shots = 0;
        while (shots < ShotCap)
        {
            if (m.Grid.Count == 0)
            {
                return new SolveTry(true, shots);
            }
            if (m.isLose || !utils.gamerun || m.Shooter.IsAbsent())
            {
                return new SolveTry(false, shots);
            }
            ShotChooser.Choice choice = ShotChooser.Choose(m);
            if (choice.Swap)
            {
                m.ChangeBubble();
            }
            Aim(engine, m, choice.Angle);
            m.StartFire();
            shots++;
            for (int f = 0; f < 400 && m.Fired && utils.gamerun && !m.isLose; f++)
            {
                engine.RunFrame(FrameTime);
                frames++;
            }
            if (m.Fired && utils.gamerun && !m.isLose)
            {
                // A shot that never parks would hang the level: count it as lost.
                return new SolveTry(false, shots);
            }
        }
        return new SolveTry(m.Grid.Count == 0, shots);
    }

    private const float FrameTime = 1f / 60f;

    /// <summary>Turns the launcher as a finger would: a world point along the angle, in screen pixels.</summary>
    private static void Aim(GameEngine engine, BubbleManager m, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        Vector3 s = m.GetShooterPosition();
        Vector3 world = s + (200f * new Vector3(MathF.Cos(a), MathF.Sin(a), 0f));
        Vector3 screen = engine.WorldToScreenPoint(world);
        engine.Input.SetPointer(new Vector2(screen.X, screen.Y));
        m.HandleTouchMoved(new Finger(screen.X, screen.Y));
    }
}
