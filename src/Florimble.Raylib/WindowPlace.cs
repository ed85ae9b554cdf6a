using System.Diagnostics;
using System.Numerics;
using Florimble.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib;

/// <summary>
/// The open window's place on the desktop: where it opens (the last run's place when that still
/// fits, else the default), the fullscreen toggle, and the windowed place that fullscreen returns
/// to and the next run restores. Fullscreen is a plain undecorated window covering its monitor:
/// the library's own borderless mode also keeps the window above all others, so a window the
/// player switches to (Alt+Tab) would open hidden under the game.
/// </summary>
internal sealed class WindowPlace
{
    /// <summary>Frames, and wall time, after a fullscreen toggle before the window's size is taken for its windowed size again: the desktop resizes it a little later.</summary>
    private const int SettleFrames = 3;

    private static readonly TimeSpan s_settleTime = TimeSpan.FromSeconds(0.15);

    private readonly Log _log;
    private readonly string? _file;
    private readonly int _gameWidth;
    private readonly int _gameHeight;
    private WindowPlacement _windowed;
    private int _settling;
    private long _settleStart;
    private bool _fullscreen;

    /// <summary>Places the just opened window.</summary>
    public WindowPlace(Log log, WindowOptions options, int gameWidth, int gameHeight)
    {
        _log = log;
        _file = options.PlacementFile;
        _gameWidth = gameWidth;
        _gameHeight = gameHeight;
        _windowed = Restore(options) ?? DefaultPlacement();
    }

    private bool IsFullscreen => _fullscreen;

    /// <summary>True for a little while after a toggle, while the desktop may still be resizing, redecorating and refocusing the window.</summary>
    public bool Settling => _settling > 0;

    public void ToggleFullscreen()
    {
        if (IsFullscreen)
        {
            LeaveFullscreen();
        }
        else
        {
            _windowed = Current();
            EnterFullscreen();
        }
    }

    private void EnterFullscreen()
    {
        int monitor = Rl.GetCurrentMonitor();
        Vector2 origin = Rl.GetMonitorPosition(monitor);
        Rl.SetWindowState(ConfigFlags.UndecoratedWindow);
        Rl.SetWindowPosition((int)origin.X, (int)origin.Y);
        Rl.SetWindowSize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        _fullscreen = true;
        Settle();
    }

    private void LeaveFullscreen()
    {
        Rl.ClearWindowState(ConfigFlags.UndecoratedWindow);
        // Size before place: placed first, the window can end up off its place.
        Rl.SetWindowSize(_windowed.Width, _windowed.Height);
        Rl.SetWindowPosition(_windowed.X, _windowed.Y);
        _fullscreen = false;
        Settle();
    }

    private void Settle()
    {
        _settling = SettleFrames;
        _settleStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Called once a frame: follows the windowed place as the player moves and resizes the window.</summary>
    public void Track()
    {
        if (_settling > 0)
        {
            if (--_settling == 0 && Stopwatch.GetElapsedTime(_settleStart) < s_settleTime)
            {
                _settling = 1;
            }
            else if (_settling == 0)
            {
                _log.Info($"window: {(IsFullscreen ? "fullscreen" : "windowed")} at {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}");
            }
        }
        else if (!IsFullscreen)
        {
            _windowed = Current();
        }
    }

    /// <summary>Saves the place for the next run, before the window closes.</summary>
    public void Close()
    {
        if (_file is not null)
        {
            WindowPlacementFile.Save(_file, _windowed with { Fullscreen = IsFullscreen }, _log.Warning);
        }
        // The library keeps its window flags past closing: the next window of this process would open undecorated.
        if (IsFullscreen)
        {
            Rl.ClearWindowState(ConfigFlags.UndecoratedWindow);
        }
    }

    private WindowPlacement Current()
    {
        Vector2 at = Rl.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight(), IsFullscreen);
    }

    /// <summary>Puts the window where the last run left it, when that still fits a monitor, and gives its windowed place; null when it does not.</summary>
    private WindowPlacement? Restore(WindowOptions options)
    {
        if (_file is null)
        {
            return null;
        }
        string? text = WindowPlacementFile.Load(_file, _log.Warning);
        (PlacementVerdict verdict, WindowPlacement p) = WindowPlacement.Read(text, Monitors(), options.MinimumWidth, options.MinimumHeight);
        switch (verdict)
        {
            case PlacementVerdict.Restored:
                Rl.SetWindowSize(p.Width, p.Height);
                Rl.SetWindowPosition(p.X, p.Y);
                if (p.Fullscreen)
                {
                    EnterFullscreen();
                }
                return p with { Fullscreen = false };
            case PlacementVerdict.Damaged:
                _log.Warning($"window: {_file} is damaged; default placement, and the file is rewritten at exit");
                return null;
            case PlacementVerdict.OffMonitor:
                _log.Info("window: the saved place is off every connected monitor; default placement");
                return null;
            case PlacementVerdict.TooSmall:
                _log.Info("window: the saved size is below the smallest window; default placement");
                return null;
            default:
                return null;
        }
    }

    private static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Rl.GetMonitorCount(); i++)
        {
            Vector2 origin = Rl.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)origin.X, (int)origin.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        return monitors;
    }

    private WindowPlacement DefaultPlacement()
    {
        FitToMonitor();
        return Current();
    }

    /// <summary>A screen size taller than the monitor (--screen 1080x1920) opens scaled down to fit.</summary>
    private void FitToMonitor()
    {
        int monitor = Rl.GetCurrentMonitor();
        int monitorWidth = Rl.GetMonitorWidth(monitor);
        int monitorHeight = Rl.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }
        float scale = MathF.Min(0.9f * monitorWidth / _gameWidth, 0.9f * monitorHeight / _gameHeight);
        if (scale < 1f)
        {
            int w = (int)(_gameWidth * scale);
            int h = (int)(_gameHeight * scale);
            Rl.SetWindowSize(w, h);
            Vector2 origin = Rl.GetMonitorPosition(monitor);
            Rl.SetWindowPosition((int)origin.X + ((monitorWidth - w) / 2), (int)origin.Y + ((monitorHeight - h) / 2));
        }
    }
}
