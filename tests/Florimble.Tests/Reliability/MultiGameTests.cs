/*
 * Runs several games at once against one store through MultiGameHarness and judges the figures it
 * fills in, with the number of games doubling as the random seed.
 */
using Stress;

namespace Florimble.Tests.Reliability;

public sealed class MultiGameTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Games_saving_on_one_store_never_lower_progress_nor_damage_it(int games)
    {
        var figures = new MultiGameHarness.Figures();

        MultiGameHarness.Together(games, frames: 80, frameMs: 2, new Random(games), figures);

        Assert.True(figures.Clean, figures + Environment.NewLine + string.Join(Environment.NewLine, figures.Faults));
        // Shows that the run was really counted, as untouched figures could look clean too.
        Assert.Equal(1, figures.Runs);
        Assert.Equal(0, figures.Crashed);
    }
}
