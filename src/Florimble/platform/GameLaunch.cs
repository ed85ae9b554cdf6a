using System.Runtime;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Florimble.Engine;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Logging;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.Storage;
using Florimble.Raylib;
using Florimble.Scenes;
using Florimble.Screens;
using Florimble.Services;
using Florimble.State;

namespace Florimble.Platform;

/// <summary>What the command line asks of one run of the game.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public required string DataDir { get; init; }

    public string? LevelsFile { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public ulong? Seed { get; init; }

    public string Scene { get; init; } = SceneList.GameLevel;

    public string? ScriptFile { get; init; }

    public string? LogFile { get; init; }

    public string? SettingsFile { get; init; }

    public float FrameTime { get; init; } = 1f / 60f;

    public long? Frames { get; init; }

    /// <summary>Where a window run keeps its log and the window's place; null is the default folder. Headless runs never use it.</summary>
    public string? StateDir { get; init; }
}

/// <summary>Opens the data folder, the log, the level file and the script, then runs the game.</summary>
public static class GameLaunch
{
    /// <summary>Opens the preference store of a data folder, with the game's rule for progress keys.</summary>
    public static IPreferenceStore OpenStore(string dataDir, Log log) =>
        SqlitePreferenceStore.Open(dataDir, log, DataGame.IsProgressKey);

    /// <summary>Runs the game; returns the exit code. <paramref name="configure"/> may add scenes (tests do).</summary>
    public static int Run(LaunchOptions options, TextWriter stderr, Action<GameEngine>? configure = null)
    {
        // Held to the end of the run: a virtual X server that lost its last client would reset itself
        // while the game starts, and a window opened during the reset fails.
        using DisplayCheck.Connection? display = options.Headless ? null : DisplayCheck.Connect(Environment.GetEnvironmentVariable);
        if (display?.Problem is string noDisplay)
        {
            stderr.WriteLine("florimble: " + noDisplay);
            return ExitCodes.BadArguments;
        }
        string? problem = CheckReadable(options.LevelsFile, "level file")
            ?? CheckReadable(options.ScriptFile, "script")
            ?? CheckReadable(options.SettingsFile, "settings file");
        if (problem is not null)
        {
            stderr.WriteLine("florimble: " + problem);
            return ExitCodes.BadArguments;
        }
        List<ScriptCommand>? commands = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                commands = ScriptParser.Parse(File.ReadAllText(options.ScriptFile), GameScriptVerbs.Create());
            }
            catch (ScriptFormatException e)
            {
                stderr.WriteLine($"{options.ScriptFile}:{e.Line}: {e.Message}");
                return ExitCodes.BadArguments;
            }
        }
        TextWriter? logFile = null;
        if (options.LogFile is not null)
        {
            try
            {
                logFile = KeepGoing(new StreamWriter(options.LogFile, append: false), options.LogFile, stderr);
            }
            catch (Exception e) when (FileProblem.IsFileFailure(e))
            {
                stderr.WriteLine($"florimble: cannot write the log file {options.LogFile}: {FileProblem.Why(options.LogFile, e)}");
                return ExitCodes.BadArguments;
            }
        }
        string stateDir = options.StateDir ?? StateFolder.Default();
        TextWriter? stateLog = options.Headless ? null : StateFolder.OpenLog(stateDir, stderr) is StreamWriter s
            ? KeepGoing(s, Path.Combine(stateDir, StateFolder.LogName), stderr)
            : null;
        if (stateLog is not null)
        {
            // The runtime notes what it compiled during the last start and compiles it ahead on
            // another thread during this one, while the window opens (a plain build's start took
            // 1.57 times the bare loop's without it, 1.06 with it).
            ProfileOptimization.SetProfileRoot(stateDir);
            ProfileOptimization.StartProfile(StateFolder.JitProfileName);
        }
        try
        {
            // A state folder that cannot be written has had its one line on stderr; the window leaves it alone too.
            bool keepPlace = stateLog is not null && options.ScriptFile is null;
            return RunEngine(options, commands, stderr, [logFile, stateLog], keepPlace ? Path.Combine(stateDir, StateFolder.WindowName) : null, configure);
        }
        finally
        {
            logFile?.Dispose();
            stateLog?.Dispose();
        }
    }

    private static int RunEngine(LaunchOptions options, List<ScriptCommand>? commands, TextWriter stderr, TextWriter?[] logFiles, string? placementFile, Action<GameEngine>? configure)
    {
        GameEngine? engine = null;
        ScriptRunner? script = null;
        bool loading = false;

        // Everything up to the first scene; a window does it on another thread while it opens.
        WindowGame? Start()
        {
            ulong seed = options.Seed ?? FreshSeed();
            var runLog = new MemoryLogSink();
            var sinks = new List<ILogSink> { new TextLogSink(stderr), runLog };
            foreach (TextWriter? file in logFiles)
            {
                if (file is not null)
                {
                    sinks.Add(new TextLogSink(file));
                }
            }
            engine = new GameEngine(new EngineSetup
            {
                Seed = seed,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                LogSinks = sinks,
                Preferences = log => OpenStore(options.DataDir, log),
            });
            engine.Log.Info("seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            GameSettings settings = GameSettings.Load(options.SettingsFile, engine.Log.Warning);
            engine.Game.Services.Install(
                settings,
                options.Headless ? new NoUrlOpener() : new SystemUrlOpener(),
                options.Headless ? new MemoryClipboard() : new SystemClipboard());
            if (options.LevelsFile is not null)
            {
                engine.Resources.Override("leveldata", options.LevelsFile);
            }
            GameScenes.Register(engine);
            configure?.Invoke(engine);
            if (!engine.Scenes.Has(options.Scene))
            {
                stderr.WriteLine($"florimble: no scene named '{options.Scene}' (scenes: {string.Join(", ", SceneList.Names)})");
                return null;
            }
            script = commands is null ? null : new ScriptRunner(engine, commands, options.ScriptFile!, runLog);
            var loop = new RunLoop(engine, script, options.Frames, stopOnFault: options.Headless);
            loading = true;
            engine.Scenes.LoadNow(options.Scene);
            return new WindowGame(engine, loop, script, settings.MaxFps);
        }

        int exit;
        try
        {
            if (options.Headless)
            {
                if (Start() is not WindowGame game)
                {
                    return ExitCodes.BadArguments;
                }
                if (game.Engine.UnhandledExceptions > 0)
                {
                    return ExitCodes.GameFault;
                }
                RunHeadless(game.Loop, options.FrameTime);
                exit = game.Loop.ExitCode ?? ExitCodes.Done;
            }
            else
            {
                // A scripted run neither reads nor writes the window's place, so it plays the same every time.
                exit = WindowHost.Run(options.ScreenWidth, options.ScreenHeight, EngineSetup.DefaultAssetFolder, Start,
                    new WindowOptions { PlacementFile = placementFile }, stderr);
            }
        }
        catch (Exception e) when (loading)
        {
            engine!.ReportException(e);
            return ExitCodes.GameFault;
        }
        finally
        {
            if (loading)
            {
                engine!.Shutdown();
            }
            engine?.Dispose();
        }
        if (script?.Failure is not null)
        {
            stderr.WriteLine(script.Failure);
        }
        return exit;
    }

    /// <summary>
    /// A seed from 0 to 2^31 - 1, from the system's random source through a new Guid: the
    /// cryptography library's generator would load and start OpenSSL (4 MB, 10 ms) for 31 bits.
    /// </summary>
    private static ulong FreshSeed()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return BitConverter.ToUInt32(bytes) & int.MaxValue;
    }

    // Kept apart from the set-up so the loop stays small for the JIT.
    private static void RunHeadless(RunLoop loop, float frameTime)
    {
        while (loop.Step(frameTime))
        {
        }
    }

    private static string? CheckReadable(string? path, string what)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            using FileStream _ = File.OpenRead(path);
            return null;
        }
        catch (Exception e) when (FileProblem.IsFileFailure(e))
        {
            return $"cannot read the {what} {path}: {FileProblem.Why(path, e)}";
        }
    }

    /// <summary>A log file that fails later (a full disk) costs one line on stderr and the log, never the game.</summary>
    private static FailSafeWriter KeepGoing(StreamWriter file, string path, TextWriter stderr) =>
        new(file, e => stderr.WriteLine($"florimble: cannot write the log to {path}: {Reason(e)}; playing on without it"));

    // The system's message ends with the file's full path, which the line already names.
    private static string Reason(Exception e) => Regex.Replace(e.Message, " : '.*'$", "").TrimEnd('.');

    /// <summary>The data folder when none is given: $XDG_DATA_HOME/florimble, else ~/.local/share/florimble.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "florimble");
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "florimble");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "florimble");
    }
}
