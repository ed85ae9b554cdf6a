/*
 * Turns the words of the command line into a running game or a tool command, and the outcome into
 * the process exit code. A line made only of simple play options is read by hand; other lines
 * build a command tree, which is parsed and then invoked. Both ways meet in one method that checks
 * the values of a play and starts it, so the two readers must agree on what an option means. Play
 * options live on the root of the tree and reach the commands below it, which is how a tool can
 * read the seed or the data folder. Tool actions run only after parsing has succeeded, and they
 * write to the writers passed in.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Logging;
using Florimble.Platform;
using Florimble.Scenes;
using Florimble.Screens;
using Florimble.Solver;

namespace Florimble;

internal static class Program
{
    /// <summary>
    /// The number returned here becomes the exit code of the process. The console writers are
    /// passed down as parameters, so a caller of CommandLine.Run can give its own instead.
    /// </summary>
    private static int Main(string[] args)
    {
#pragma warning disable RS0030 // The process entry point is the one place that hands the console in.
        // A closed standard error (2>&-) ends the messages, not the game.
        return CommandLine.Run(args, Console.Out, new FailSafeWriter(Console.Error));
#pragma warning restore RS0030
    }
}

/// <summary>
/// The command line: play (window or headless), the level file tools and the preference store
/// tools. Options may stand anywhere on the line, before or after a command's words.
/// </summary>
public static class CommandLine
{
    /// <summary>The options of a play that take a value, in the order of <see cref="PlayValues"/>.</summary>
    private static string[] PlayOptions() => ["--data-dir", "--levels", "--screen", "--seed", "--scene", "--script", "--log", "--settings", "--dt", "--frames"];

    /// <summary>
    /// An empty line takes the short way too: ReadPlainPlay then returns a PlayValues with every
    /// option null, not null itself, and the game starts with its defaults. The configure callback
    /// is passed on untouched to GameLaunch.Run and plays no part in the tool commands.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<GameEngine>? configure = null) =>
        ReadPlainPlay(args) is PlayValues plain ? Play(plain, stderr, configure) : RunParsed(args, stdout, stderr, configure);

    /// <summary>
    /// A play's options read without the parser, whose command tree costs a window's start about
    /// 25 ms before the window can open: only when each word is --headless or one of the play's
    /// options followed by its value, each at most once. Anything else (a command, --help, an
    /// unknown option, --name=value, a value that starts with '-' or '@', which the parser reads
    /// as an option or a response file) gives null and goes to the parser, which reads the same
    /// line the same way.
    /// </summary>
    internal static PlayValues? ReadPlainPlay(string[] args)
    {
        // The position of a name in this array is also its slot in values below, so the two share
        // one order.
        string[] names = PlayOptions();
        bool headless = false;
        // A null slot means the option has not been seen yet; this is how a repeated option is
        // noticed.
        string?[] values = new string?[names.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // A second --headless fails this test, is not found among the value options either,
            // and so sends the line to the parser.
            if (args[i] == "--headless" && !headless)
            {
                headless = true;
                continue;
            }
            int option = Array.IndexOf(names, args[i]);
            // The order of these tests matters: a negative index must be caught before values is
            // read, and the end of the line before the next word is. With "--seed 7 --frames",
            // seed takes "7", then --frames is the last word and the result is null. An empty
            // value also gives null.
            if (option < 0 || values[option] is not null || i + 1 == args.Length
                || args[i + 1] is not { Length: > 0 } value || value[0] is '-' or '@')
            {
                return null;
            }
            values[option] = value;
            // Steps over the value just taken; the loop's own increment then moves to the next
            // option.
            i++;
        }
        // Slots are passed by position, so a new or moved option must change PlayOptions, this
        // call and the PlayValues record together, as well as the indexes used in RunParsed.
        return new PlayValues(headless, values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8], values[9]);
    }

    /// <summary>
    /// Builds the whole tree, parses the line against it and either reports the errors or invokes
    /// the chosen command. The value options stay strings here so that Play can word the errors
    /// about them itself.
    /// </summary>
    private static int RunParsed(string[] args, TextWriter stdout, TextWriter stderr, Action<GameEngine>? configure)
    {
        string[] names = PlayOptions();
        // Recursive makes an option valid on the subcommands as well, which lets it stand after a
        // command's words; without it "levels solve FILE --seed 7" would be refused.
        var headless = new Option<bool>("--headless") { Description = "run the same game with no window and no audio, at a fixed frame time", Recursive = true };
        var dataDir = new Option<string?>(names[0]) { Description = "folder of the preference store", HelpName = "DIR", Recursive = true };
        var levels = new Option<string?>(names[1]) { Description = "use FILE as the level data instead of the built-in levels", HelpName = "FILE", Recursive = true };
        var screen = new Option<string?>(names[2]) { Description = "screen size the game sees, WxH (default 540x960)", HelpName = "WxH", Recursive = true };
        var seed = new Option<string?>(names[3]) { Description = "seed of every random draw (default: a fresh one, logged at start)", HelpName = "N", Recursive = true };
        var scene = new Option<string?>(names[4]) { Description = "open on GameLevel, MainPlayScene or Arcade", HelpName = "NAME", Recursive = true };
        var script = new Option<string?>(names[5]) { Description = "input script to play", HelpName = "FILE", Recursive = true };
        var log = new Option<string?>(names[6]) { Description = "also write the log to FILE", HelpName = "FILE", Recursive = true };
        var settings = new Option<string?>(names[7]) { Description = "settings file (TOML)", HelpName = "FILE", Recursive = true };
        var dt = new Option<string?>(names[8]) { Description = "headless: the frame time in seconds (default 1/60)", HelpName = "SECONDS", Recursive = true };
        var frames = new Option<string?>(names[9]) { Description = "stop after N frames if the script has not ended", HelpName = "N", Recursive = true };

        var root = new RootCommand("Florimble: a bubble-shooter puzzle game. Without a command it plays the game.");
        foreach (Option o in new Option[] { headless, dataDir, levels, screen, seed, scene, script, log, settings, dt, frames })
        {
            root.Options.Add(o);
        }

        // An empty --data-dir counts as not given, the same rule Play applies, so the prefs
        // commands and the game open the same folder for the same line.
        string DataDirOf(ParseResult r) => r.GetValue(dataDir) is { Length: > 0 } d ? d : GameLaunch.DefaultDataDir();

        root.SetAction(r => Play(
            new PlayValues(r.GetValue(headless), r.GetValue(dataDir), r.GetValue(levels), r.GetValue(screen), r.GetValue(seed), r.GetValue(scene),
                r.GetValue(script), r.GetValue(log), r.GetValue(settings), r.GetValue(dt), r.GetValue(frames)),
            stderr, configure));

        // One CommandHelp is shared by the command builders, which tell it through Reads which
        // root options a command uses. It is installed once the builders have run and before the
        // line is parsed.
        var help = new CommandHelp();
        root.Subcommands.Add(LevelsCommand(stdout, stderr, seed, help));
        root.Subcommands.Add(PrefsCommand(stdout, stderr, DataDirOf, dataDir, help));
        root.Subcommands.Add(DesktopCommand("install-desktop",
            "add the game to this user's desktop menus: writes $XDG_DATA_HOME/applications/florimble.desktop (else ~/.local/share/...) and the icons under icons/hicolor there",
            d => d.Install(DesktopEntry.Command(Environment.ProcessPath ?? "florimble", typeof(CommandLine).Assembly.Location), stdout, stderr)));
        root.Subcommands.Add(DesktopCommand("uninstall-desktop",
            "remove the desktop entry and the icons that install-desktop wrote, and nothing else",
            d => d.Uninstall(stdout, stderr)));

        help.Install(root, stdout);

        // Parsing runs no action, so a line with errors ends below before any command has touched
        // a file.
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors)
            {
                stderr.WriteLine("florimble: " + e.Message);
            }
            // This is the innermost command the parser reached. For "levels bogus" it is levels,
            // which has subcommands and so prints its help text; for "levels dump" without a FILE
            // it is dump, which gets the one-line hint.
            Command wrong = parsed.CommandResult.Command;
            // A command made of commands shows them; any other points to its own help.
            if (wrong.Subcommands.Count > 0 && wrong is not RootCommand)
            {
                stderr.Write(help.Text(wrong));
            }
            else
            {
                stderr.WriteLine($"Try '{CommandHelp.PathOf(wrong)} --help'.");
            }
            return ExitCodes.BadArguments;
        }
        // Invoke returns the exit code of the action it ran. The configuration sends the library's
        // own output to the given writers rather than to the console.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>Checks a play's values and plays.</summary>
    private static int Play(PlayValues given, TextWriter stderr, Action<GameEngine>? configure)
    {
        // Shared by the checks below, which set it only while it is still null. All of them run,
        // but only the first complaint is printed: a bad --screen hides a bad --seed.
        string? error = null;
        (int w, int h) = ParseScreen(given.Screen, ref error);
        // NumberStyles.None allows digits only, so a sign or a space is refused. An absent seed
        // stays null and is passed on as null.
        ulong? seedValue = ParseOptional<ulong>(given.Seed, "--seed wants a whole number from 0",
            s => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : null, ref error);
        // The exponent form is accepted, so "1e-2" gives 0.01. Zero, negative numbers, NaN and
        // infinity are refused, and 1 itself is allowed.
        float? dtValue = ParseOptional<float>(given.Dt, "--dt wants a frame time in seconds, above 0 and at most 1",
            s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0f && v <= 1f ? v : null, ref error);
        long? frameLimit = ParseOptional<long>(given.Frames, "--frames wants a whole number of frames from 0",
            s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null, ref error);
        // Nothing is launched until all the values have passed; the fallback numbers the checks
        // return beside an error are never used.
        if (error is not null)
        {
            stderr.WriteLine("florimble: " + error);
            return ExitCodes.BadArguments;
        }
        // Absent values get their defaults here, except the seed, the frame limit and the file
        // names, which stay null. The scene name is passed on unchecked.
        var options = new LaunchOptions
        {
            Headless = given.Headless,
            DataDir = given.DataDir is { Length: > 0 } d ? d : GameLaunch.DefaultDataDir(),
            LevelsFile = given.Levels,
            ScreenWidth = w,
            ScreenHeight = h,
            Seed = seedValue,
            Scene = given.Scene ?? SceneList.GameLevel,
            ScriptFile = given.Script,
            LogFile = given.Log,
            SettingsFile = given.Settings,
            FrameTime = dtValue ?? (1f / 60f),
            Frames = frameLimit,
        };
        return GameLaunch.Run(options, stderr, configure);
    }

    /// <summary>The action of a command made of commands when none of them was given: say so and list them.</summary>
    private static void NeedsCommand(Command group, CommandHelp help, TextWriter stderr) => group.SetAction(_ =>
    {
        // The names are gathered when the action runs, not when it is set, so callers may add the
        // subcommands after calling NeedsCommand, as the levels and prefs builders do.
        string names = string.Join(", ", group.Subcommands.Select(c => c.Name));
        stderr.WriteLine($"florimble: '{CommandHelp.PathOf(group)}' needs a command: {names}");
        stderr.Write(help.Text(group));
        return ExitCodes.BadArguments;
    });

    /// <summary>
    /// A whole-number option, read by the game's own rule so that a bad value names the option and
    /// the text ("--tries: 'abc' is not a whole number") instead of a type of the runtime.
    /// </summary>
    private static Option<int?> WholeNumberOption(string name, int minimum)
    {
        var option = new Option<int?>(name);
        option.CustomParser = r =>
        {
            if (r.Tokens.Count == 0)
            {
                return null;
            }
            string text = r.Tokens[0].Value;
            // Skips at most one sign. A lone "-" leaves nothing and "--5" leaves "-5", so both are
            // reported as not a whole number.
            ReadOnlySpan<char> digits = text.AsSpan(text.StartsWith('+') || text.StartsWith('-') ? 1 : 0);
            if (digits.IsEmpty || digits.ContainsAnyExceptInRange('0', '9'))
            {
                r.AddError($"{name}: '{text}' is not a whole number");
                return null;
            }
            // Only digits and an optional sign are left by now, so a failure here means the number
            // does not fit an int. The sign then tells which end was passed: 99999999999 is too
            // large, while -99999999999 is reported as below the minimum.
            bool fits = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value);
            if (!fits && !text.StartsWith('-'))
            {
                r.AddError($"{name}: '{text}' is too large");
                return null;
            }
            if (!fits || value < minimum)
            {
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name}: '{text}' is below {minimum}"));
                return null;
            }
            return value;
        };
        return option;
    }

    private static Command LevelsCommand(TextWriter stdout, TextWriter stderr, Option<string?> seed, CommandHelp help)
    {
        var levels = new Command("levels", "tools for level data files");
        NeedsCommand(levels, help, stderr);
        var dumpFile = new Argument<string>("FILE") { Description = "level data text" };
        var dump = new Command("dump", "print what the game would load from FILE");
        dump.Arguments.Add(dumpFile);
        // The null-forgiving mark holds because FILE is a required argument: a line without it is
        // a parse error and never reaches this action.
        dump.SetAction(r => LevelTools.Dump(r.GetValue(dumpFile)!, stdout, stderr));
        var checkFile = new Argument<string>("FILE") { Description = "level data text" };
        var check = new Command("check", "print every problem of FILE with its line number");
        check.Arguments.Add(checkFile);
        check.SetAction(r => LevelTools.Check(r.GetValue(checkFile)!, stdout, stderr));
        levels.Subcommands.Add(dump);
        levels.Subcommands.Add(check);
        levels.Subcommands.Add(SolveCommand(stdout, stderr, seed, help));
        return levels;
    }

    private static Command SolveCommand(TextWriter stdout, TextWriter stderr, Option<string?> seed, CommandHelp help)
    {
        var solveFile = new Argument<string>("FILE") { Description = "level data text" };
        Option<int?> only = WholeNumberOption("--level", 0);
        only.Description = "play only this level: its 0-based index, as 'levels dump' numbers it";
        only.HelpName = "N";
        Option<int?> tries = WholeNumberOption("--tries", 1);
        tries.Description = "tries per level, each with its own seed derived from --seed";
        tries.HelpName = "K";
        tries.DefaultValueFactory = _ => SolveTools.DefaultTries;
        var solve = new Command("solve", "let the bot play each level of FILE in the headless game and print, per level, "
            + "'level N: won W/K, shots median M' (M is the median over all K tries, won or lost), then a summary line; "
            + "exit 1 when some level was never won (a level with no bubble is never won, and not played). "
            + "Every try has its own seed, derived from --seed (default: a fixed seed, so runs repeat)");
        solve.Arguments.Add(solveFile);
        solve.Options.Add(only);
        solve.Options.Add(tries);
        help.Reads(solve, (seed, "the seed from which every try's own seed is derived (default: a fixed one, so runs repeat)"));
        solve.SetAction(r =>
        {
            // The seed is a plain string option of the root, so parsing does not check its number.
            // The action checks it before any level is played and reports a bad one in the same
            // form as Play.
            string? error = null;
            ulong? seedValue = ParseOptional<ulong>(r.GetValue(seed), "--seed wants a whole number from 0",
                s => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : null, ref error);
            if (error is not null)
            {
                stderr.WriteLine("florimble: " + error);
                return ExitCodes.BadArguments;
            }
            // Without --level a null index is passed on. Without --seed the solver's fixed default
            // is used, unlike a play, where the missing seed stays null.
            return SolveTools.Solve(r.GetValue(solveFile)!, r.GetValue(only), r.GetValue(tries) ?? SolveTools.DefaultTries, seedValue ?? SolveTools.DefaultSeed, stdout, stderr);
        });
        return solve;
    }

    private static Command PrefsCommand(TextWriter stdout, TextWriter stderr, Func<ParseResult, string> dataDirOf, Option<string?> dataDir, CommandHelp help)
    {
        var prefs = new Command("prefs", "read and write the preference store of the data folder");
        NeedsCommand(prefs, help, stderr);
        help.Reads(prefs, (dataDir, null));

        var list = new Command("list", "print every stored key as KEY=VALUE, sorted by key");
        // The folder is worked out from the parse result inside the action, so --data-dir is
        // honoured wherever it stood on the line.
        list.SetAction(r => PrefsTools.List(dataDirOf(r), stdout, stderr));

        var getKey = new Argument<string>("KEY") { Description = "the key, as prefs list shows it" };
        var get = new Command("get", "print the stored value of KEY (exit 1 when absent)");
        get.Arguments.Add(getKey);
        get.SetAction(r => PrefsTools.Get(dataDirOf(r), r.GetValue(getKey)!, stdout, stderr));

        var setKey = new Argument<string>("KEY") { Description = "the key, for example levelmax or volume.music" };
        var setValue = new Argument<string>("VALUE") { Description = "the value: a whole number unless --float or --string says otherwise" };
        var asFloat = new Option<bool>("--float") { Description = "store VALUE as a float" };
        var asString = new Option<bool>("--string") { Description = "store VALUE as a string" };
        var set = new Command("set", "store VALUE under KEY (an integer unless --float or --string)");
        set.Arguments.Add(setKey);
        set.Arguments.Add(setValue);
        set.Options.Add(asFloat);
        set.Options.Add(asString);
        set.SetAction(r => PrefsTools.Set(dataDirOf(r), r.GetValue(setKey)!, r.GetValue(setValue)!, r.GetValue(asFloat), r.GetValue(asString), stderr));

        var deleteKey = new Argument<string>("KEY") { Description = "the key to remove" };
        var delete = new Command("delete", "remove KEY");
        delete.Arguments.Add(deleteKey);
        delete.SetAction(r => PrefsTools.Delete(dataDirOf(r), r.GetValue(deleteKey)!, stderr));

        var reset = new Command("reset", "remove every key");
        reset.SetAction(r => PrefsTools.Reset(dataDirOf(r), stderr));

        foreach (Command c in new[] { list, get, set, delete, reset })
        {
            prefs.Subcommands.Add(c);
            help.Reads(c, (dataDir, null));
        }
        return prefs;
    }

    private static Command DesktopCommand(string name, string description, Func<DesktopInstall, int> run)
    {
        var command = new Command(name, description);
        // The installer is created only when the command runs. It gets the environment as a lookup
        // function and takes the icons from beside the program, not from the current folder.
        command.SetAction(_ => run(new DesktopInstall(Environment.GetEnvironmentVariable, Path.Combine(AppContext.BaseDirectory, "assets", "icons"))));
        return command;
    }

    /// <summary>
    /// Gives the default size both for absent and for bad text; only error tells them apart, so the
    /// caller must look at it before using the size.
    /// </summary>
    private static (int W, int H) ParseScreen(string? text, ref string? error)
    {
        if (text is null)
        {
            return (540, 960);
        }
        // Either letter case separates the numbers. "800X600" gives (800, 600), while "800x600x2"
        // has three parts and "800x" an empty one, so both are refused.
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

    /// <summary>
    /// Null comes back both for an absent option and for a bad one, and error is set only for the
    /// bad one. An empty string counts as given, so it goes to parse. An earlier error is kept.
    /// </summary>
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

/// <summary>A play's options as the command line gave them, before their values are checked.</summary>
internal sealed record PlayValues(bool Headless, string? DataDir, string? Levels, string? Screen, string? Seed, string? Scene,
    string? Script, string? Log, string? Settings, string? Dt, string? Frames);
