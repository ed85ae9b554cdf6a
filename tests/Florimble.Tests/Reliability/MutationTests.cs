/*
 * Feeds broken settings and level files to the loaders and to the real game. Two facts run seeded
 * batches of mutations through MutationRuns, which reports into a list that becomes the failure
 * text. The theories pin single inputs by hand: the exact warning from GameSettings.Load and the
 * line and wording from LevelFile.Check. The last fact starts the game on an empty level file with
 * a script that looks for the explanation on screen.
 */
using System.Text;
using Florimble.Tests.Board;
using Stress;

namespace Florimble.Tests.Reliability;

public sealed class MutationTests : IDisposable
{
    private const int Seed = 1;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every one gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-mutation-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Mutated_settings_files_load_with_one_clear_warning_per_problem()
    {
        var report = new List<string>();

        MutationTally tally = MutationRuns.Settings(Seed, 300, 12, new GameRunner(null, TimeSpan.FromMinutes(1)), _folder, report.Add);

        Assert.True(tally.Passed && tally.Faults.Count == 0, string.Join("\n", report));
        // The counts guard against a batch that ends early and passes for want of cases.
        Assert.Equal((300, 12), (tally.Cases, tally.GameRuns));
    }

    [Fact]
    public void Mutated_level_files_load_or_fail_as_the_check_says_and_the_game_plays_on()
    {
        var report = new List<string>();

        MutationTally tally = MutationRuns.Levels(Seed, 300, 12, new GameRunner(null, TimeSpan.FromMinutes(1)), _folder, report.Add);

        Assert.True(tally.Passed && tally.Faults.Count == 0, string.Join("\n", report));
        Assert.Equal(12, tally.GameRuns);
    }

    public static TheoryData<string, byte[], string[]> BadSettings() => new()
    {
        { "bytes that are not UTF-8", [.. "[ads]\nbanner_id = \"a\"\nmode = \""u8, 0xff, .. "\"\n"u8], ["not a valid TOML file (line 3 is not UTF-8 text)"] },
        { "a syntax error", "[ads]\nmode = = 1\n"u8.ToArray(), ["not a valid TOML file (line 2, column "] },
        { "a dotted key nested past the parser's limit", Encoding.UTF8.GetBytes("# deep\na" + string.Concat(Enumerable.Repeat(".a", 100)) + " = 1\n"), ["(line 2: nested deeper than 64 levels)"] },
        { "a huge number", Encoding.UTF8.GetBytes("[ads]\nmode = " + new string('9', 5000) + "\n"), ["not a valid TOML file (line 2, column ", "…); every setting keeps its default"] },
        { "a key with a line break", "\"line\\nbreak\" = 1\n"u8.ToArray(), ["unknown key line\\nbreak; ignored"] },
        { "a key with control characters", "[ads]\n\"\\u0007bell\\t\" = 1\n"u8.ToArray(), ["unknown key [ads] \\u0007bell\\t; ignored"] },
        { "a very long key", Encoding.UTF8.GetBytes("k" + new string('y', 20_000) + " = 1\n"), ["unknown key ky", "…; ignored"] },
    };

    // Guards against warnings that echoed the file: several log lines for one key, a number of
    // thousands of digits, the parser's "(L,C) : error :" noise, or a replacement character
    // silently taken into a value where the file was not UTF-8.
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_settings_file_gets_one_short_warning_that_says_where(string name, byte[] bytes, string[] says)
    {
        string path = Path.Combine(_folder, "settings.toml");
        File.WriteAllBytes(path, bytes);
        var warnings = new List<string>();

        GameSettings settings = GameSettings.Load(path, warnings.Add);

        // Single rejects silence as well as a second warning.
        string warning = Assert.Single(warnings);
        Assert.StartsWith("settings: " + path + ": ", warning, StringComparison.Ordinal);
        // The path is left out of the length limit because the temporary folder's name varies in
        // length between machines. The failure text is cut to 400 characters so that a warning
        // that echoes the file does not flood the test log.
        Assert.True(warning.Length < path.Length + SettingsJudge.MaxMessage && !warning.Contains('\n', StringComparison.Ordinal), name + ": " + warning[..Math.Min(warning.Length, 400)]);
        Assert.All(says, s => Assert.Contains(s, warning, StringComparison.Ordinal));
        // Nothing from a bad file may get through: the first row has a well-formed banner_id
        // before its bad byte, and even that must stay at its default.
        Assert.Equal(GameSettings.Defaults, settings);
    }

    /// <summary>
    /// A row whose expected text is null must pass the check without a problem, and its line number
    /// is then not looked at. Otherwise the line and fragment describe the first problem reported.
    /// </summary>
    public static TheoryData<string, string, int, string?> BadLevelTexts() => new()
    {
        { "a line of dashes alone is a separator, not a shifted row", LevelTexts.Join(LevelTexts.Block("0"), ["--------"], LevelTexts.Block("1")), 0, null },
        { "an empty text", "", 1, "the text is empty: it holds no level" },
        {
            "a missing separator",
            LevelTexts.Join(LevelTexts.Block("0"), LevelTexts.Block("1 1 1 1 1 1 1 1", "2")),
            11,
            "level index 0: the separator line after its rows reads as a board row of 8 cells; a separator line may be missing"
        },
        {
            "a row line too many",
            LevelTexts.Join(LevelTexts.Block("0", "", "0"), ["- - - - - - - -", "sep"], LevelTexts.Block("1")),
            11,
            "or a row line be one too many, above it"
        },
    };

    // Guards against texts the check passed in silence: an empty one, which the game loads as no
    // levels at all, and one whose levels all shift by a line after a lost or extra line.
    [Theory]
    [MemberData(nameof(BadLevelTexts))]
    public void The_check_names_the_line_of_a_text_that_loads_wrongly(string name, string text, int line, string? says)
    {
        LevelCheck check = LevelFile.Check(text);

        if (says is null)
        {
            Assert.True(check.Problems.Count == 0, name);
            return;
        }
        // Only the first problem is compared, so a text may give rise to further ones without
        // failing here.
        LevelProblem problem = check.Problems[0];
        Assert.True(problem.Line == line && problem.Message.Contains(says, StringComparison.Ordinal), name + ": " + problem.Format("f"));
        Assert.Equal(LevelProblemSeverity.Warning, problem.Severity);
    }

    [Fact]
    public void An_empty_level_file_is_explained_on_the_board_and_the_map_still_works()
    {
        // Guards against the board telling a player with no levels at all that every level was played.
        string levels = Path.Combine(_folder, "levels.txt");
        string script = Path.Combine(_folder, "play.script");
        File.WriteAllText(levels, "");
        // The expectation is slipped in just before the script quits, after its other steps have
        // run. It depends on the shared script containing a quit line: Replace leaves the text
        // unchanged when there is none.
        File.WriteAllText(script, LevelJudge.Script.Replace("quit\n", "expect-text The level file holds no level.\nquit\n", StringComparison.Ordinal));

        (int exit, string log) = new GameRunner(null, TimeSpan.FromMinutes(1)).Run(
            ["--headless", "--seed", "1", "--data-dir", Path.Combine(_folder, "data"), "--levels", levels, "--script", script]);

        Assert.True(exit == 0, log);
    }
}
