/*
 * Checks the level bot on small levels written to a temporary file, and the shipped levels and
 * pars against the level checker and the bot. `Level` builds the text of one level, and joining
 * several results gives a file with several levels. The par test replays only three levels, so it
 * samples the par file and does not prove every entry.
 */
namespace Florimble.Tests.Solver;

/// <summary>The level bot and the shipped level set.</summary>
public sealed class SolverTests : IDisposable
{
    private readonly string _file = Path.GetTempFileName();

    /// <summary>
    /// Always ten rows and a closing "=" line; missing rows become eight dashes.
    /// `Level("33333333")` is one full row above nine empty ones, and `Level()` has no bubble at
    /// all.
    /// </summary>
    private static string Level(params string[] rows) =>
        string.Concat(Enumerable.Range(0, 10).Select(i => (i < rows.Length ? rows[i] : "--------") + "\n")) + "=\n";

    [Fact]
    public void The_bot_clears_a_top_row_of_one_colour_with_its_first_shot()
    {
        File.WriteAllText(_file, Level("33333333"));

        LevelResult result = LevelSolver.SolveLevel(_file, 0, 3, SolveTools.DefaultSeed);

        // Each try must be won with exactly one shot.
        Assert.All(result.Tries, t => Assert.Equal(new SolveTry(true, 1), t));
    }

    [Fact]
    public void A_level_with_no_bubble_is_reported_never_won_and_fails_the_run()
    {
        File.WriteAllText(_file, Level("33333333") + Level());
        var stdout = new StringWriter();

        int exit = SolveTools.Solve(_file, null, 2, 7, stdout, TextWriter.Null);

        // Two tries on each of two levels make four, of which the first level wins both. The
        // unwinnable level counts as zero shots on its own line, while the summary's median stays
        // at 1.
        Assert.Equal(
            "level 0: won 2/2, shots median 1\nlevel 1: won 0/2, shots median 0\nsummary: 1/2 levels won at least once, won 2/4 tries, shots median 1\n",
            stdout.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(1, exit);
    }

    [Fact]
    public void The_shipped_level_set_has_no_problem_and_enough_levels()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "leveldata.txt"));

        LevelCheck check = LevelFile.Check(text);

        Assert.Empty(check.Problems);
        Assert.True(check.LevelCount >= 120, $"{check.LevelCount} levels");
    }

    [Fact]
    public void The_shipped_pars_are_the_bots_medians_of_the_shipped_levels()
    {
        // Levels made again without their pars, or a change of play that moves the bot's
        // shots, would leave every star of the game measured against stale pars.
        string levels = Path.Combine(AppContext.BaseDirectory, "assets", "leveldata.txt");
        // Apart from lines starting with "#", each line holds a level index and its par, separated
        // by one space. A blank line would make `int.Parse` throw.
        int[][] pars = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "levelpar.txt"))
            .Where(static l => !l.StartsWith('#'))
            .Select(static l => l.Split(' ').Select(int.Parse).ToArray())
            .ToArray();

        // The indexes must run from 0 without a gap and in order, which is what lets `pars[level]`
        // below stand for that level.
        Assert.Equal(Enumerable.Range(0, LevelFile.Check(File.ReadAllText(levels)).LevelCount), pars.Select(static p => p[0]));
        Assert.All(pars, static p => Assert.True(p.Length == 2 && p[1] > 0, string.Join(' ', p)));
        // First, middle and last: with 120 levels these are 0, 60 and 119.
        foreach (int level in new[] { 0, pars.Length / 2, pars.Length - 1 })
        {
            // The median depends on the number of tries and the seed, so changing either default
            // can call for new pars.
            LevelResult r = LevelSolver.SolveLevel(levels, level, SolveTools.DefaultTries, SolveTools.DefaultSeed);
            Assert.Equal((level, pars[level][1]), (level, r.MedianShots));
            if (level == 0)
            {
                // The first level is easy, but no try of it falls to a single shot.
                Assert.All(r.Tries, static t => Assert.True(t.Won && t.Shots > 1, t.ToString()));
            }
        }
    }

    public void Dispose() => File.Delete(_file);
}
