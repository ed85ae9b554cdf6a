using System.Text;

namespace Florimble.Engine.Logging;

/// <summary>
/// Passes text on to another writer until that writer first fails (a full disk, a file system gone
/// read-only, a closed standard error), then drops everything after: a log that cannot be written
/// costs the log, never the game. The first failure is told once, with its reason.
/// </summary>
public sealed class FailSafeWriter : TextWriter
{
    private readonly TextWriter _inner;
    private readonly Action<Exception>? _onFailure;
    private bool _failed;

    /// <param name="onFailure">Told of the first failure; nothing is told for a writer that fails quietly (standard error).</param>
    public FailSafeWriter(TextWriter inner, Action<Exception>? onFailure = null)
        : base(inner.FormatProvider)
    {
        _inner = inner;
        _onFailure = onFailure;
        CoreNewLine = inner.NewLine.ToCharArray();
    }

    public override Encoding Encoding => _inner.Encoding;

    public override void Write(char value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(string? value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Guard(buffer, static (w, v) => w.Write(v));

    // A line goes to the inner writer whole, so an inner writer shared with others keeps it together.
    public override void WriteLine(string? value) => Guard(value, static (w, v) => w.WriteLine(v));

    public override void Flush() => Guard(0, static (w, _) => w.Flush());

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try
            {
                // Closing flushes what is buffered, which can fail like any write; the file is closed all the same.
                _inner.Dispose();
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                if (!_failed)
                {
                    Fail(e);
                }
            }
        }
        base.Dispose(disposing);
    }

    private void Guard<T>(T value, Action<TextWriter, T> write)
        where T : allows ref struct
    {
        if (_failed)
        {
            return;
        }
        try
        {
            write(_inner, value);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        _onFailure?.Invoke(e);
    }

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
}
