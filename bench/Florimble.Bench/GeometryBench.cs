/*
 * Setup walks the grid once and stores each cell with its position, so the timed methods share the
 * same inputs and allocate no arrays of their own. Each method folds its results into a returned
 * sum, which keeps the JIT from dropping the work as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

/// <summary>
/// The cell-to-position and position-to-cell maps over every cell of the board (120 cells),
/// against the baseline of reading the same number of precomputed positions.
/// </summary>
[MemoryDiagnoser]
public class GeometryBench
{
    private const float Radius = 15f;
    /// <summary>
    /// Width 240 is 8 columns of diameter 30; height is one radius plus 14 row steps of 15 *
    /// 1.7320508, about 25.98 each, so 378.7 in all.
    /// </summary>
    private readonly LBRect _rect = new(-120f, -300f, 240f, 15f + (15f * 14f * 1.7320508f));
    private Index[] _cells = [];
    private Vector3[] _positions = [];

    [GlobalSetup]
    public void Setup()
    {
        var cells = new List<Index>();
        for (int row = 0; row < G.rows; row++)
        {
            // Odd rows keep their last slot on the board's edge too, hence 15 * 8 = 120 cells.
            for (int col = 0; col < G.cols; col++)
            {
                cells.Add(new Index(row, col));
            }
        }
        _cells = [.. cells];
        _positions = [.. cells.Select(c => Misc.IndexToPosition(_rect, c, -1f, Radius))];
    }

    [Benchmark(Baseline = true)]
    public float ReadPrecomputed()
    {
        float sum = 0f;
        Vector3[] positions = _positions;
        for (int i = 0; i < positions.Length; i++)
        {
            sum += positions[i].X + positions[i].Y;
        }
        return sum;
    }

    [Benchmark]
    public float IndexToPositionEveryCell()
    {
        float sum = 0f;
        Index[] cells = _cells;
        for (int i = 0; i < cells.Length; i++)
        {
            Vector3 p = Misc.IndexToPosition(_rect, cells[i], -1f, Radius);
            sum += p.X + p.Y;
        }
        return sum;
    }

    [Benchmark]
    public int PositionToIndexEveryCell()
    {
        int sum = 0;
        Vector3[] positions = _positions;
        for (int i = 0; i < positions.Length; i++)
        {
            // Must use the rectangle and radius that Setup built the positions with, or the inputs
            // would no longer match the grid.
            Index c = Misc.PositionToIndex(_rect, positions[i], Radius);
            sum += c.row + c.col;
        }
        return sum;
    }
}
