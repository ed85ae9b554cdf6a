/*
 * Checks the colour code in Vision against fixed numbers, from the difference formula up to the
 * simulated sights. The first theory feeds Lab values straight to DeltaE2000, so a failure there
 * points at the formula alone. The second pins the path from sRGB bytes to Lab through Seen with
 * normal sight. The last test uses both together, so it is worth reading only once the other two
 * pass.
 */
using AssetGen;

namespace Florimble.Tests.Pictures;

/// <summary>The colour science that measures the palette: CIEDE2000 and the dichromat simulation.</summary>
public class VisionTests
{
    // Sharma, Wu and Dalal (2005), table 1: L*a*b* of each pair and the CIEDE2000 difference, to
    // four decimals. The pairs exercise the hue's wrap at 0/360, the mean hue across it, the
    // chroma boost near grey and the blue region's rotation term.
    public static TheoryData<double, double, double, double, double, double, double> SharmaPairs => new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    /// <summary>
    /// Rows that look nearly alike sit on either side of a jump. With a = 2.49, b = -0.0010 against
    /// a = -2.49, the hues are just under 180 degrees apart at b = 0.0009 and just over at 0.0011,
    /// so the mean hue flips to the other side and the result goes from 7.1792 to 7.2195. Rounding
    /// the inputs or loosening the tolerance would hide a wrong branch.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void CIEDE2000_gives_the_published_difference_either_way_round(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        var one = new Lab(l1, a1, b1);
        var two = new Lab(l2, a2, b2);

        // The last argument compares to four decimals, which is all the precision the table has.
        Assert.Equal(expected, Vision.DeltaE2000(one, two), 4);
        // The swapped call catches a sign or hue branch that depends on the order of the
        // arguments, since a difference must be symmetric.
        Assert.Equal(expected, Vision.DeltaE2000(two, one), 4);
    }

    /// <summary>
    /// White and the mid grey must come out with a and b at zero, which holds only if the white
    /// point used for Lab matches that of the RGB conversion. The two saturated primaries then
    /// exercise the matrix and the gamma curve, where a grey would hide swapped channels.
    /// </summary>
    [Theory]
    [InlineData(255, 255, 255, 100.0, 0.0, 0.0)]
    [InlineData(0, 0, 0, 0.0, 0.0, 0.0)]
    [InlineData(119, 119, 119, 50.03, 0.0, 0.0)]
    [InlineData(255, 0, 0, 53.24, 80.09, 67.20)]
    [InlineData(0, 0, 255, 32.30, 79.19, -107.86)]
    public void sRGB_reaches_the_known_Lab_values(byte r, byte g, byte b, double l, double a, double bb)
    {
        Lab lab = Vision.Seen(Sight.Normal, r, g, b);

        // Both sides are compared as whole tuples with no tolerance, so the computed values are
        // first rounded to the two decimals of the expected ones: an L of 50.034 would pass as
        // 50.03.
        Assert.Equal((l, a, bb), (Math.Round(lab.L, 2), Math.Round(lab.A, 2), Math.Round(lab.B, 2)));
    }

    [Fact]
    public void Every_dichromat_sees_greys_unchanged_and_the_colours_it_confuses_as_one()
    {
        // Greys lie on every confusion line, so no simulation may tint them; and each simulation
        // must merge a pair along its own confusion line while keeping the others' apart.
        Assert.All(Vision.Sights, s => Assert.InRange(Vision.DeltaE2000(Vision.Seen(s, 128, 128, 128), Vision.Seen(Sight.Normal, 128, 128, 128)), 0, 0.05));

        // Both colours go through the same sight before they are measured, so each result is the
        // distance that one eye perceives.
        double RedGreen(Sight s) => Vision.DeltaE2000(Vision.Seen(s, 200, 80, 60), Vision.Seen(s, 110, 120, 40));
        double BlueGreen(Sight s) => Vision.DeltaE2000(Vision.Seen(s, 60, 110, 200), Vision.Seen(s, 60, 150, 110));
        // The limit is relative to normal sight, not a fixed number: if a normal eye saw a
        // difference of 45, the simulated eye would have to see less than 15. Changing a sample
        // colour moves both sides.
        Assert.True(RedGreen(Sight.Deuteranopia) < RedGreen(Sight.Normal) / 3, $"deuteranope red-green {RedGreen(Sight.Deuteranopia):0.0}");
        Assert.True(RedGreen(Sight.Protanopia) < RedGreen(Sight.Normal) / 3, $"protanope red-green {RedGreen(Sight.Protanopia):0.0}");
        Assert.True(BlueGreen(Sight.Tritanopia) < BlueGreen(Sight.Normal) / 3, $"tritanope blue-green {BlueGreen(Sight.Tritanopia):0.0}");
    }
}
