using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>
/// The level-mode grid: one bubble reference per cell, [row, col]. It has one spare row below
/// the rows in play; a bubble reaching it has lost the level, so Reset and the colour scan skip
/// it while Count, MaxRow and Recalculate still see it. The grid refers to bubbles; the scene
/// owns them.
/// </summary>
public class BubbleGrid : Component
{
    private readonly int _rows;
    private readonly int _cols;
    private readonly Bubble?[,] _grids;

    public BubbleGrid()
    {
        _rows = G.rows + 1;
        _cols = G.cols;
        _grids = new Bubble?[_rows, _cols];
    }

    public Bubble? Get(Index idx) => Get(idx.row, idx.col);

    /// <summary>The reference the cell holds, even to a destroyed bubble (which <see cref="Get(int, int)"/> hides).</summary>
    internal Bubble? Stored(int row, int col) => _grids[row, col];

    public Bubble? Get(int row, int col)
    {
        Bubble? b = _grids[row, col];
        return b.IsAbsent() ? null : b;
    }

    public void Set(Index idx, Bubble? bubble) => Set(idx.row, idx.col, bubble);

    public void Set(int row, int col, Bubble? bubble)
    {
        _grids[row, col] = bubble;
        Version++;
    }

    /// <summary>Forgets the cell's bubble; the bubble object itself is left alone.</summary>
    public void Remove(Index idx)
    {
        _grids[idx.row, idx.col] = null;
        Version++;
    }

    /// <summary>Counts every change of the cells, so a reader of the board can tell it changed without scanning it.</summary>
    internal int Version { get; private set; }

    /// <summary>Moves every bubble, spare row included, to its cell centre in <paramref name="rect"/>.</summary>
    public void Recalculate(LBRect rect)
    {
        float r = Engine.Game.radius;
        for (int row = 0; row < _rows; row++)
        {
            for (int col = 0; col < _cols; col++)
            {
                Bubble? b = _grids[row, col];
                if (!b.IsAbsent())
                {
                    b!.Transform.Position = Misc.IndexToPosition(rect, new Index(row, col), -1f, r);
                }
            }
        }
    }

    /// <summary>The distinct colours on the rows in play, in reading order of first appearance.</summary>
    public List<Bubble.Type> GetAllUniqueTypes() => GridCells.UniqueTypes(_grids, G.rows);

    /// <summary>Destroys the bubbles on the rows in play and empties their cells.</summary>
    public void Reset()
    {
        GridCells.Reset(_grids, G.rows);
        Version++;
    }

    public int Count => GridCells.Count(_grids);

    /// <summary>The lowest occupied row (largest index), or -1 for an empty grid.</summary>
    public int MaxRow => GridCells.MaxRow(_grids);
}
