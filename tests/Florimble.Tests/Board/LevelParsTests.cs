/*
 * Covers how a level gets its par, the number of shots set for it. LevelPars.Parse is called
 * directly with a text, the level count and a list that collects the problems, and
 * LevelPars.Fallback with bubble counts. One test then goes the whole way through Levels, with a
 * level file and an optional par file written to a temporary folder. The last test reads the
 * assets beside the test program and expects no problems in them.
 */
using Florimble.Engine.Logging;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Board;

/// <summary>The par text: read line by line, bad lines warned and skipped, and a fallback wherever it says nothing.</summary>
public sealed class LevelParsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees files written
    /// by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-par-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_each_line_gives_its_level_a_par()
    {
        var problems = new List<LevelProblem>();
        // Spaces and tabs both separate the two numbers, and "\r\n" ends a line as "\n" does. An
        // index past the last level gives null, not an exception.
        LevelPars pars = LevelPars.Parse("# pars\n0 3\n\n  1\t12  \n# later note\n2 1\r\n", 3, problems);

        Assert.Empty(problems);
        Assert.Equal((3, 12, 1, 3), (pars.Of(0), pars.Of(1), pars.Of(2), pars.Count));
        Assert.Null(pars.Of(3));
    }

    /// <summary>
    /// A negative index fails as bad form, whereas negative shots parse and are then refused as too
    /// few. 99999999999 does not fit an int and is reported as bad form. For a repeated level the
    /// first par stays.
    /// </summary>
    [Theory]
    [InlineData("0 3 4", "'0 3 4' is not INDEX SHOTS (two whole numbers); the line is skipped")]
    [InlineData("zero 3", "'zero 3' is not INDEX SHOTS (two whole numbers); the line is skipped")]
    [InlineData("-1 3", "'-1 3' is not INDEX SHOTS (two whole numbers); the line is skipped")]
    [InlineData("1 2.5", "'1 2.5' is not INDEX SHOTS (two whole numbers); the line is skipped")]
    [InlineData("1 99999999999", "'1 99999999999' is not INDEX SHOTS (two whole numbers); the line is skipped")]
    [InlineData("1 0", "level 1: a par of 0 shots; a par is 1 or more; the line is skipped")]
    [InlineData("1 -4", "level 1: a par of -4 shots; a par is 1 or more; the line is skipped")]
    [InlineData("5 4", "level 5 is not in the level set, which holds 3 levels; the line is skipped")]
    [InlineData("0 9", "level 0 has its par already (7); the line is skipped")]
    public void A_bad_line_is_one_warning_with_its_line_and_the_rest_is_still_read(string bad, string message)
    {
        var problems = new List<LevelProblem>();
        LevelPars pars = LevelPars.Parse("# pars\n0 7\n" + bad + "\n2 5\n", 3, problems);

        Assert.Equal(new LevelProblem(3, LevelProblemSeverity.Warning, message), Assert.Single(problems));
        Assert.Equal("pars.txt:3: warning: " + message, problems[0].Format("pars.txt"));
        Assert.Equal((7, 5), (pars.Of(0), pars.Of(2)));
    }

    /// <summary>
    /// A quarter of the bubbles, rounded up, but no less than 3: 13 / 4 is 3.25 and gives 4, while
    /// 8 / 4 is 2 and is raised to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(8, 3)]
    [InlineData(13, 4)]
    [InlineData(40, 10)]
    [InlineData(120, 30)]
    public void A_level_without_a_par_gets_one_shot_for_four_bubbles_and_at_least_three(int bubbles, int par)
    {
        Assert.Equal(par, LevelPars.Fallback(bubbles));
    }

    [Theory]
    // The par file beside the level file names level 0 only, and warns about its bad line once.
    [InlineData("0 9\nnine 9\n", 9, 4, 1)]
    // No par file: both levels fall back to their bubble counts (8 and 13 bubbles).
    [InlineData(null, 3, 4, 0)]
    public void A_level_file_given_to_the_game_takes_its_pars_from_FILE_par(string? parText, int par0, int par1, int warnings)
    {
        string levels = Path.Combine(_folder, "mine.txt");
        File.WriteAllText(levels, LevelScene.Level("00000000") + LevelScene.Level("00000000", "11111--"));
        if (parText is not null)
        {
            // The suffix goes after the full name, giving mine.txt.par.
            File.WriteAllText(levels + ".par", parText);
        }
        using var t = new TestEngine();
        // The override has to be in place before Load, because a loaded store does not parse
        // again.
        t.Engine.Resources.Override("leveldata", levels);
        Levels store = Levels.Instance(t.Engine)!;
        store.Load();

        Assert.Equal((par0, par1), (store.ParOf(0), store.ParOf(1)));
        // This counts warnings from the whole engine, so an unrelated warning would fail the test
        // too.
        Assert.Equal(warnings, t.LogLines.Lines.Count(l => l.Level == LogLevel.Warning));
        if (warnings > 0)
        {
            Assert.Contains(levels + ".par:2: warning: 'nine 9' is not INDEX SHOTS", t.Messages.Single(m => m.Contains("warning:", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        else
        {
            // A missing par file is worth a message but not a warning.
            Assert.Equal(1, t.LogLines.Count("no level pars: every par comes from the level's bubble count"));
        }
    }

    [Fact]
    public void The_shipped_pars_name_every_shipped_level_without_a_problem()
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The limit comes from the level file itself, so a par line for a level that file lacks is
        // reported as a problem.
        int levels = LevelFile.Check(File.ReadAllText(Path.Combine(assets, "leveldata.txt"))).LevelCount;
        var problems = new List<LevelProblem>();
        LevelPars pars = LevelPars.Parse(File.ReadAllText(Path.Combine(assets, "levelpar.txt")), levels, problems);

        Assert.Empty(problems);
        Assert.Equal(levels, pars.Count);
    }
}
