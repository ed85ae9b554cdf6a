using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>The scans both grids make over their cells; a destroyed bubble counts as an empty cell.</summary>
public static class GridCells
{
    /// <summary>The distinct colours in rows 0 to <paramref name="rows"/> - 1, in reading order of first appearance.</summary>
    public static List<Bubble.Type> UniqueTypes(Bubble?[,] cells, int rows)
    {
        var types = new List<Bubble.Type>(8);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = cells[row, col];
                if (!b.IsAbsent() && !types.Contains(b!.type))
                {
                    types.Add(b.type);
                }
            }
        }
        return types;
    }

    /// <summary>Destroys the bubbles in rows 0 to <paramref name="rows"/> - 1 and empties their cells.</summary>
    public static void Reset(Bubble?[,] cells, int rows)
    {
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = cells[row, col];
                if (!b.IsAbsent())
                {
                    b!.Engine.Destroy(b.SceneObject);
                }
                cells[row, col] = null;
            }
        }
    }

    public static int Count(Bubble?[,] cells)
    {
        int n = 0;
        foreach (Bubble? b in cells)
        {
            if (!b.IsAbsent())
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The lowest occupied row (largest index), or -1 for an empty grid.</summary>
    public static int MaxRow(Bubble?[,] cells)
    {
        for (int row = cells.GetLength(0) - 1; row >= 0; row--)
        {
            for (int col = 0; col < cells.GetLength(1); col++)
            {
                if (!cells[row, col].IsAbsent())
                {
                    return row;
                }
            }
        }
        return -1;
    }
}
