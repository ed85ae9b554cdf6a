using System.Buffers;

namespace Florimble.Board;

/// <summary>
/// A line reader over a string that splits lines exactly as <see cref="StringReader"/> does
/// ("\n", "\r" or "\r\n"), searching for terminators in one pass instead of char by char.
/// </summary>
public class FastStringReader : TextReader
{
    private const string ReaderName = "MyStringReader";

    // The two line terminators, shared by every reader and never changed.
    private static readonly SearchValues<char> cr_lf = SearchValues.Create("\n\r");

    private string? source;
    private int nextChar;
    private readonly int sourceLength;

    public FastStringReader(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        source = s;
        nextChar = 0;
        sourceLength = s.Length;
    }

    public override void Close() => Dispose(true);

    protected override void Dispose(bool disposing)
    {
        source = null;
        base.Dispose(disposing);
    }

    public override int Peek()
    {
        string s = OpenSource();
        return nextChar >= sourceLength ? -1 : s[nextChar];
    }

    public override int Read()
    {
        string s = OpenSource();
        return nextChar >= sourceLength ? -1 : s[nextChar++];
    }

    public override int Read(char[] buffer, int index, int count)
    {
        string s = OpenSource();
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length - index < count)
        {
            throw new ArgumentException("the buffer holds fewer than count characters after index", nameof(count));
        }
        if (index < 0 || count < 0)
        {
            throw new ArgumentOutOfRangeException(index < 0 ? nameof(index) : nameof(count), "index and count must not be negative");
        }
        int n = Math.Min(count, sourceLength - nextChar);
        s.CopyTo(nextChar, buffer, index, n);
        nextChar += n;
        return n;
    }

    public override string? ReadLine()
    {
        string s = OpenSource();
        if (nextChar >= s.Length)
        {
            return null;
        }
        int i = s.AsSpan(nextChar).IndexOfAny(cr_lf);
        if (i < 0)
        {
            return ReadToEnd();
        }
        i += nextChar;
        string line = s.Substring(nextChar, i - nextChar);
        nextChar = i + (s[i] == '\r' && i + 1 < s.Length && s[i + 1] == '\n' ? 2 : 1);
        return line;
    }

    public override string ReadToEnd()
    {
        string s = OpenSource();
        string rest = s.Substring(nextChar, sourceLength - nextChar);
        nextChar = sourceLength;
        return rest;
    }

    /// <summary>
    /// <see cref="ReadLine"/> without making a string: the line as a view of the text, valid
    /// while the text is. The level parse reads thousands of lines it only looks at once.
    /// </summary>
    internal bool TryReadLine(out ReadOnlySpan<char> line)
    {
        string s = OpenSource();
        if (nextChar >= s.Length)
        {
            line = default;
            return false;
        }
        ReadOnlySpan<char> rest = s.AsSpan(nextChar, sourceLength - nextChar);
        int i = rest.IndexOfAny('\n', '\r');
        if (i < 0)
        {
            line = rest;
            nextChar = sourceLength;
            return true;
        }
        line = rest[..i];
        nextChar += i + (rest[i] == '\r' && i + 1 < rest.Length && rest[i + 1] == '\n' ? 2 : 1);
        return true;
    }

    private string OpenSource() =>
        source ?? throw new ObjectDisposedException(ReaderName, "Cannot read from a closed " + ReaderName);
}
