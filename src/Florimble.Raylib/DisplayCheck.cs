using System.Runtime.InteropServices;

namespace Florimble.Raylib;

/// <summary>
/// Tells whether a window can be opened at all: the library crashes the process when its display
/// cannot be reached or offers no OpenGL. Its Linux build speaks X11 only, so a Wayland desktop is
/// reached through XWayland's DISPLAY, and a DISPLAY that names no reachable server is caught here
/// too. The check costs one round trip to the X server and the loading of the OpenGL library, which
/// the window loads anyway; whether the OpenGL driver can make a context is left to the window's
/// opening, which is guarded (<see cref="LibraryLog"/>), as making one here would double its cost.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>What the probe of a display found.</summary>
    public enum Answer
    {
        Ready,
        Refused,
        NoX11Library,
        NoGlx,
        NoGlLibrary,
    }

    /// <summary>Why no window can be opened, or null when the display is there.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        using Connection display = Connect(environment);
        return display.Problem;
    }

    /// <summary>
    /// Checks the display and keeps the check's connection open until disposed. A virtual X server
    /// that loses its last client resets itself, and a connection made during the reset fails: the
    /// library's, made right after a check that had closed its own, failed so now and then, and
    /// each connection after a close waited about 50 ms for the reset.
    /// </summary>
    public static Connection Connect(Func<string, string?> environment)
    {
        nint held = 0;
        string? problem = Problem(environment, display =>
        {
            (Answer answer, nint connection) = Probe(display);
            held = connection;
            return answer;
        });
        return new Connection(problem, held);
    }

    /// <summary>As <see cref="Problem(Func{string, string?})"/>, with the probe of the display handed in.</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, Answer> probe)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set); use --headless to run without one"
                : "no X display to open a window on (WAYLAND_DISPLAY is set but DISPLAY is not: the window needs XWayland); use --headless to run without one";
        }
        return probe(display) switch
        {
            Answer.Ready => null,
            Answer.Refused => $"cannot open the display {display}; use --headless to run without one",
            Answer.NoX11Library => "no X11 client library (libX11.so.6) to open a window with; use --headless to run without one",
            Answer.NoGlx => $"the X server of the display {display} has no GLX extension, so it cannot show OpenGL: enable GLX in the X server (Xvfb: leave out -extension GLX); use --headless to run without a window",
            _ => "no OpenGL library (libGL.so.1) to draw the window with: install libgl1 and libgl1-mesa-dri; use --headless to run without a window",
        };
    }

    /// <summary>An open connection to the display that passed the check (none when it failed), closed on dispose.</summary>
    public sealed class Connection : IDisposable
    {
        private nint _display;

        internal Connection(string? problem, nint display)
        {
            Problem = problem;
            _display = display;
        }

        /// <summary>Why no window can be opened, or null when the display is there.</summary>
        public string? Problem { get; }

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    /// <summary>The answer, with the open connection when the display is ready (0 otherwise).</summary>
    private static (Answer Answer, nint Connection) Probe(string display)
    {
        nint connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (Answer.NoX11Library, 0);
        }
        if (connection == 0)
        {
            return (Answer.Refused, 0);
        }
        Answer answer = XQueryExtension(connection, "GLX", out _, out _, out _) == 0 ? Answer.NoGlx
            : !HasGlLibrary() ? Answer.NoGlLibrary
            : Answer.Ready;
        if (answer != Answer.Ready)
        {
            _ = XCloseDisplay(connection);
            return (answer, 0);
        }
        return (answer, connection);
    }

    // The names GLFW looks for, in its order. A loaded one stays loaded: the window loads it next.
    private static bool HasGlLibrary() =>
        NativeLibrary.TryLoad("libGLX.so.0", out _) || NativeLibrary.TryLoad("libGL.so.1", out _);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
