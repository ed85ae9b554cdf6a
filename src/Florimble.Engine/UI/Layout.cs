using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>
/// Lays its object's active children out in a grid of cells, row by row from the top-left, in
/// the order they were made. Its object's position is the top-left corner of the first cell's area.
/// The layout is applied every frame, so children added in a frame are in place before it is drawn.
/// </summary>
public sealed class GridLayout : Component, IFrameUpdate
{
    public Vector2 cellSize { get; set; } = new(100f, 100f);

    public Vector2 spacing { get; set; } = new(10f, 10f);

    /// <summary>Cells per row.</summary>
    public int columns { get; set; } = 4;

    /// <summary>Height of the laid-out area, from the top of the first row to the bottom of the last.</summary>
    public float ContentHeight { get; private set; }

    public void OnUpdate() => Arrange();

    public void Arrange()
    {
        Vector3 origin = Transform.Position;
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroying)
            {
                continue;
            }
            int row = n / Math.Max(1, columns);
            int col = n % Math.Max(1, columns);
            child.Position = new Vector3(
                origin.X + (col * (cellSize.X + spacing.X)) + (cellSize.X / 2f),
                origin.Y - (row * (cellSize.Y + spacing.Y)) - (cellSize.Y / 2f),
                0f);
            n++;
        }
        int rows = (n + Math.Max(1, columns) - 1) / Math.Max(1, columns);
        ContentHeight = rows == 0 ? 0f : (rows * cellSize.Y) + ((rows - 1) * spacing.Y);
    }
}

/// <summary>
/// A scroll bar's position: 1 shows the top of the content, 0 its bottom. With a track and a
/// handle it shows it too: the handle's length is the view's share of the content and it slides
/// down the track as the content does; both hide while everything fits the view.
/// </summary>
public sealed class ScrollBar : Component
{
    private float _value = 1f;

    public Image? track { get; set; }

    public Image? handle { get; set; }

    /// <summary>Places the handle for a view of <paramref name="viewHeight"/> onto content of <paramref name="contentHeight"/>.</summary>
    public void Show(float viewHeight, float contentHeight)
    {
        if (track is null || handle is null)
        {
            return;
        }
        bool scrolls = contentHeight > viewHeight && viewHeight > 0f;
        track.SceneObject.SetActive(scrolls);
        handle.SceneObject.SetActive(scrolls);
        if (!scrolls)
        {
            return;
        }
        Vector3 t = track.Transform.Position;
        float length = Math.Max(track.size.X * 2f, track.size.Y * viewHeight / contentHeight);
        float travel = track.size.Y - length;
        float top = t.Y + (track.size.Y / 2f) - ((1f - value) * travel);
        handle.size = new Vector2(track.size.X, length);
        handle.Transform.Position = new Vector3(t.X, top - (length / 2f), 0f);
    }

    public float value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A window onto content taller than itself: the content object's controls are drawn and hit only
/// inside the view's rectangle (its object's position is the centre, <see cref="size"/> its size);
/// a drag that begins inside scrolls it, and the scroll bar follows.
/// </summary>
public sealed class ScrollView : Component, IFrameUpdate
{
    private bool _dragging;
    private float _lastY;

    public Vector2 size { get; set; } = new(400f, 600f);

    /// <summary>The moving content; its grid decides how tall it is.</summary>
    public GridLayout? content { get; set; }

    public ScrollBar? scrollbar { get; set; }

    /// <summary>The view's rectangle in screen pixels: (left, bottom, width, height).</summary>
    public (float Left, float Bottom, float Width, float Height) Viewport
    {
        get
        {
            Vector3 c = Transform.Position;
            return (c.X - (size.X / 2f), c.Y - (size.Y / 2f), size.X, size.Y);
        }
    }

    public float Overflow => Math.Max(0f, (content?.ContentHeight ?? 0f) - size.Y);

    public void OnUpdate()
    {
        if (content is null)
        {
            return;
        }
        FollowDrag();
        Lay();
    }

    // A view switched on shows its content in place at once, before the frame's first look at its controls (touches, the focus).
    protected override void OnEnable()
    {
        if (content is not null)
        {
            Lay();
        }
    }

    private void Lay()
    {
        float offset = (1f - (scrollbar?.value ?? 1f)) * Overflow;
        Vector3 c = Transform.Position;
        content!.Transform.Position = new Vector3(c.X - (size.X / 2f), c.Y + (size.Y / 2f) + offset, 0f);
        content.Arrange();
        Clip(content.SceneObject);
        scrollbar?.Show(size.Y, content.ContentHeight);
    }

    private void FollowDrag()
    {
        Input.InputState input = Engine.Input;
        if (input.TouchCount == 0)
        {
            _dragging = false;
            return;
        }
        Input.Touch t = input.GetTouch(0);
        (float left, float bottom, float width, float height) = Viewport;
        bool inside = t.Position.X >= left && t.Position.X <= left + width && t.Position.Y >= bottom && t.Position.Y <= bottom + height;
        if (t.Phase == Input.TouchPhase.Began)
        {
            _dragging = inside;
            _lastY = t.Position.Y;
            return;
        }
        if (!_dragging || scrollbar is null || Overflow <= 0f)
        {
            _dragging &= t.Phase is Input.TouchPhase.Moved or Input.TouchPhase.Stationary;
            return;
        }
        // Dragging up reveals what lies below: the value falls.
        float dy = t.Position.Y - _lastY;
        _lastY = t.Position.Y;
        scrollbar.value -= dy / Overflow;
        _dragging &= t.Phase is Input.TouchPhase.Moved or Input.TouchPhase.Stationary;
    }

    private void Clip(SceneObject root)
    {
        (float left, float bottom, float width, float height) = Viewport;
        var clip = new UIClip(left, bottom, width, height);
        ClipTree(root, clip);
    }

    private static void ClipTree(SceneObject o, UIClip clip)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] is UIControl control)
            {
                control.clip = clip;
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            ClipTree(o.Transform.GetChild(i).SceneObject, clip);
        }
    }
}

/// <summary>A rectangle in screen pixels outside which a control is neither drawn nor hit.</summary>
public readonly record struct UIClip(float Left, float Bottom, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Left + Width && p.Y >= Bottom && p.Y <= Bottom + Height;
}
