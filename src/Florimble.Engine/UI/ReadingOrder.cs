namespace Florimble.Engine.UI;

/// <summary>A control that can take the focus now, with the scroll view it lies in (if any).</summary>
internal struct FocusCandidate(UIControl control, System.Numerics.Vector2 centre, ScrollView? view)
{
    public UIControl Control { get; } = control;

    public ScrollView? View { get; } = view;

    // Read once when the candidate is taken: the sort compares them many times, and each read walks the object's parents.
    public System.Numerics.Vector2 Centre { get; } = centre;

    public System.Numerics.Vector2 Anchor { get; } = view is ScrollView v ? new(v.Transform.Position.X, v.Transform.Position.Y) : centre;

    public float Height { get; } = control.size.Y;

    public float AnchorHeight { get; } = view is ScrollView w ? w.size.Y : control.size.Y;

    // Filled in by the reading order.
    public int GroupRow { get; set; }

    public int Row { get; set; }

    /// <summary>Everything the reading order reads of the two is the same.</summary>
    public readonly bool SameAs(in FocusCandidate other) =>
        ReferenceEquals(Control, other.Control) && ReferenceEquals(View, other.View) && Centre == other.Centre
        && Anchor == other.Anchor && Height == other.Height && AnchorHeight == other.AnchorHeight;
}

/// <summary>
/// Reading order: top to bottom, then left to right. Controls whose centres are within half a
/// control's height of each other share a row. The controls of a scroll view read as one block
/// where the view stands, so a long list does not interleave with the buttons below the view.
/// </summary>
internal static class ReadingOrder
{
    public static void Sort(List<FocusCandidate> items)
    {
        if (items.Count < 2)
        {
            return;
        }
        items.Sort(static (a, b) => Compare(AnchorY(b), AnchorY(a), a, b));
        NumberRows(items, static c => (AnchorY(c), AnchorHeight(c)), static (ref FocusCandidate c, int row) => c.GroupRow = row);
        items.Sort(static (a, b) => Compare(b.Centre.Y, a.Centre.Y, a, b));
        NumberRows(items, static c => (c.Centre.Y, c.Height), static (ref FocusCandidate c, int row) => c.Row = row);
        items.Sort(static (a, b) =>
        {
            int byGroup = a.GroupRow.CompareTo(b.GroupRow);
            if (byGroup != 0)
            {
                return byGroup;
            }
            int byGroupX = AnchorX(a).CompareTo(AnchorX(b));
            if (byGroupX != 0)
            {
                return byGroupX;
            }
            int byRow = a.Row.CompareTo(b.Row);
            return byRow != 0 ? byRow : Compare(a.Centre.X, b.Centre.X, a, b);
        });
    }

    private delegate void SetRow(ref FocusCandidate c, int row);

    // Items come sorted from the top down; a new row starts where an item lies below the row's first by more than half the smaller height.
    private static void NumberRows(List<FocusCandidate> items, Func<FocusCandidate, (float Y, float Height)> measure, SetRow set)
    {
        System.Span<FocusCandidate> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        int row = 0;
        (float rowY, float rowHeight) = measure(span[0]);
        for (int i = 0; i < span.Length; i++)
        {
            (float y, float height) = measure(span[i]);
            if (rowY - y > MathF.Min(rowHeight, height) * 0.5f)
            {
                row++;
                (rowY, rowHeight) = (y, height);
            }
            set(ref span[i], row);
        }
    }

    // The first values decide; equal ones fall back on creation order, so the order is total and repeatable.
    private static int Compare(float first, float second, FocusCandidate a, FocusCandidate b)
    {
        int c = first.CompareTo(second);
        return c != 0 ? c : a.Control.DrawOrder.CompareTo(b.Control.DrawOrder);
    }

    private static float AnchorY(FocusCandidate c) => c.Anchor.Y;

    private static float AnchorX(FocusCandidate c) => c.Anchor.X;

    private static float AnchorHeight(FocusCandidate c) => c.AnchorHeight;
}
