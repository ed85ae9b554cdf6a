using System.Globalization;
using System.Text.RegularExpressions;
using Florimble.Engine.Frames;

namespace Florimble.Tests.Flow;

/// <summary>
/// One player's machine: a data folder of its own, the real command line run in-process and
/// headless, the preference store seeded and read back through the prefs commands.
/// </summary>
internal sealed class FlowRun : IDisposable
{
    /// <summary>A level won by one straight shot: eight bubbles of one colour on the top row.</summary>
    public const string Won = "0 0 0 0 0 0 0 0";

    /// <summary>Ten full rows where no two neighbours share a colour: five straight shots lose it.</summary>
    public const string Blocked =
        "0 1 2 3 4 5 6 7/4 5 6 7 0 1 2/3 4 5 6 7 0 1 2/7 0 1 2 3 4 5/6 7 0 1 2 3 4 5/"
        + "2 3 4 5 6 7 0/1 2 3 4 5 6 7 0/5 6 7 0 1 2 3/4 5 6 7 0 1 2 3/0 1 2 3 4 5 6";

    /// <summary>The script lines of Continue on the start screen, up to the level being on screen.</summary>
    public const string Continue = "press button_continue\nuntil-log 30 Done Load Scene\nwait 2\n";

    /// <summary>The script lines that lose <see cref="Blocked"/>.</summary>
    public static readonly string LoseBlocked = string.Concat(Enumerable.Repeat("shoot 90\nwait 40\n", 5)) + "expect-log lose game\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-flow-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A level data text: one argument per level, its top rows separated by '/'.</summary>
    public static string Levels(params string[] levels) =>
        string.Concat(levels.Select(l =>
        {
            string[] rows = l.Split('/');
            return string.Concat(Enumerable.Range(0, 10).Select(i => (i < rows.Length ? rows[i] : "") + "\n")) + "-\n";
        }));

    public static string Repeat(string level, int count) => Levels([.. Enumerable.Repeat(level, count)]);

    /// <summary>A returning player: both switches on, "levelmax" as given, then any other keys.</summary>
    public void Store(int levelmax, params (string Key, int Value)[] more)
    {
        foreach ((string key, int value) in new[] { ("sound", 1), ("music", 1), ("levelmax", levelmax) }.Concat(more))
        {
            Set(key, value);
        }
    }

    private void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a value as `prefs set` does: an integer, or a float or string by its flag ("--float", "--string").</summary>
    public void Set(string key, string value, params string[] flags)
    {
        (int exit, _, string err) = Cli(["prefs", "set", key, value, .. flags]);
        Assert.True(exit == 0, err);
    }

    /// <summary>What `prefs list` prints: one KEY=VALUE line per key, sorted.</summary>
    public string List() => Cli("prefs", "list").Out;

    /// <summary>The stored value of a key, or null when it is absent.</summary>
    public string? Get(string key) => Cli("prefs", "get", key) is (0, string value, _) ? value.Trim() : null;

    /// <summary>Plays a script headless with seed 1; <paramref name="eachFrame"/> looks at the engine after every frame; <paramref name="quits"/>: the game is to quit before the script's end; <paramref name="screen"/>: WxH, else the default screen.</summary>
    public (int Exit, string Log) Play(string script, string? levels = null, Action<GameEngine>? eachFrame = null, bool quits = false, string? screen = null)
    {
        string scriptFile = Path.Combine(_folder, "flow.script");
        File.WriteAllText(scriptFile, script);
        var args = new List<string> { "--headless", "--seed", "1", "--data-dir", DataDir, "--script", scriptFile };
        if (screen is not null)
        {
            args.AddRange(["--screen", screen]);
        }
        if (levels is not null)
        {
            string levelFile = Path.Combine(_folder, "levels.txt");
            File.WriteAllText(levelFile, levels);
            args.AddRange(["--levels", levelFile]);
        }
        var stderr = new StringWriter();
        GameEngine? engine = null;
        int exit = CommandLine.Run([.. args], new StringWriter(), stderr, e =>
        {
            engine = e;
            if (eachFrame is not null)
            {
                e.FrameEnded += () => eachFrame(e);
            }
        });
        // The back key quits from the start screen with exit 0, which would skip the rest of a script unseen.
        Assert.True((engine?.QuitRequested ?? false) == quits, (quits ? "the game did not quit:\n" : "the game quit before the script's end:\n") + stderr);
        return (exit, stderr.ToString());
    }

    /// <summary>How many log lines contain the text.</summary>
    public static int Lines(string log, string text) =>
        Regex.Matches(log, "^.*" + Regex.Escape(text) + ".*$", RegexOptions.Multiline).Count;

    private (int Exit, string Out, string Err) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = CommandLine.Run([.. args, "--data-dir", DataDir], stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }
}
