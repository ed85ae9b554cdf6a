/*
 * Checks how characters map to bubble colours and how random colours are drawn. The picker for a
 * list keeps its last two results in the engine's GameContext, _lastOne being the newer, and uses
 * them to prevent a third equal pick in a row. Tests either set that memory by hand before a draw
 * or make thousands of draws from a seeded engine and examine the sequence.
 */
using static Florimble.Board.Bubble;

namespace Florimble.Tests.Board;

public class BubbleTests
{
    /// <summary>
    /// The digits '0' to '7' map to Color1 to Color8, one higher than the digit. '/' and '8' are
    /// the characters just outside that range and catch a bound that is off by one.
    /// </summary>
    [Theory]
    [InlineData('-', Bubble.Type.None)]
    [InlineData('8', Bubble.Type.None)]
    [InlineData(' ', Bubble.Type.None)]
    [InlineData('/', Bubble.Type.None)]
    [InlineData('x', Bubble.Type.None)]
    [InlineData('0', Bubble.Type.Color1)]
    [InlineData('3', Bubble.Type.Color4)]
    [InlineData('7', Bubble.Type.Color8)]
    public void Characters_name_colours(char ch, Bubble.Type expected)
    {
        Assert.Equal(expected, CharToType(ch));
    }

    [Fact]
    public void Nothing_to_choose_returns_without_touching_the_memory()
    {
        using var t = new TestEngine();
        GameContext game = t.Engine.Game;
        game._lastOne = Bubble.Type.Color3;
        game._lastTwo = Bubble.Type.Color3;

        Assert.Equal(Bubble.Type.None, GetRandomColorFromList(t.Engine, []));
        // A single distinct colour is returned even though both remembered picks already equal it,
        // because there is no other to give. Listing it twice makes no difference.
        Assert.Equal(Bubble.Type.Color3, GetRandomColorFromList(t.Engine, [Bubble.Type.Color3]));
        Assert.Equal(Bubble.Type.Color3, GetRandomColorFromList(t.Engine, [Bubble.Type.Color3, Bubble.Type.Color3]));
        Assert.Equal((Bubble.Type.Color3, Bubble.Type.Color3), (game._lastOne, game._lastTwo));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(77UL)]
    [InlineData(12345UL)]
    public void After_two_picks_of_a_colour_the_other_one_comes(ulong seed)
    {
        using var t = new TestEngine(seed);
        GameContext game = t.Engine.Game;
        game._lastTwo = Bubble.Type.Color2;
        game._lastOne = Bubble.Type.Color2;

        // With Color2 barred by the two remembered picks, Color5 is the only one left, so the
        // answer is the same for every seed.
        Assert.Equal(Bubble.Type.Color5, GetRandomColorFromList(t.Engine, [Bubble.Type.Color2, Bubble.Type.Color5]));
        // The new pick enters _lastOne and the former _lastOne moves to _lastTwo, so Color2 may be
        // picked again next.
        Assert.Equal((Bubble.Type.Color5, Bubble.Type.Color2), (game._lastOne, game._lastTwo));
    }

    public static TheoryData<ulong, Bubble.Type[]> PickLists() => new()
    {
        { 1UL, [Bubble.Type.Color1, Bubble.Type.Color2] },
        { 9UL, [Bubble.Type.Color4, Bubble.Type.Color7, Bubble.Type.Color8] },
        { 42UL, [Bubble.Type.Color1, Bubble.Type.Color2, Bubble.Type.Color3, Bubble.Type.Color4, Bubble.Type.Color5] },
    };

    [Theory]
    [MemberData(nameof(PickLists))]
    public void Never_three_in_a_row_but_pairs_happen(ulong seed, Bubble.Type[] offer)
    {
        using var t = new TestEngine(seed);
        var picks = new List<Bubble.Type>();
        for (int i = 0; i < 5000; i++)
        {
            picks.Add(GetRandomColorFromList(t.Engine, offer));
        }

        Assert.All(picks, p => Assert.Contains(p, offer));
        // Every offered colour must turn up, which rules out a picker that keeps the no-three rule
        // by neglecting some of them.
        Assert.Equal(offer.Order(), picks.Distinct().Order());
        bool pairs = false;
        for (int i = 2; i < picks.Count; i++)
        {
            Assert.False(picks[i] == picks[i - 1] && picks[i] == picks[i - 2], $"third {picks[i]} in a row at draw {i}");
            // Without this, a picker that never repeats a colour at all would pass too.
            pairs |= picks[i] == picks[i - 1];
        }
        Assert.True(pairs);
    }

    [Fact]
    public void Random_colours_cover_Color1_to_Color7_only()
    {
        using var t = new TestEngine(5);
        var seen = new HashSet<Bubble.Type>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(GetRandomColor(t.Engine));
            // Color4 is within the range GetRandomColor draws from, so leaving it out takes a
            // deliberate exclusion.
            Assert.NotEqual(Bubble.Type.Color4, GetRandomColorOtherThan(t.Engine, Bubble.Type.Color4));
        }
        // The values drawn are 1 to 7, stopping one below the 8 that maxNormalColorType holds in a
        // fresh game.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (Bubble.Type)i), seen.Order());
    }

    [Fact]
    public void A_fresh_launch_forgets_the_picks()
    {
        // A new game inheriting the picks and the colour bound of an earlier one would replay differently for the same seed.
        using var first = new TestEngine();
        first.Engine.Game._lastOne = Bubble.Type.Color6;
        first.Engine.Game._lastTwo = Bubble.Type.Color6;
        first.Engine.Game.maxNormalColorType = 9;

        // Created while the first engine is still alive, so the values must belong to each engine
        // and not be shared or merely cleared on disposal.
        using var second = new TestEngine();
        GameContext game = second.Engine.Game;
        Assert.Equal((Bubble.Type.None, Bubble.Type.None, 8), (game._lastOne, game._lastTwo, game.maxNormalColorType));
    }
}
