namespace LevelGen;

/// <summary>
/// The difficulty the set climbs, as the bot measures it: per slot, the aimed median shots
/// (from 3 at the first level to 28 at the last, in even steps) and the aimed wins out of five
/// (every try up to a third of the way, then falling in even steps to about two in five). The
/// bot does not lose a level it clears in a dozen shots, so the first third is all wins.
/// </summary>
internal static class Curve
{
    internal const double FirstShots = 3;
    internal const double LastShots = 28;
    internal const double LastWins = 2.25;
    internal const double AllWonUpTo = 1 / 3.0;

    private static double Fraction(int slot) => slot / (double)(Designer.Count - 1);

    internal static double Shots(int slot) => FirstShots + ((LastShots - FirstShots) * Fraction(slot));

    internal static double Wins(int slot)
    {
        double falling = Math.Max(0, (Fraction(slot) - AllWonUpTo) / (1 - AllWonUpTo));
        return Designer.Tries - ((Designer.Tries - LastWins) * falling);
    }

    /// <summary>
    /// The whole wins a slot aims at: the curve's value, rounded up or down so that any run of
    /// slots adds up to the curve (a golden-ratio dither keeps each slot on its own).
    /// </summary>
    internal static int WholeWins(int slot)
    {
        double dither = ((slot + 1) * 0.6180339887498949) % 1.0;
        return Math.Clamp((int)Math.Floor(Wins(slot) + dither), 1, Designer.Tries);
    }

    /// <summary>Where the knob's walk starts for a slot: about where the aimed shots lie.</summary>
    internal static double StartKnob(int slot) => 0.2 + (0.9 * Fraction(slot));
}
