using System.Diagnostics;
using System.Globalization;
using Florimble.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib;

/// <summary>
/// How often the window draws, apart from how often the play steps: at the display's pace (vsync)
/// where the driver gives it, else by a timer at the monitor's refresh rate, or 60 a second when
/// the monitor tells none; or by a timer at the player's own figure (<c>[display] max_fps</c>).
/// Some drivers take the vsync request and ignore it (a virtual X server has no vertical
/// blank): the frames are timed as they are shown, and a window drawing much faster than its
/// display could falls back to the timer.
/// </summary>
internal sealed class DrawPace
{
    /// <summary>Frames in one look at the pace; a few slow ones (a start-up, a busy moment) pass for vsync in one look, never in every look.</summary>
    internal const int FramesPerLook = 15;

    /// <summary>The rate when the monitor tells none.</summary>
    internal const int DefaultRate = 60;

    private readonly Log _log;
    private readonly int? _maxFps;
    private bool _watching;
    private int _frames;
    private long _lookStart;

    /// <param name="maxFps">Frames a second by a timer; null paces by the display.</param>
    public DrawPace(Log log, int? maxFps)
    {
        _log = log;
        _maxFps = maxFps;
    }

    /// <summary>Sets the pace once the window is open.</summary>
    public void Start()
    {
        if (_maxFps is int fps)
        {
            // The window opened asking for vsync; the player's figure is kept by a timer alone.
            Rl.ClearWindowState(ConfigFlags.VSyncHint);
            Rl.SetTargetFPS(fps);
            _log.Info("window: drawing at most " + fps.ToString(CultureInfo.InvariantCulture) + " frames a second (max_fps)");
            return;
        }
        // The display waits for its refresh in the buffer swap; a timer on top would only add stutter.
        Rl.SetTargetFPS(0);
        _watching = true;
        Restart();
    }

    /// <summary>Frames were not shown for a while (a minimised window): the next look starts afresh.</summary>
    public void Restart()
    {
        _frames = 0;
        _lookStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Called after each shown frame: watches whether vsync holds the frames to the display.</summary>
    public void Shown()
    {
        if (!_watching || ++_frames < FramesPerLook)
        {
            return;
        }
        double seconds = Stopwatch.GetElapsedTime(_lookStart).TotalSeconds;
        int refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        if (VsyncHolds(_frames, seconds, refresh))
        {
            Restart();
            return;
        }
        _watching = false;
        int rate = refresh > 0 ? refresh : DefaultRate;
        Rl.ClearWindowState(ConfigFlags.VSyncHint);
        Rl.SetTargetFPS(rate);
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"window: vsync does not pace the frames here ({_frames / seconds:F0} a second); drawing {rate} frames a second by timer"));
    }

    /// <summary>
    /// Whether <paramref name="frames"/> shown in <paramref name="seconds"/> look held to a display
    /// of <paramref name="refresh"/> Hz (0: unknown, taken as 60): vsync never shows frames much
    /// faster than that, so well over it means the swaps do not wait.
    /// </summary>
    internal static bool VsyncHolds(int frames, double seconds, int refresh)
    {
        int rate = refresh > 0 ? refresh : DefaultRate;
        return frames < 1.6 * rate * seconds;
    }
}
