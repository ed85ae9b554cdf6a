namespace Florimble.Board;

/// <summary>
/// The two breadth-first searches both play modes run after a shot parks: the shot's same-colour
/// group, and the bubbles with no path of neighbours to row 0. The marks array gives the field's rows.
/// </summary>
public static class HexSearch
{
    public static bool IsInside(Index index, int rows) =>
        index.row >= 0 && index.row < rows && index.col >= 0 && index.col < G.cols;

    /// <summary>A cell may join the group: inside, unmarked, holding a bubble of the (real) colour.</summary>
    public static bool Joins(Func<Index, Bubble?> get, bool[,] visited, Index next, Bubble.Type type)
    {
        if (!IsInside(next, visited.GetLength(0)) || visited[next.row, next.col] || type == Bubble.Type.None)
        {
            return false;
        }
        Bubble? b = get(next);
        return b is not null && b.type == type;
    }

    /// <summary>The group of <paramref name="type"/> around <paramref name="start"/>, the start first, then in visiting order.</summary>
    public static List<Index> Chain(Func<Index, Bubble?> get, bool[,] visited, Index start, Bubble.Type type)
    {
        Array.Clear(visited);
        var result = new List<Index>();
        var queue = new Queue<Index>();
        queue.Enqueue(start);
        visited[start.row, start.col] = true;
        while (queue.Count > 0)
        {
            Index cur = queue.Dequeue();
            result.Add(cur);
            foreach (Index n in Misc.GetNeighbours(cur))
            {
                if (Joins(get, visited, n, type))
                {
                    queue.Enqueue(n);
                    visited[n.row, n.col] = true;
                }
            }
        }
        return result;
    }

    /// <summary>Every bubble without a path to row 0, in reading order (top to bottom, left to right).</summary>
    public static List<Index> Unlinked(Func<Index, Bubble?> get, bool[,] visited)
    {
        int rows = visited.GetLength(0);
        Array.Clear(visited);
        var queue = new Queue<Index>();
        for (int col = 0; col < G.cols; col++)
        {
            if (get(new Index(0, col)) is not null)
            {
                queue.Enqueue(new Index(0, col));
                visited[0, col] = true;
            }
        }
        while (queue.Count > 0)
        {
            Index cur = queue.Dequeue();
            foreach (Index n in Misc.GetNeighbours(cur))
            {
                if (IsInside(n, rows) && !visited[n.row, n.col] && get(n) is not null)
                {
                    queue.Enqueue(n);
                    visited[n.row, n.col] = true;
                }
            }
        }
        var unlinked = new List<Index>();
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (!visited[row, col] && get(new Index(row, col)) is not null)
                {
                    unlinked.Add(new Index(row, col));
                }
            }
        }
        return unlinked;
    }
}
