using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.State;

namespace Florimble.Play;

/// <summary>
/// The colour-blind help: while the "symbols" switch is on, every bubble shows the picture with its
/// colour's symbol drawn on it ("marked_N" beside "bubble_N"), and the arcade guide line ends in the
/// shooter colour's symbol ("symbol_N").
/// </summary>
public static class BubbleSymbols
{
    private static readonly string[] MarkedNames = Names("marked_");
    private static readonly string[] SymbolNames = Names("symbol_");

    public static bool On(GameEngine engine) => engine.Game.PlayerSettings.Symbols;

    /// <summary>The name of the colour's marked bubble picture, or null for no colour.</summary>
    public static string? MarkedName(Bubble.Type type) => IsColour(type) ? MarkedNames[(int)type - 1] : null;

    /// <summary>The name of the colour's symbol picture, or null for no colour.</summary>
    public static string? SymbolName(Bubble.Type type) => IsColour(type) ? SymbolNames[(int)type - 1] : null;

    /// <summary>Turns the switch and shows the change at once on every bubble and guide line of the scene.</summary>
    public static void Set(GameEngine e, bool on)
    {
        e.Game.PlayerSettings.SetSymbols(on);
        IReadOnlyList<Component> all = e.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is IShowsSymbols view && !all[i].IsDestroyed)
            {
                view.ShowSymbols();
            }
        }
    }

    private static bool IsColour(Bubble.Type type) => type is >= Bubble.Type.Color1 and <= Bubble.Type.Color8;

    private static string[] Names(string prefix) =>
        [.. Enumerable.Range(1, 8).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture))];
}

/// <summary>A component that shows bubble colours (the play's bubbles, the arcade guide line's end): it follows the symbols switch.</summary>
public interface IShowsSymbols
{
    /// <summary>Shows the pictures as the switch now says.</summary>
    void ShowSymbols();
}

/// <summary>One sprite per colour, made once from a model sprite's size, so a frame that shows symbols allocates nothing.</summary>
public sealed class ColourSprites
{
    private readonly Func<Bubble.Type, string?> _name;
    private readonly Sprite?[] _made = new Sprite?[9];

    public ColourSprites(Func<Bubble.Type, string?> name)
    {
        _name = name;
    }

    /// <summary>The colour's sprite at the model's size; null for no colour.</summary>
    public Sprite? For(Bubble.Type type, System.Numerics.Vector2 size)
    {
        if (_name(type) is not string name)
        {
            return null;
        }
        Sprite? s = _made[(int)type];
        if (s is null || s.Size != size)
        {
            s = new Sprite(name, size);
            _made[(int)type] = s;
        }
        return s;
    }
}
