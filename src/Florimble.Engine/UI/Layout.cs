using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>
/// Lays its object's active children out in a grid of cells, row by row from the top-left, in
/// the order they were made. Its object's position is the top-left corner of the first cell's area.
/// The layout is applied every frame, so children added in a frame are in place before it is drawn;
/// the children keep their places relative to the grid, so only those added, removed or switched
/// since the last layout (and those after them) are placed again.
/// </summary>
public sealed class GridLayout : Component, IFrameUpdate
{
    // The active children in cell order, and for each child index the number of cells before it.
    private readonly List<Transform> _cells = new();
    private readonly List<int> _cellsBefore = new();
    private Vector2 _laidCellSize;
    private Vector2 _laidSpacing;
    private int _laidColumns = -1;
    private int _replacedFrom = int.MaxValue;

    public Vector2 cellSize { get; set; } = new(100f, 100f);

    public Vector2 spacing { get; set; } = new(10f, 10f);

    /// <summary>Cells per row.</summary>
    public int columns { get; set; } = 4;

    /// <summary>Height of the laid-out area, from the top of the first row to the bottom of the last.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The number of laid-out cells (the active children).</summary>
    public int CellCount => _cells.Count;

    /// <summary>The child in a cell.</summary>
    public Transform Cell(int index) => _cells[index];

    /// <summary>How many times a child has been placed, all told (a layout that costs nothing while nothing changes leaves it alone).</summary>
    public long Placements { get; private set; }

    private int Columns => Math.Max(1, columns);

    public void OnUpdate() => Arrange();

    public void Arrange()
    {
        int from = Transform.TakeChildrenChangedFrom();
        if (cellSize != _laidCellSize || spacing != _laidSpacing || columns != _laidColumns)
        {
            from = 0;
            _laidCellSize = cellSize;
            _laidSpacing = spacing;
            _laidColumns = columns;
        }
        if (from == int.MaxValue)
        {
            return;
        }
        from = Math.Min(from, _cellsBefore.Count);
        int n = from < _cellsBefore.Count ? _cellsBefore[from] : _cells.Count;
        _cells.RemoveRange(n, _cells.Count - n);
        _cellsBefore.RemoveRange(from, _cellsBefore.Count - from);
        _replacedFrom = Math.Min(_replacedFrom, n);
        for (int i = from; i < Transform.ChildCount; i++)
        {
            _cellsBefore.Add(n);
            Transform child = Transform.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.SceneObject.IsDestroying)
            {
                continue;
            }
            int row = n / Columns;
            int col = n % Columns;
            child.LocalPosition = new Vector3(
                (col * (cellSize.X + spacing.X)) + (cellSize.X / 2f),
                -(row * (cellSize.Y + spacing.Y)) - (cellSize.Y / 2f),
                0f);
            _cells.Add(child);
            n++;
            Placements++;
        }
        int rows = (n + Columns - 1) / Columns;
        ContentHeight = rows == 0 ? 0f : (rows * cellSize.Y) + ((rows - 1) * spacing.Y);
    }

    /// <summary>The lowest cell placed anew since the last call (int.MaxValue when none), and forgets it.</summary>
    internal int TakeReplacedFrom()
    {
        int from = _replacedFrom;
        _replacedFrom = int.MaxValue;
        return from;
    }

    /// <summary>The cells whose rows meet the band between two heights in the world, as [first, end).</summary>
    internal (int First, int End) CellsBetween(float bottom, float top)
    {
        float pitch = cellSize.Y + spacing.Y;
        if (_cells.Count == 0 || pitch <= 0f)
        {
            return (0, _cells.Count);
        }
        float y = Transform.Position.Y;
        // Row r spans y - r * pitch - cellSize.Y up to y - r * pitch; one that only touches the band shows nothing of itself.
        double firstRow = Math.Floor((y - cellSize.Y - top) / pitch) + 1;
        double lastRow = Math.Ceiling((y - bottom) / pitch) - 1;
        int first = (int)Math.Clamp(firstRow * Columns, 0, _cells.Count);
        int end = (int)Math.Clamp((lastRow + 1) * Columns, 0, _cells.Count);
        return (first, Math.Max(first, end));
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
/// a drag that begins inside scrolls it, and the scroll bar follows. The cells of its grid that lie
/// outside the window are marked so (<see cref="UIControl.clipPlace"/>): only the cells near the
/// window are looked at in a frame, so a long list costs what a short one does.
/// </summary>
public sealed class ScrollView : Component, IFrameUpdate
{
    /// <summary>How many window heights beyond the window a cell stays within the keyboard's reach.</summary>
    public const float ReachInWindows = 3f;

    private readonly List<ClipPlace> _places = new();
    private bool _dragging;
    private float _lastY;
    private UIClip? _laidClip;
    private (int First, int End) _near;
    private (int First, int End) _shown;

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
        Clip();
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

    /// <summary>
    /// Gives the cells placed anew the window's clip, then marks where each cell near the window
    /// (now or in the last frame) lies: the rest stay far without being looked at.
    /// </summary>
    private void Clip()
    {
        GridLayout grid = content!;
        (float left, float bottom, float width, float height) = Viewport;
        var clip = new UIClip(left, bottom, width, height);
        int replaced = grid.TakeReplacedFrom();
        if (_laidClip != clip)
        {
            _laidClip = clip;
            replaced = 0;
            ClipTree(grid.SceneObject, clip, ClipPlace.InView);
        }
        int cells = grid.CellCount;
        if (_places.Count > cells)
        {
            _places.RemoveRange(cells, _places.Count - cells);
        }
        (int First, int End) shown = grid.CellsBetween(bottom, bottom + height);
        float reach = height * ReachInWindows;
        (int First, int End) near = grid.CellsBetween(bottom - reach, bottom + height + reach);
        for (int i = Math.Min(replaced, cells); i < cells; i++)
        {
            ClipPlace place = PlaceOf(i, shown, near);
            if (i < _places.Count)
            {
                _places[i] = place;
            }
            else
            {
                _places.Add(place);
            }
            ClipTree(grid.Cell(i).SceneObject, clip, place);
        }
        // While the window has not moved across a row, every cell near it is marked as it lies already.
        if (shown != _shown || near != _near)
        {
            Mark(grid, _near, shown, near);
            Mark(grid, near, shown, near);
            _near = near;
            _shown = shown;
        }
    }

    private static ClipPlace PlaceOf(int cell, (int First, int End) shown, (int First, int End) near) =>
        cell >= shown.First && cell < shown.End ? ClipPlace.InView
        : cell >= near.First && cell < near.End ? ClipPlace.OutOfView
        : ClipPlace.Far;

    private void Mark(GridLayout grid, (int First, int End) range, (int First, int End) shown, (int First, int End) near)
    {
        int end = Math.Min(range.End, _places.Count);
        for (int i = range.First; i < end; i++)
        {
            ClipPlace place = PlaceOf(i, shown, near);
            if (_places[i] != place)
            {
                _places[i] = place;
                ClipTree(grid.Cell(i).SceneObject, null, place);
            }
        }
    }

    private static void ClipTree(SceneObject o, UIClip? clip, ClipPlace place)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] is UIControl control)
            {
                if (clip is UIClip c)
                {
                    control.clip = c;
                }
                control.clipPlace = place;
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            ClipTree(o.Transform.GetChild(i).SceneObject, clip, place);
        }
    }
}

/// <summary>A rectangle in screen pixels outside which a control is neither drawn nor hit.</summary>
public readonly record struct UIClip(float Left, float Bottom, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Left + Width && p.Y >= Bottom && p.Y <= Bottom + Height;
}
