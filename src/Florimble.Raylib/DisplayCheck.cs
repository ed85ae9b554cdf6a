using System.Runtime.InteropServices;

namespace Florimble.Raylib;

/// <summary>
/// Tells whether a window can be opened at all: the library crashes the process when its display
/// cannot be reached. Its Linux build speaks X11 only, so a Wayland desktop is reached through
/// XWayland's DISPLAY, and a DISPLAY that names no reachable server is caught here too.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when the display is there.</summary>
    public static string? Problem(Func<string, string?> environment) => Problem(environment, CanOpenX11);

    /// <summary>As <see cref="Problem(Func{string, string?})"/>, with the X server probe handed in.</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool?> canOpen)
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
        return canOpen(display) switch
        {
            true => null,
            false => $"cannot open the display {display}; use --headless to run without one",
            null => "no X11 client library (libX11.so.6) to open a window with; use --headless to run without one",
        };
    }

    /// <summary>True when the X server answers, false when not, null when there is no X11 library.</summary>
    private static bool? CanOpenX11(string display)
    {
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
