using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.LevelMode;
using Index = Florimble.Board.Index;

namespace Florimble.Solver;

/// <summary>
/// The bot's aim, from what a player sees: the board's bubbles and colours, the shooter's and
/// the next bubble's colours. Every candidate angle is flown with the controller's own flight
/// step (which leaves the board alone) to find its parking cell; each cell is then scored for
/// both colours, and the shot goes to the middle of the widest run of angles that reach the
/// best cell, so that a little error in the aim still lands there.
/// </summary>
internal static class ShotChooser
{
    internal const float FirstAngle = 15f;
    internal const float LastAngle = 165f;
    internal const float AngleStep = 0.5f;

    /// <summary>What to do: the aim in degrees and whether to swap first.</summary>
    internal readonly record struct Choice(float Angle, bool Swap, float Score);

    internal static Choice Choose(BubbleManager m)
    {
        Bubble.Type shooter = m.Shooter!.type;
        Bubble.Type next = m.Next.IsAbsent() ? Bubble.Type.None : m.Next!.type;
        Bubble.Type[,] board = Snapshot(m.Grid);
        int compressor = m.CompressorLevel;

        // Flight first: the parking cell does not depend on the colour.
        var cells = new Dictionary<Index, List<float>>();
        var fatal = new List<float>();
        int steps = (int)MathF.Round((LastAngle - FirstAngle) / AngleStep);
        for (int i = 0; i <= steps; i++)
        {
            float angle = FirstAngle + (i * AngleStep);
            Index? cell = Park(m, angle);
            if (cell is not Index c)
            {
                fatal.Add(angle);
                continue;
            }
            if (!cells.TryGetValue(c, out List<float>? angles))
            {
                cells[c] = angles = new List<float>();
            }
            angles.Add(angle);
        }

        var best = new Choice(90f, false, float.NegativeInfinity);
        foreach ((Index cell, List<float> angles) in cells)
        {
            float aim = MiddleOfWidestRun(angles);
            // A lone angle is a hair-line shot: still fine, but a wide opening is surer.
            float sureness = MathF.Min(angles.Count, 6) * 0.5f;
            float s1 = Score(board, cell, shooter, compressor) + sureness;
            if (s1 > best.Score)
            {
                best = new Choice(aim, false, s1);
            }
            if (next != Bubble.Type.None && next != shooter)
            {
                // Swapping gives the shooter's colour away to the next shot: a small cost.
                float s2 = Score(board, cell, next, compressor) + sureness - 1f;
                if (s2 > best.Score)
                {
                    best = new Choice(aim, true, s2);
                }
            }
        }
        return best;
    }

    /// <summary>The parking cell of a shot at <paramref name="angle"/>, or null when the shot would lose or not park.</summary>
    internal static Index? Park(BubbleManager m, float angle)
    {
        // The flight step reports a loss itself when a shot meets the floor row; during the
        // look-ahead that report must not happen, and the flag makes it a no-op.
        bool wasLost = m.isLose;
        m.isLose = true;
        try
        {
            if (m.TrialFlightEnd(angle) is not Vector3 end)
            {
                return null;
            }
            Index cell = Misc.PositionToIndex(m.BoundRect, end, m.Engine.Game.radius);
            return !HexSearch.IsInside(cell, G.rows) || m.Grid.Get(cell) is not null || cell.row + m.CompressorLevel >= G.rows ? null : cell;
        }
        finally
        {
            m.isLose = wasLost;
        }
    }

    private static float MiddleOfWidestRun(List<float> angles)
    {
        int bestStart = 0;
        int bestLength = 1;
        int start = 0;
        for (int i = 1; i <= angles.Count; i++)
        {
            if (i == angles.Count || angles[i] - angles[i - 1] > AngleStep * 1.5f)
            {
                if (i - start > bestLength)
                {
                    bestLength = i - start;
                    bestStart = start;
                }
                start = i;
            }
        }
        return angles[bestStart + ((bestLength - 1) / 2)];
    }

    private static Bubble.Type[,] Snapshot(BubbleGrid grid)
    {
        var board = new Bubble.Type[G.rows + 1, G.cols];
        for (int row = 0; row <= G.rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                board[row, col] = grid.Get(row, col)?.type ?? Bubble.Type.None;
            }
        }
        return board;
    }

    /// <summary>
    /// How good parking <paramref name="colour"/> at <paramref name="cell"/> is: clearing the
    /// board beats all; then a removed group, more so with the bubbles it drops; a group of two
    /// is kept for later; lowering the lowest bubble costs, and more so near the floor.
    /// </summary>
    internal static float Score(Bubble.Type[,] board, Index cell, Bubble.Type colour, int compressor)
    {
        int rows = board.GetLength(0);
        var b = (Bubble.Type[,])board.Clone();
        Count(b, out int lowestBefore);
        b[cell.row, cell.col] = colour;
        List<Index> group = Group(b, cell, colour);
        float score = 0f;
        if (group.Count >= 3)
        {
            foreach (Index i in group)
            {
                b[i.row, i.col] = Bubble.Type.None;
            }
            int drops = DropAll(b);
            int left = Count(b, out _);
            if (left == 0)
            {
                return 100000f;
            }
            score += 40f + (8f * group.Count) + (14f * drops);
        }
        else
        {
            score += group.Count == 2 ? 12f : 0f;
            // Touching other colours buries them a little.
            int foreign = 0;
            foreach (Index n in Misc.GetNeighbours(cell))
            {
                if (n.row >= 0 && n.row < rows && n.col >= 0 && n.col < G.cols && b[n.row, n.col] != Bubble.Type.None && b[n.row, n.col] != colour)
                {
                    foreign++;
                }
            }
            score -= 1.5f * foreign;
        }
        Count(b, out int lowestAfter);
        if (lowestAfter > lowestBefore)
        {
            score -= 10f * (lowestAfter - lowestBefore);
        }
        int margin = G.rows - 1 - (lowestAfter + compressor);
        if (margin < 3)
        {
            score -= 60f * (3 - margin);
        }
        score -= 0.3f * cell.row;
        return score;
    }

    private static int Count(Bubble.Type[,] b, out int lowest)
    {
        int n = 0;
        lowest = -1;
        for (int row = 0; row < b.GetLength(0); row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (b[row, col] != Bubble.Type.None)
                {
                    n++;
                    lowest = row;
                }
            }
        }
        return n;
    }

    private static List<Index> Group(Bubble.Type[,] b, Index start, Bubble.Type colour)
    {
        int rows = b.GetLength(0);
        var seen = new bool[rows, G.cols];
        var result = new List<Index>();
        var queue = new Queue<Index>();
        queue.Enqueue(start);
        seen[start.row, start.col] = true;
        while (queue.Count > 0)
        {
            Index cur = queue.Dequeue();
            result.Add(cur);
            foreach (Index n in Misc.GetNeighbours(cur))
            {
                if (n.row >= 0 && n.row < rows && n.col >= 0 && n.col < G.cols && !seen[n.row, n.col] && b[n.row, n.col] == colour)
                {
                    seen[n.row, n.col] = true;
                    queue.Enqueue(n);
                }
            }
        }
        return result;
    }

    /// <summary>Removes every bubble with no path of neighbours to row 0; returns how many fell.</summary>
    private static int DropAll(Bubble.Type[,] b)
    {
        int rows = b.GetLength(0);
        var held = new bool[rows, G.cols];
        var queue = new Queue<Index>();
        for (int col = 0; col < G.cols; col++)
        {
            if (b[0, col] != Bubble.Type.None)
            {
                held[0, col] = true;
                queue.Enqueue(new Index(0, col));
            }
        }
        while (queue.Count > 0)
        {
            Index cur = queue.Dequeue();
            foreach (Index n in Misc.GetNeighbours(cur))
            {
                if (n.row >= 0 && n.row < rows && n.col >= 0 && n.col < G.cols && !held[n.row, n.col] && b[n.row, n.col] != Bubble.Type.None)
                {
                    held[n.row, n.col] = true;
                    queue.Enqueue(n);
                }
            }
        }
        int dropped = 0;
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (!held[row, col] && b[row, col] != Bubble.Type.None)
                {
                    b[row, col] = Bubble.Type.None;
                    dropped++;
                }
            }
        }
        return dropped;
    }
}
