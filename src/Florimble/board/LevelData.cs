using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Florimble.Board;

/// <summary>One level as read from the level data text: [row, col] cells, '-' for empty.</summary>
public class LevelData
{
    /// <summary>Every row of the board; the text fills only the first rows, the rest stay empty.</summary>
    public char[,] data;

    public LevelData()
    {
        data = new char[G.rows, G.cols];
        Cells(data).Fill('-');
    }

    /// <summary>
    /// The cells in row-major order, [row, col] at row * cols + col: a level text of thousands
    /// of levels is parsed far faster through a span than by two-dimensional indexing.
    /// </summary>
    internal static Span<char> Cells(char[,] data) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, char>(ref MemoryMarshal.GetArrayDataReference(data)), data.Length);
}
