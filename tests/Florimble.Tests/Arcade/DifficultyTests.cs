using System.Globalization;

namespace Florimble.Tests.Arcade;

/// <summary>The difficulty table: colours of new bubbles by the score, and the run's descent interval.</summary>
public class DifficultyTests
{
    private const string TwoBands = "100 3 0.2; 300 5 0.1";

    [Theory]
    [InlineData(TwoBands, 0, 3)]
    [InlineData(TwoBands, 100, 3)]
    [InlineData(TwoBands, 101, 5)]
    [InlineData(TwoBands, 300, 5)]
    [InlineData(TwoBands, 301, 8)]
    [InlineData("100 12 0.2", 0, 8)]
    [InlineData("", 0, 8)]
    [InlineData("-1 2 0.5", 0, 8)] // no row at or above the score
    [InlineData("300 5 0.1; 100 3 0.2", 50, 5)] // the first row that qualifies, not the tightest band
    public void The_first_row_at_or_above_the_score_gives_the_number_of_colours_at_most_8(string table, int score, int colours)
    {
        var m = new ArcadeManager { levelColors = Table(table), totalScore = score };

        Assert.Equal(colours, m.GetColorByScore());
    }

    [Theory]
    [InlineData(TwoBands, 0.2f)]
    [InlineData("100 3 0; 300 5 0.3", 0.1f)] // a first row without a speed falls back, it does not look further
    [InlineData("100 3 -2", 0.1f)]
    [InlineData("", 0.1f)]
    [InlineData("-1 2 0.5", 0.1f)]
    public void The_descent_interval_comes_from_the_first_row_at_or_above_0_or_falls_back_to_a_tenth(string table, float interval)
    {
        var m = new ArcadeManager { levelColors = Table(table) };

        m.SetSpeedByScore();

        Assert.Equal(interval, m.speedMoveDown);
    }

    [Fact]
    public void New_random_bubbles_follow_the_score_band_and_the_interval_stays_for_the_run()
    {
        using var s = new ArcadeField(beforeStart: m => m.levelColors = Table(TwoBands));
        Assert.Equal(0.2f, s.M.speedMoveDown);
        Assert.All(s.Cells().Keys, b => Assert.InRange((int)b.type, 1, 3));

        foreach ((int score, int colours) in new[] { (100, 3), (101, 5), (300, 5), (301, 8) })
        {
            s.M.totalScore = score;
            var drawn = Enumerable.Range(0, 300).Select(_ => (int)s.M.RandomBubble(4, 2).type).ToHashSet();

            Assert.Equal(Enumerable.Range(1, colours).ToHashSet(), drawn);
        }
        s.T.RunFrames(30);
        Assert.Equal(0.2f, s.M.speedMoveDown);
    }

    /// <summary>Rows "score color speed" separated by ';'.</summary>
    private static ArcadeManager.ColorByScore[] Table(string text) =>
        [.. text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(row =>
        {
            string[] f = row.Split(' ');
            return new ArcadeManager.ColorByScore(
                int.Parse(f[0], CultureInfo.InvariantCulture),
                int.Parse(f[1], CultureInfo.InvariantCulture),
                float.Parse(f[2], CultureInfo.InvariantCulture));
        })];
}
