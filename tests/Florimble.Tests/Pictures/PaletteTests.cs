using AssetGen;

namespace Florimble.Tests.Pictures;

/// <summary>The bubble palette as the atlas the game loads shows it, measured for every eye.</summary>
public class PaletteTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_committed_bubbles_stay_apart_for_normal_and_colour_blind_eyes_and_each_symbol_fill_stands_out()
    {
        (int w, _, byte[] px) = Shared.Png.Decode(File.ReadAllBytes(Path.Combine(Folder, "atlas.png")));
        Dictionary<string, AtlasEntry> atlas = Atlas.ParseListing(File.ReadAllText(Path.Combine(Folder, "atlas.txt"))).ToDictionary(e => e.Name);
        byte[] Picture(string name) => Check.Crop(px, w, atlas[name]);
        string[] bubbles = [.. Enumerable.Range(1, 8).Select(i => $"bubble_{i}")];

        List<ClosestPair> closest = Palette.Closest([.. bubbles.Select(n => (n, Palette.Centre(Picture(n), 64, 64)))]);

        Assert.Equal(Vision.Sights, closest.Select(p => p.Sight));
        Assert.All(closest, p => Assert.True(p.DeltaE >= Palette.MinDeltaE, p.ToString()));
        Assert.All(Enumerable.Range(1, 8), i =>
        {
            bool[] shape = [.. Picture($"symbol_{i}").Where((_, k) => k % 4 == 3).Select(a => a >= 128)];
            (double fill, _) = Check.SymbolContrast(shape, 64, 64, Picture($"marked_{i}"), Picture($"bubble_{i}"));
            Assert.True(fill >= Check.MinSymbolContrast, $"marked_{i}: fill {fill:0.0}:1");
        });
    }

    [Fact]
    public void A_pair_only_a_deuteranope_confuses_is_the_closest_pair_under_deuteranopia_alone()
    {
        // The red and the green of the game's first palette lie on a deuteranope's confusion line;
        // the others are far apart in lightness or hue for every eye.
        (string, (byte, byte, byte))[] colours =
        [
            ("red", (219, 54, 51)), ("green", (0, 156, 62)), ("white", (250, 250, 250)), ("navy", (20, 20, 90)),
        ];

        List<ClosestPair> closest = Palette.Closest(colours);

        ClosestPair deutan = closest.Single(p => p.Sight == Sight.Deuteranopia);
        Assert.Equal(("red", "green"), (deutan.One, deutan.Two));
        Assert.True(deutan.DeltaE < 5, deutan.ToString());
        Assert.True(closest.Single(p => p.Sight == Sight.Normal).DeltaE > 3 * deutan.DeltaE, closest[0].ToString());
    }
}
