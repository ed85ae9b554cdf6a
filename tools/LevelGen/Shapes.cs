using Shared;

namespace LevelGen;

/// <summary>
/// Level shapes: which cells hold a bubble and, for some, which colour a cell is bound to
/// (walls, pockets, stems). Cells use the level text's rows: odd rows hold columns 0 to 6.
/// </summary>
internal static class Shapes
{
    internal const int Rows = 10;
    internal const int Cols = 8;

    internal static int Width(int row) => (row & 1) == 0 ? Cols : Cols - 1;

    /// <summary>A shape: true where a bubble stands; <c>Wall</c> marks cells of one fixed colour (-1 for free cells).</summary>
    internal sealed class Shape(string name)
    {
        public string Name { get; } = name;

        public bool[,] Cells { get; } = new bool[Rows, Cols];

        public int[,] Wall { get; } = Fill(-1);

        private static int[,] Fill(int v)
        {
            var a = new int[Rows, Cols];
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < Cols; c++)
                {
                    a[r, c] = v;
                }
            }
            return a;
        }
    }

    internal static Shape Make(int kind, int depth, Rng rng)
    {
        var s = new Shape(KindName(kind));
        switch (kind)
        {
            case 0: // full block
                Rect(s, 0, depth, 0, Cols);
                break;
            case 1: // hanging triangle, wide at the top
                for (int r = 0; r < depth; r++)
                {
                    int cut = r / 2;
                    for (int c = cut; c < Width(r) - cut; c++)
                    {
                        s.Cells[r, c] = true;
                    }
                }
                break;
            case 2: // thin stems holding wide clusters: cut a stem and the cluster falls
                {
                    int stemRows = 1 + Math.Min(2, depth / 3);
                    int[] stems = rng.Below(2) == 0 ? [1, 5] : [0, 3, 6];
                    foreach (int c in stems)
                    {
                        for (int r = 0; r < stemRows; r++)
                        {
                            s.Cells[r, Math.Min(c, Width(r) - 1)] = true;
                        }
                    }
                    Rect(s, stemRows, Math.Max(depth, stemRows + 2), 0, Cols);
                    int stemColour = rng.Below(2);
                    foreach (int c in stems)
                    {
                        for (int r = 0; r < stemRows; r++)
                        {
                            s.Wall[r, Math.Min(c, Width(r) - 1)] = stemColour;
                        }
                    }
                }
                break;
            case 3: // a pocket: a wall of one colour around a core, open by a narrow gap
                {
                    Rect(s, 0, depth, 0, Cols);
                    int bottom = depth - 1;
                    int gap = 2 + rng.Below(4);
                    for (int r = 1; r < depth; r++)
                    {
                        for (int c = 0; c < Width(r); c++)
                        {
                            bool edge = r == bottom || c == 0 || c == Width(r) - 1;
                            if (edge)
                            {
                                s.Wall[r, c] = 0;
                            }
                        }
                    }
                    // The gap in the bottom wall.
                    s.Cells[bottom, Math.Min(gap, Width(bottom) - 1)] = false;
                }
                break;
            case 4: // diamond / hourglass: narrow middle means rebounds
                for (int r = 0; r < depth; r++)
                {
                    int mid = depth / 2;
                    int cut = Math.Max(0, 3 - Math.Abs(r - mid));
                    cut = Math.Min(cut, 3);
                    for (int c = 0; c < Width(r); c++)
                    {
                        bool inside = c >= cut && c < Width(r) - cut;
                        s.Cells[r, c] = r == 0 || !inside ? true : (r & 1) == 0;
                    }
                }
                break;
            case 5: // columns with gaps between them
                for (int r = 0; r < depth; r++)
                {
                    for (int c = 0; c < Width(r); c++)
                    {
                        s.Cells[r, c] = r == 0 || c % 3 != 2;
                    }
                }
                break;
            default: // ring hanging from a single bar
                Rect(s, 0, 1, 0, Cols);
                for (int r = 1; r < depth; r++)
                {
                    for (int c = 0; c < Width(r); c++)
                    {
                        s.Cells[r, c] = r == depth - 1 || c <= 1 || c >= Width(r) - 2 || (r <= 2 && c is 3 or 4);
                    }
                }
                break;
        }
        return s;
    }

    internal static string KindName(int kind) => kind switch
    {
        0 => "block",
        1 => "triangle",
        2 => "stems",
        3 => "pocket",
        4 => "hourglass",
        5 => "columns",
        _ => "ring",
    };

    private static void Rect(Shape s, int fromRow, int toRow, int fromCol, int toCol)
    {
        for (int r = fromRow; r < Math.Min(toRow, Rows); r++)
        {
            for (int c = fromCol; c < Math.Min(toCol, Width(r)); c++)
            {
                s.Cells[r, c] = true;
            }
        }
    }
}
