using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Florimble.Raylib;

/// <summary>
/// A connection to the X server held while the library opens its window. An X server that loses
/// its last client resets itself, and refuses connections while it does (a virtual server does
/// so unless started with -noreset): the display check's own connection, closed a moment before,
/// set one off now and then, the library's connection was refused, and the library, which goes
/// on regardless, crashed. The hold waits a reset out, briefly, and keeps the server from
/// starting one until the window's own connection is made.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(2);

    private nint _connection;

    private DisplayHold(nint connection)
    {
        _connection = connection;
    }

    /// <summary>Connects to the display the library will use (DISPLAY); holds nothing where there is no X11 or no server answers.</summary>
    public static DisplayHold Take()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayHold(0);
        }
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                nint connection = XOpenDisplay(0);
                if (connection != 0 || clock.Elapsed > s_patience)
                {
                    return new DisplayHold(connection);
                }
                Thread.Sleep(20);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayHold(0);
        }
    }

    public void Dispose()
    {
        if (_connection != 0)
        {
            _ = XCloseDisplay(_connection);
            _connection = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
