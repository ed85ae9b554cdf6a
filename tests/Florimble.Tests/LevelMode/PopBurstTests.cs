using Florimble.Engine.Frames;
using Florimble.Engine.Rendering;
using Florimble.Tests.Arcade;

namespace Florimble.Tests.LevelMode;

/// <summary>The burst where a bubble leaves the board shows that bubble's colour, in both modes.</summary>
public class PopBurstTests
{
    [Theory]
    [InlineData("level", "burst_1 burst_1 burst_1 burst_3")]
    [InlineData("arcade", "burst_1 burst_1 burst_1 burst_2 burst_2")]
    public void Each_popped_and_dropped_bubble_bursts_in_its_own_colour(string mode, string bursts)
    {
        // A straight shot of the first colour parks under row 0's cells 3 and 4 and pops the three;
        // the bubbles of another colour that hung from them drop, each with a burst of its own.
        using var level = mode == "level" ? new LevelScene(LevelScene.Level("---00--1", "----2--")) : null;
        using var arcade = mode == "arcade" ? new ArcadeField() : null;
        GameEngine engine;
        if (level is not null)
        {
            engine = level.Engine;
            level.Shoot(90f, Bubble.Type.Color1);
        }
        else
        {
            arcade!.FreezeDescent();
            arcade.Lay("2--00---", "----1--", "-----1--");
            engine = arcade.Engine;
            arcade.Shoot(90f, Bubble.Type.Color1);
        }

        IEnumerable<string> shown = engine.Objects.Where(o => o.Name == "Burst" && !o.IsDestroyed)
            .Select(o => o.GetComponent<SpriteRenderer>()?.sprite?.Name ?? "none").Order(StringComparer.Ordinal);
        Assert.Equal(bursts, string.Join(' ', shown));
    }

    [Fact]
    public void Every_colour_has_its_burst_picture_in_the_committed_atlas_and_no_colour_has_none()
    {
        string listing = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "atlas.txt"));
        var names = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToHashSet();

        Assert.Null(BurstFade.PictureName(Bubble.Type.None));
        Assert.All(Enum.GetValues<Bubble.Type>().Where(t => t != Bubble.Type.None), t => Assert.Contains(BurstFade.PictureName(t)!, names));
    }
}
