using System.Globalization;

namespace AssetGen;

/// <summary>The closest pair of the palette as one eye sees it.</summary>
internal readonly record struct ClosestPair(Sight Sight, string One, string Two, double DeltaE)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Sight.ToString().ToLowerInvariant()}: smallest CIEDE2000 {DeltaE:0.0} ({One} and {Two})");
}

/// <summary>
/// Measures the bubble palette as the player sees it: the colour at the centre of each bubble
/// picture, compared pair by pair under every way of seeing.
/// </summary>
internal static class Palette
{
    /// <summary>Least CIEDE2000 between any two bubble centres, in every vision.</summary>
    public const double MinDeltaE = 10;

    /// <summary>The centre colour of a square picture: the mean of its middle 2x2 pixels, in linear light, back to 8 bits.</summary>
    public static (byte R, byte G, byte B) Centre(byte[] rgba, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        for (int y = (height / 2) - 1; y <= height / 2; y++)
        {
            for (int x = (width / 2) - 1; x <= width / 2; x++)
            {
                int i = ((y * width) + x) * 4;
                r += Vision.ToLinear(rgba[i] / 255.0);
                g += Vision.ToLinear(rgba[i + 1] / 255.0);
                b += Vision.ToLinear(rgba[i + 2] / 255.0);
            }
        }
        return (Encode(r / 4), Encode(g / 4), Encode(b / 4));

        static byte Encode(double v) => Rgba.To8(Colour.Encode((float)v));
    }

    /// <summary>The closest pair of colours under each vision, in <see cref="Vision.Sights"/> order.</summary>
    public static List<ClosestPair> Closest(IReadOnlyList<(string Name, (byte R, byte G, byte B) Colour)> colours)
    {
        var result = new List<ClosestPair>();
        foreach (Sight sight in Vision.Sights)
        {
            Lab[] seen = [.. colours.Select(c => Vision.Seen(sight, c.Colour.R, c.Colour.G, c.Colour.B))];
            var best = new ClosestPair(sight, "", "", double.PositiveInfinity);
            for (int i = 0; i < seen.Length; i++)
            {
                for (int j = i + 1; j < seen.Length; j++)
                {
                    double d = Vision.DeltaE2000(seen[i], seen[j]);
                    if (d < best.DeltaE)
                    {
                        best = new ClosestPair(sight, colours[i].Name, colours[j].Name, d);
                    }
                }
            }
            result.Add(best);
        }
        return result;
    }
}
