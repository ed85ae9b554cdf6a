using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Platform;
using Florimble.Scenes;
using Florimble.Screens;
using Florimble.Solver;

namespace Florimble;

internal static class Program
{
    private static int Main(string[] args)
    {
#pragma warning disable RS0030 // The process entry point is the one place that hands the console in.
        return CommandLine.Run(args, Console.Out, Console.Error);
#pragma warning restore RS0030
    }
}

/// <summary>
/// The command line: play (window or headless), the level file tools and the preference store
/// tools. Options may stand anywhere on the line, before or after a command's words.
/// </summary>
public static class CommandLine
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<GameEngine>? configure = null)
    {
        var headless = new Option<bool>("--headless") { Description = "run the same game with no window and no audio, at a fixed frame time", Recursive = true };
        var dataDir = new Option<string?>("--data-dir") { Description = "folder of the preference store", HelpName = "DIR", Recursive = true };
        var levels = new Option<string?>("--levels") { Description = "use FILE as the level data instead of the built-in levels", HelpName = "FILE", Recursive = true };
        var screen = new Option<string?>("--screen") { Description = "screen size the game sees, WxH (default 540x960)", HelpName = "WxH", Recursive = true };
        var seed = new Option<string?>("--seed") { Description = "seed of every random draw (default: a fresh one, logged at start)", HelpName = "N", Recursive = true };
        var scene = new Option<string?>("--scene") { Description = "open on GameLevel, MainPlayScene or Arcade", HelpName = "NAME", Recursive = true };
        var script = new Option<string?>("--script") { Description = "input script to play", HelpName = "FILE", Recursive = true };
        var log = new Option<string?>("--log") { Description = "also write the log to FILE", HelpName = "FILE", Recursive = true };
        var settings = new Option<string?>("--settings") { Description = "settings file (TOML)", HelpName = "FILE", Recursive = true };
        var dt = new Option<string?>("--dt") { Description = "headless: the frame time in seconds (default 1/60)", HelpName = "SECONDS", Recursive = true };
        var frames = new Option<string?>("--frames") { Description = "stop after N frames if the script has not ended", HelpName = "N", Recursive = true };

        var root = new RootCommand("Florimble: a bubble-shooter puzzle game. Without a command it plays the game.");
        foreach (Option o in new Option[] { headless, dataDir, levels, screen, seed, scene, script, log, settings, dt, frames })
        {
            root.Options.Add(o);
        }

        string DataDirOf(ParseResult r) => r.GetValue(dataDir) is { Length: > 0 } d ? d : GameLaunch.DefaultDataDir();

        root.SetAction(r =>
        {
            string? error = null;
            (int w, int h) = ParseScreen(r.GetValue(screen), ref error);
            ulong? seedValue = ParseOptional<ulong>(r.GetValue(seed), "--seed wants a whole number from 0",
                s => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : null, ref error);
            float? dtValue = ParseOptional<float>(r.GetValue(dt), "--dt wants a frame time in seconds, above 0 and at most 1",
                s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0f && v <= 1f ? v : null, ref error);
            long? frameLimit = ParseOptional<long>(r.GetValue(frames), "--frames wants a whole number of frames from 0",
                s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null, ref error);
            if (error is not null)
            {
                stderr.WriteLine("florimble: " + error);
                return ExitCodes.BadArguments;
            }
            var options = new LaunchOptions
            {
                Headless = r.GetValue(headless),
                DataDir = DataDirOf(r),
                LevelsFile = r.GetValue(levels),
                ScreenWidth = w,
                ScreenHeight = h,
                Seed = seedValue,
                Scene = r.GetValue(scene) ?? SceneList.GameLevel,
                ScriptFile = r.GetValue(script),
                LogFile = r.GetValue(log),
                SettingsFile = r.GetValue(settings),
                FrameTime = dtValue ?? (1f / 60f),
                Frames = frameLimit,
            };
            return GameLaunch.Run(options, stderr, configure);
        });

        root.Subcommands.Add(LevelsCommand(stdout, stderr, seed));
        root.Subcommands.Add(PrefsCommand(stdout, stderr, DataDirOf));
        root.Subcommands.Add(DesktopCommand("install-desktop",
            "add the game to this user's desktop menus: writes $XDG_DATA_HOME/applications/florimble.desktop (else ~/.local/share/...) and the icons under icons/hicolor there",
            d => d.Install(DesktopEntry.Command(Environment.ProcessPath ?? "florimble", typeof(CommandLine).Assembly.Location), stdout, stderr)));
        root.Subcommands.Add(DesktopCommand("uninstall-desktop",
            "remove the desktop entry and the icons that install-desktop wrote, and nothing else",
            d => d.Uninstall(stdout, stderr)));

        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors)
            {
                stderr.WriteLine("florimble: " + e.Message);
            }
            stderr.WriteLine("Try 'florimble --help'.");
            return ExitCodes.BadArguments;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static Command LevelsCommand(TextWriter stdout, TextWriter stderr, Option<string?> seed)
    {
        var levels = new Command("levels", "tools for level data files");
        var dumpFile = new Argument<string>("FILE") { Description = "level data text" };
        var dump = new Command("dump", "print what the game would load from FILE");
        dump.Arguments.Add(dumpFile);
        dump.SetAction(r => LevelTools.Dump(r.GetValue(dumpFile)!, stdout, stderr));
        var checkFile = new Argument<string>("FILE") { Description = "level data text" };
        var check = new Command("check", "print every problem of FILE with its line number");
        check.Arguments.Add(checkFile);
        check.SetAction(r => LevelTools.Check(r.GetValue(checkFile)!, stdout, stderr));
        levels.Subcommands.Add(dump);
        levels.Subcommands.Add(check);
        levels.Subcommands.Add(SolveCommand(stdout, stderr, seed));
        return levels;
    }

    private static Command SolveCommand(TextWriter stdout, TextWriter stderr, Option<string?> seed)
    {
        var solveFile = new Argument<string>("FILE") { Description = "level data text" };
        var only = new Option<int?>("--level") { Description = "play only this level: its 0-based index, as 'levels dump' numbers it", HelpName = "N" };
        var tries = new Option<int>("--tries") { Description = "tries per level, each with its own seed derived from --seed", HelpName = "K", DefaultValueFactory = _ => SolveTools.DefaultTries };
        var solve = new Command("solve", "let the bot play each level of FILE in the headless game and print, per level, "
            + "'level N: won W/K, shots median M' (M is the median over all K tries, won or lost), then a summary line; "
            + "exit 1 when some level was never won (a level with no bubble is never won, and not played). "
            + "Every try has its own seed, derived from --seed (default: a fixed seed, so runs repeat)");
        solve.Arguments.Add(solveFile);
        solve.Options.Add(only);
        solve.Options.Add(tries);
        solve.SetAction(r =>
        {
            string? error = null;
            ulong? seedValue = ParseOptional<ulong>(r.GetValue(seed), "--seed wants a whole number from 0",
                s => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : null, ref error);
            if (error is not null)
            {
                stderr.WriteLine("florimble: " + error);
                return ExitCodes.BadArguments;
            }
            return SolveTools.Solve(r.GetValue(solveFile)!, r.GetValue(only), r.GetValue(tries), seedValue ?? SolveTools.DefaultSeed, stdout, stderr);
        });
        return solve;
    }

    private static Command PrefsCommand(TextWriter stdout, TextWriter stderr, Func<ParseResult, string> dataDirOf)
    {
        var prefs = new Command("prefs", "read and write the preference store of the data folder");

        var list = new Command("list", "print every stored key as KEY=VALUE, sorted by key");
        list.SetAction(r => PrefsTools.List(dataDirOf(r), stdout, stderr));

        var getKey = new Argument<string>("KEY");
        var get = new Command("get", "print the stored value of KEY (exit 1 when absent)");
        get.Arguments.Add(getKey);
        get.SetAction(r => PrefsTools.Get(dataDirOf(r), r.GetValue(getKey)!, stdout, stderr));

        var setKey = new Argument<string>("KEY");
        var setValue = new Argument<string>("VALUE");
        var asFloat = new Option<bool>("--float") { Description = "store VALUE as a float" };
        var asString = new Option<bool>("--string") { Description = "store VALUE as a string" };
        var set = new Command("set", "store VALUE under KEY (an integer unless --float or --string)");
        set.Arguments.Add(setKey);
        set.Arguments.Add(setValue);
        set.Options.Add(asFloat);
        set.Options.Add(asString);
        set.SetAction(r => PrefsTools.Set(dataDirOf(r), r.GetValue(setKey)!, r.GetValue(setValue)!, r.GetValue(asFloat), r.GetValue(asString), stderr));

        var deleteKey = new Argument<string>("KEY");
        var delete = new Command("delete", "remove KEY");
        delete.Arguments.Add(deleteKey);
        delete.SetAction(r => PrefsTools.Delete(dataDirOf(r), r.GetValue(deleteKey)!, stderr));

        var reset = new Command("reset", "remove every key");
        reset.SetAction(r => PrefsTools.Reset(dataDirOf(r), stderr));

        foreach (Command c in new[] { list, get, set, delete, reset })
        {
            prefs.Subcommands.Add(c);
        }
        return prefs;
    }

    private static Command DesktopCommand(string name, string description, Func<DesktopInstall, int> run)
    {
        var command = new Command(name, description);
        command.SetAction(_ => run(new DesktopInstall(Environment.GetEnvironmentVariable, Path.Combine(AppContext.BaseDirectory, "assets", "icons"))));
        return command;
    }

    private static (int W, int H) ParseScreen(string? text, ref string? error)
    {
        if (text is null)
        {
            return (540, 960);
        }
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return (w, h);
        }
        error ??= $"--screen wants WxH in pixels, each from 16 to 16384 (for example 540x960), not '{text}'";
        return (540, 960);
    }

    private static T? ParseOptional<T>(string? text, string wants, Func<string, T?> parse, ref string? error)
        where T : struct
    {
        if (text is null)
        {
            return null;
        }
        T? value = parse(text);
        if (value is null)
        {
            error ??= $"{wants}, not '{text}'";
        }
        return value;
    }
}
