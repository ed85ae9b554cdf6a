namespace Florimble.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line: standard error, a file, a test's memory.</summary>
public interface ILogSink
{
    void Write(long frame, LogLevel level, string message);
}

/// <summary>
/// The one log of the engine, the game and the services. A line is "FRAME LEVEL MESSAGE";
/// a message with line breaks (a stack trace) becomes one line per text line, so that
/// every line of the log keeps that shape.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<long> _frame;

    // A window is opened while the game is made on another thread, and the window library reports
    // from threads of its own: lines must never interleave or reach a sink being changed.
    private readonly Lock _gate = new();

    public Log(Func<long> frame)
    {
        _frame = frame;
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        long frame = _frame();
        if (message.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            Emit(frame, level, message);
            return;
        }
        foreach (string line in message.Split(["\r\n", "\n", "\r"], StringSplitOptions.None))
        {
            Emit(frame, level, line);
        }
    }

    private void Emit(long frame, LogLevel level, string message)
    {
        lock (_gate)
        {
            EmitLocked(frame, level, message);
        }
    }

    private void EmitLocked(long frame, LogLevel level, string message)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(frame, level, message);
        }
    }

    public static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Writes lines to a text writer (standard error, a file) in the log format.</summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public TextLogSink(TextWriter writer)
    {
        _writer = writer;
    }

    public void Write(long frame, LogLevel level, string message)
    {
        _writer.Write(frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _writer.Write(' ');
        _writer.Write(Log.LevelText(level));
        _writer.Write(' ');
        _writer.WriteLine(message);
        _writer.Flush();
    }
}

/// <summary>Keeps every line in memory, for script expectations and tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly record struct Line(long Frame, LogLevel Level, string Message);

    private readonly List<Line> _lines = new();

    public IReadOnlyList<Line> Lines => _lines;

    public void Write(long frame, LogLevel level, string message) => _lines.Add(new Line(frame, level, message));

    public bool Contains(string text, int fromIndex = 0)
    {
        for (int i = fromIndex; i < _lines.Count; i++)
        {
            if (_lines[i].Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public int Count(string text) => _lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
}
