using Florimble.Engine;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>
/// The bubble piece: its colour, and the random colour choices. The memory of the last two
/// picks is deliberately process-wide, so the "never three in a row" rule spans levels and modes.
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

    /// <summary>Exclusive upper bound of <see cref="GetRandomColor"/>.</summary>
    public static int maxNormalColorType = 8;

    internal static Type _lastOne = Type.None;
    internal static Type _lastTwo = Type.None;

    static Bubble()
    {
        ProcessStatics.Register(static () =>
        {
            maxNormalColorType = 8;
            _lastOne = Type.None;
            _lastTwo = Type.None;
        });
    }

    public Type type { get; set; }

    /// <summary>'0' to '7' name Color1 to Color8; anything else names no colour.</summary>
    public static Type CharToType(char ch) => ch is >= '0' and <= '7' ? (Type)(ch - 47) : Type.None;

    /// <summary>A uniform colour in [Color1, maxNormalColorType); Color8 only if the bound is raised.</summary>
    public static Type GetRandomColor() => (Type)GameEngine.Current.Random.Range(1, maxNormalColorType);

    public static Type GetRandomColorOtherThan(Type exclude)
    {
        Type c;
        do
        {
            c = GetRandomColor();
        }
        while (c == exclude);
        return c;
    }

    /// <summary>
    /// A uniform pick from <paramref name="all"/> that never makes a third consecutive pick of
    /// one colour. A list that offers a single colour (however often it is listed) returns it
    /// without touching the memory: there is nothing to choose, and a rejection could never end.
    /// </summary>
    public static Type GetRandomColorFromList(IReadOnlyList<Type> all)
    {
        if (all.Count == 0)
        {
            return Type.None;
        }
        if (OffersOneColour(all))
        {
            return all[0];
        }
        RandomSource random = GameEngine.Current.Random;
        Type c;
        do
        {
            c = all[random.Range(0, all.Count)];
        }
        while (c == _lastTwo && c == _lastOne);
        _lastTwo = _lastOne;
        _lastOne = c;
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
