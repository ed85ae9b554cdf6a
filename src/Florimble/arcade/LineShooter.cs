using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.Physics;
using Florimble.Engine.Rendering;
using Florimble.Play;

namespace Florimble.Arcade;

/// <summary>
/// The aim guide line: from the launcher in the finger's direction, turned back toward the middle
/// at each side border, ending on the first bubble; coloured after the shooter's colour, and ending
/// in that colour's symbol while the colour-blind symbols are on.
/// </summary>
public class LineShooter : Component, IShowsSymbols
{
    /// <summary>A line colour for a bubble colour.</summary>
    public readonly record struct ColorBall(Bubble.Type type, Color color);

    public LineRenderer? render;
    public Vector3 startPosition;
    public Transform? borderLeft;
    public Transform? borderRight;
    public int indexLine;
    public Vector3 lastPosition;
    public ColorBall[] colorLines = [];
    public Bubble.Type currentTypeBubble;

    /// <summary>The symbol at the line's end; its object is shown only with the line and the symbols switch on.</summary>
    public SpriteRenderer? symbol;

    /// <summary>World size of the end symbol.</summary>
    public float symbolSize = 1f;

    private readonly GuideEndSymbol _symbol = new();
    private Bubble.Type _drawnType;

    protected override void OnStart()
    {
        currentTypeBubble = Bubble.Type.None;
        if (render is not null)
        {
            render.materialColor = Color.White;
        }
    }

    public void SetBorder(Vector3 start, LBRect rect)
    {
        float r = Engine.Game.radius;
        startPosition = new Vector3(start.X, start.Y, 0f);
        if (borderLeft is not null)
        {
            borderLeft.Position = new Vector3(rect.left + r, 0f, 0f);
        }
        if (borderRight is not null)
        {
            borderRight.Position = new Vector3(rect.left + rect.width - r, 0f, 0f);
        }
    }

    public void Draw(Vector3 dir, Bubble.Type type)
    {
        if (render is null)
        {
            return;
        }
        render.SceneObject.SetActive(true);
        lastPosition = startPosition;
        render.SetPosition(0, startPosition);
        indexLine = 1;
        GetPositionLine(new Vector3(dir.X, dir.Y, 0f), startPosition);
        for (int i = indexLine; i < render.positionCount; i++)
        {
            render.SetPosition(i, lastPosition);
        }
        SetColorLine(type);
        _drawnType = type;
        ShowSymbol();
    }

    void IShowsSymbols.ShowSymbols() => ShowSymbol();

    /// <summary>Places the end symbol, or hides it, as the line and the symbols switch now say.</summary>
    public void ShowSymbol() =>
        _symbol.Show(Engine, symbol, render is not null && render.SceneObject.ActiveSelf, _drawnType, symbolSize, lastPosition);

    public void GetPositionLine(Vector3 dir, Vector3 start)
    {
        // One cast per segment; a border turns the line back toward the middle and the next cast begins 2 units inside.
        while (render is not null && indexLine < render.positionCount)
        {
            var from = new Vector2(start.X, start.Y);
            RaycastHit2D hit = Engine.Physics2D.Linecast(from, from + (new Vector2(dir.X, dir.Y) * 10000f));
            if (!hit.hit)
            {
                Engine.Log.Info("NOT COLLIDER");
                return;
            }
            Vector2 p = hit.point;
            string tag = hit.collider!.SceneObject.Tag;
            if (tag == "Border")
            {
                Mark(p);
                float side = p.X >= 0f ? -1f : 1f;
                var turned = new Vector3(MathF.Abs(dir.X) * side, dir.Y, dir.Z);
                float length = turned.Length();
                dir = length > 0.00001f ? turned / length : Vector3.Zero;
                start = new Vector3(p.X + (2f * side), p.Y, 0f);
                continue;
            }
            if (tag == "Ball")
            {
                Mark(p);
                return;
            }
            Engine.Log.Info("NOT TAG");
            return;
        }
    }

    private void Mark(Vector2 p)
    {
        lastPosition = new Vector3(p.X, p.Y, 0f);
        render!.SetPosition(indexLine, lastPosition);
        indexLine++;
    }

    public void SetColorLine(Bubble.Type type)
    {
        if (type == currentTypeBubble || render is null)
        {
            return;
        }
        currentTypeBubble = type;
        foreach (ColorBall entry in colorLines)
        {
            if (entry.type == type)
            {
                render.materialColor = entry.color;
                return;
            }
        }
        render.materialColor = Color.White;
    }

    public void HideLine()
    {
        render?.SceneObject.SetActive(false);
        ShowSymbol();
    }
}
