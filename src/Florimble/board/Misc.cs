using System.Numerics;

namespace Florimble.Board;

/// <summary>
/// Hexagonal geometry of the board: odd rows are shifted right by one radius and hold one cell
/// fewer. All arithmetic stays in single precision so that a cell centre maps back to its cell.
/// The bubble radius is the caller's game's (<see cref="GameContext.radius"/>).
/// </summary>
public static class Misc
{
    private const float Sqrt3 = 1.7320508f;
    private const float HalfSqrt3 = 0.8660254f;

    /// <summary>The centre of <paramref name="idx"/> in <paramref name="bounds"/>, at depth <paramref name="z"/>, for bubbles of radius <paramref name="r"/>.</summary>
    public static Vector3 IndexToPosition(LBRect bounds, Index idx, float z, float r)
    {
        float rowShift = (idx.row & 1) == 0 ? r : 2f * r;
        float x = bounds.left + rowShift + (2f * r * idx.col);
        float y = bounds.bottom + bounds.height - r - (r * Sqrt3 * idx.row);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The cell whose area holds <paramref name="position"/> (z ignored). Rows are bands one row
    /// pitch high centred on the row's centre line; a band's upper edge belongs to it. Rows are
    /// not clamped; even-row columns are clamped only below, odd-row columns on both sides.
    /// </summary>
    public static Index PositionToIndex(LBRect bounds, Vector3 position, float r)
    {
        float rowValue = (bounds.height - r - (position.Y - bounds.bottom) + (r * HalfSqrt3)) / (r * Sqrt3);
        int row = (int)MathF.Floor(rowValue);
        float dx = position.X - bounds.left;
        int col;
        if ((row & 1) == 0)
        {
            col = (int)MathF.Floor(MathF.Max(dx, 0f) / (2f * r));
        }
        else
        {
            col = (int)MathF.Floor((MathF.Max(dx, r) - r) / (2f * r));
            if (col >= G.cols - 1)
            {
                // The last slot of an odd row would sit on the board's right edge.
                col = G.cols - 2;
            }
        }
        return new Index(row, col);
    }

    /// <summary>
    /// The six neighbours of <paramref name="current"/>, unchecked, in a fixed slot order
    /// (above, beside, below); the searches rely on this order.
    /// </summary>
    public static Index[] GetNeighbours(Index current)
    {
        int r = current.row;
        int c = current.col;
        if ((r & 1) == 0)
        {
            return
            [
                new Index(r - 1, c - 1), new Index(r - 1, c),
                new Index(r, c - 1), new Index(r, c + 1),
                new Index(r + 1, c - 1), new Index(r + 1, c),
            ];
        }
        return
        [
            new Index(r - 1, c), new Index(r - 1, c + 1),
            new Index(r, c - 1), new Index(r, c + 1),
            new Index(r + 1, c), new Index(r + 1, c + 1),
        ];
    }
}
