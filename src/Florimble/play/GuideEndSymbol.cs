using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Rendering;

namespace Florimble.Play;

/// <summary>
/// The symbol at the end of a guide line (the arcade's and level mode's): the shooter colour's
/// symbol, shown only while the line is and the colour-blind symbols are on.
/// </summary>
public sealed class GuideEndSymbol
{
    private readonly ColourSprites _symbols = new(BubbleSymbols.SymbolName);

    /// <summary>Places the symbol at <paramref name="at"/>, or hides it, as the line and the switch now say.</summary>
    public void Show(GameEngine engine, SpriteRenderer? symbol, bool lineShown, Bubble.Type type, float size, Vector3 at)
    {
        if (symbol is null)
        {
            return;
        }
        Sprite? art = lineShown && BubbleSymbols.On(engine) ? _symbols.For(type, new Vector2(size, size)) : null;
        bool show = art is not null;
        if (show)
        {
            symbol.sprite = art;
            symbol.Transform.Position = new Vector3(at.X, at.Y, 0f);
        }
        if (symbol.SceneObject.ActiveSelf != show)
        {
            symbol.SceneObject.SetActive(show);
        }
    }
}
