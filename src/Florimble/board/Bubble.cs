using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>
/// The bubble piece: its colour, and the random colour choices. The memory of the last two
/// picks is the game's (<see cref="GameContext"/>), so the "never three in a row" rule spans levels and modes.
/// </summary>
public class Bubble : Component
{
    public enum Type
    {
        None = 0,
        Color1 = 1,
        Color2 = 2,
        Color3 = 3,
        Color4 = 4,
        Color5 = 5,
        Color6 = 6,
        Color7 = 7,
        Color8 = 8,
    }

    public Type type { get; set; }

    /// <summary>'0' to '7' name Color1 to Color8; anything else names no colour.</summary>
    public static Type CharToType(char ch) => ch is >= '0' and <= '7' ? (Type)(ch - 47) : Type.None;

    /// <summary>A uniform colour in [Color1, maxNormalColorType); Color8 only if the game's bound is raised.</summary>
    public static Type GetRandomColor(GameEngine engine) => (Type)engine.Random.Range(1, engine.Game.maxNormalColorType);

    public static Type GetRandomColorOtherThan(GameEngine engine, Type exclude)
    {
        Type c;
        do
        {
            c = GetRandomColor(engine);
        }
        while (c == exclude);
        return c;
    }

    /// <summary>
    /// A uniform pick from <paramref name="all"/> that never makes a third consecutive pick of
    /// one colour. A list that offers a single colour (however often it is listed) returns it
    /// without touching the memory: there is nothing to choose, and a rejection could never end.
    /// </summary>
    public static Type GetRandomColorFromList(GameEngine engine, IReadOnlyList<Type> all)
    {
        if (all.Count == 0)
        {
            return Type.None;
        }
        if (OffersOneColour(all))
        {
            return all[0];
        }
        RandomSource random = engine.Random;
        GameContext game = engine.Game;
        Type c;
        do
        {
            c = all[random.Range(0, all.Count)];
        }
        while (c == game._lastTwo && c == game._lastOne);
        game._lastTwo = game._lastOne;
        game._lastOne = c;
        return c;
    }

    private static bool OffersOneColour(IReadOnlyList<Type> all)
    {
        for (int i = 1; i < all.Count; i++)
        {
            if (all[i] != all[0])
            {
                return false;
            }
        }
        return true;
    }
}
