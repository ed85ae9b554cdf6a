using System.Numerics;
using System.Runtime.InteropServices;

namespace Florimble.Raylib.Input;

/// <summary>
/// The left button's raw presses and releases, and where the pointer is, from a connection of our
/// own to the X server. The window library keeps only the button's state at each poll, so a click
/// whose press and release arrive between two polls never shows there; the server's raw events
/// reach every client that asks for them, so a second connection sees every one. Null from
/// <see cref="Open"/> where there is no X server or no XInput 2.2 (the library then has the button
/// alone, as it always had).
/// </summary>
internal sealed unsafe partial class XRawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const nuint XACardinal = 6;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _pidAtom;
    private readonly int _opcode;
    private readonly byte[] _map = new byte[32];
    private bool _closed;

    private XRawButtons(nint display, nuint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>Connects and asks for the raw button events of every pointer; null where that cannot be had.</summary>
    public static XRawButtons? Open()
    {
        // Present on every X desktop, yet absent on others: probed so a missing one costs nothing.
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            || !NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
        {
            return null;
        }
        nint display = XOpenDisplay(null);
        if (display == 0)
        {
            return null;
        }
        delegate* unmanaged<nint, nint, int> previous = XSetErrorHandler(&IgnoreError);
        try
        {
            if (Select(display, out int opcode))
            {
                return new XRawButtons(display, XDefaultRootWindow(display), opcode);
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
        _ = XCloseDisplay(display);
        return null;
    }

    private static bool Select(nint display, out int opcode)
    {
        int major = 2, minor = 2;
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _)
            || XIQueryVersion(display, ref major, ref minor) != 0 || major * 100 + minor < 202)
        {
            return false;
        }
        byte* bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        bool selected = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
        // A refusal comes back later as an error: waited for here, where it cannot end the game.
        _ = XSync(display, 0);
        return selected;
    }

    /// <summary>
    /// Where the pointer is in the game's window (window pixels), asked of the server itself: the
    /// library knows the pointer only from the motion it was sent, and nothing when its window
    /// opened under a pointer that has not moved since. False when the pointer is over another
    /// window, a window manager's frame or outside.
    /// </summary>
    public bool TryPointerOnWindow(out Vector2 at)
    {
        at = default;
        if (_closed)
        {
            return false;
        }
        // A window under the pointer may close between two questions; the error that brings
        // must not end the game, as Xlib's own handler would (it exits the process).
        delegate* unmanaged<nint, nint, int> previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return Locate(out at);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
    }

    private bool Locate(out Vector2 at)
    {
        at = default;
        nuint window = _root;
        // Down through the windows under the pointer: a window manager's frame holds ours.
        for (int depth = 0; depth < 32; depth++)
        {
            if (!XQueryPointer(_display, window, out _, out nuint child, out _, out _, out int x, out int y, out _))
            {
                return false;
            }
            if (window != _root && IsOurs(window))
            {
                at = new Vector2(x, y);
                return true;
            }
            if (child == 0)
            {
                return false;
            }
            window = child;
        }
        return false;
    }

    // The window library marks its window with the process that made it; format-32 data comes as C longs.
    private bool IsOurs(nuint window)
    {
        byte* data = null;
        try
        {
            return XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, XACardinal, out _, out int format, out nuint count, out _, &data) == 0
                && format == 32 && count == 1 && data is not null && *(nint*)data == Environment.ProcessId;
        }
        finally
        {
            if (data is not null)
            {
                _ = XFree(data);
            }
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    /// <summary>Hands the left button's presses and releases that came since the last call to the touch, oldest first; never waits.</summary>
    public void Drain(MouseTouch touch)
    {
        if (_closed)
        {
            return;
        }
        bool mapped = false;
        XEvent e;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &e);
            if (e.Type != GenericEvent || e.Extension != _opcode || e.EvType is not (XIRawButtonPress or XIRawButtonRelease)
                || !XGetEventData(_display, &e))
            {
                continue;
            }
            int physical = ((XIRawEvent*)e.Data)->Detail;
            int evType = e.EvType;
            XFreeEventData(_display, &e);
            // Raw events carry the button as the device has it; the left one is what the
            // pointer mapping turns into button 1 (a left-handed mapping swaps them).
            if (!mapped)
            {
                mapped = true;
                Array.Clear(_map);
                fixed (byte* map = _map)
                {
                    _ = XGetPointerMapping(_display, map, _map.Length);
                }
            }
            int logical = physical >= 1 && physical <= _map.Length && _map[physical - 1] != 0 ? _map[physical - 1] : physical;
            if (logical == 1)
            {
                touch.Raw(evType == XIRawButtonPress);
            }
        }
    }

    public void Dispose()
    {
        if (!_closed)
        {
            _closed = true;
            _ = XCloseDisplay(_display);
        }
    }

    // The leading part of Xlib's event union as a generic event cookie has it (LP64), padded to the union's size.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(32)]
        public int Extension;

        [FieldOffset(36)]
        public int EvType;

        [FieldOffset(48)]
        public void* Data;
    }

    // The leading part of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(56)]
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* e);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XEvent* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XEvent* cookie);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, byte** data);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
