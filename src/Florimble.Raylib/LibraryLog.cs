using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Florimble.Engine.Logging;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib;

/// <summary>
/// The window library's own messages, written to the game's log in its format and at the matching
/// level instead of printed on standard output in the library's. While the window is being opened,
/// a message saying that no window or OpenGL context can be made ends the process through the
/// refusal handed in: raylib 5.5 carries on past that failure and dies of a segmentation fault inside
/// InitWindow (reading the position of the window it never made, or calling a GL function it never
/// loaded), so nothing may return into it.
/// </summary>
internal sealed unsafe partial class LibraryLog : IDisposable
{
    private const int LogInfo = 3;
    private const int LogWarning = 4;
    private const int LogFatal = 6;

    // GLFW's error codes that mean no window or context will be made when they come while it is being made.
    private const int NotInitialized = 0x10001;
    private const int ApiUnavailable = 0x10006;
    private const int VersionUnavailable = 0x10007;
    private const int FormatUnavailable = 0x10009;
    private const int PlatformUnavailable = 0x1000E;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TraceHandler(int level, sbyte* format, nint arguments);

    private readonly Action<string> _refuse;
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Text)> _held = new();
    private Log? _log;
    private int _openingThread;

    // Kept alive as long as the library holds the pointer made from it.
    private readonly TraceHandler _handler;

    /// <param name="refuse">Told why the window cannot be opened; it must end the process, never return.</param>
    public LibraryLog(Action<string> refuse)
    {
        _refuse = refuse;
        _handler = OnMessage;
        Rl.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)Marshal.GetFunctionPointerForDelegate(_handler));
    }

    /// <summary>
    /// From now on the library's messages go to <paramref name="log"/>, those that came before it
    /// first: the window opens while the game that owns the log is still being made.
    /// </summary>
    public void Attach(Log log)
    {
        lock (_gate)
        {
            _log = log;
            foreach ((LogLevel level, string text) in _held)
            {
                log.Write(level, text);
            }
            _held.Clear();
        }
    }

    /// <summary>
    /// True while InitWindow runs: then a failure of the platform or of GL is no warning but the
    /// end. Only the opening thread's messages count so: the audio device opens meanwhile on
    /// another, and its "Failed to initialize PulseAudio backend" on a machine without that server
    /// is a step of its search, not a window that failed.
    /// </summary>
    public bool Opening
    {
        get => Volatile.Read(ref _openingThread) != 0;
        set => Volatile.Write(ref _openingThread, value ? Environment.CurrentManagedThreadId : 0);
    }

    public void Dispose()
    {
        Rl.SetTraceLogCallback(null);
        GC.KeepAlive(_handler);
    }

    /// <summary>What a library message becomes: a log line at a level, or, when it means no window can be made, the reason to refuse.</summary>
    public static (LogLevel Level, string? Refusal) Judge(int level, string text, bool opening)
    {
        LogLevel logLevel = level switch
        {
            <= LogInfo => LogLevel.Info,
            LogWarning => LogLevel.Warning,
            _ => LogLevel.Error,
        };
        // Without a callback the library ends the process itself on a fatal message; with one it carries on.
        if (level >= LogFatal || (opening && IsFailureToOpen(text)))
        {
            return (logLevel, Refusal(text));
        }
        return (logLevel, null);
    }

    private static bool IsFailureToOpen(string text)
    {
        if (GlfwError(text) is (int code, _))
        {
            // A bad enum or value, or a cursor or feature the platform lacks, leaves the window standing.
            return code is not (0x10003 or 0x10004 or 0x1000B or 0x1000C or 0x1000D);
        }
        // "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "PLATFORM: Failed to initialize graphics device".
        return text.Contains("Failed to initialize", StringComparison.Ordinal);
    }

    /// <summary>The one line for the player: what is missing, and what to install or try.</summary>
    private static string Refusal(string text)
    {
        const string Headless = "; use --headless to run without a window";
        if (GlfwError(text) is not (int code, string what))
        {
            return $"the window could not be opened ({text}){Headless}";
        }
        return code switch
        {
            PlatformUnavailable or NotInitialized => $"the display could not be reached ({what}){Headless}",
            ApiUnavailable => $"no OpenGL for the window ({what}): install libgl1 and libgl1-mesa-dri, or use an X server with GLX{Headless}",
            VersionUnavailable or FormatUnavailable => $"no OpenGL 3.3 driver for the window ({what}): install libgl1-mesa-dri or the graphics card's driver{Headless}",
            _ => $"the window could not be opened ({what}){Headless}",
        };
    }

    // The library writes each of GLFW's errors as "GLFW: Error: CODE Description: TEXT".
    private static (int Code, string What)? GlfwError(string text)
    {
        const string Prefix = "GLFW: Error: ";
        const string Middle = " Description: ";
        int middle = text.IndexOf(Middle, StringComparison.Ordinal);
        if (!text.StartsWith(Prefix, StringComparison.Ordinal) || middle < 0
            || !int.TryParse(text.AsSpan(Prefix.Length, middle - Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
        {
            return null;
        }
        return (code, text[(middle + Middle.Length)..]);
    }

    private void OnMessage(int level, sbyte* format, nint arguments)
    {
        // Nothing may escape into the library's C frames: that would end the process.
        try
        {
            string text = Format(format, arguments);
            (LogLevel logLevel, string? refusal) = Judge(level, text, Volatile.Read(ref _openingThread) == Environment.CurrentManagedThreadId);
            if (refusal is not null)
            {
                _refuse(refusal);
                return;
            }
            Write(logLevel, "raylib: " + text);
        }
        catch (Exception e)
        {
            Write(LogLevel.Error, "raylib: a message could not be logged: " + e.Message);
        }
    }

    // The library calls from whichever thread it runs on (the sheet is made on one of its own).
    private void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_log is null)
            {
                _held.Add((level, text));
            }
            else
            {
                _log.Write(level, text);
            }
        }
    }

    private static string Format(sbyte* format, nint arguments)
    {
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int length;
        try
        {
            length = vsnprintf(buffer, Size, format, arguments);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to format with: the bare format string still says what happened.
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        }
        return length < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, nint arguments);
}
