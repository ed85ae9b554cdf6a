using System.Diagnostics;
using System.Text.RegularExpressions;
using Florimble.Engine.Frames;

namespace Florimble.Engine.Services.Desktop;

/// <summary>Hands a checked web address to the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Starts opening the address; throws when the opener cannot be started.</summary>
    IOpening Open(string address);
}

/// <summary>An opener at work: null while it runs, then whether it ended well.</summary>
public interface IOpening
{
    bool? Succeeded { get; }

    /// <summary>How it ended, for the log (an exit status), once it has.</summary>
    string Ending { get; }
}

/// <summary>An opening that has already ended well (an opener that hands the address on and returns).</summary>
public sealed class OpenedAtOnce : IOpening
{
    public static readonly OpenedAtOnce Instance = new();

    private OpenedAtOnce()
    {
    }

    public bool? Succeeded => true;

    public string Ending => "done";
}

/// <summary>Puts text on the system clipboard; says which tool did it, or why nothing was copied.</summary>
public interface IClipboard
{
    CopyResult Copy(string text, out string tool);
}

/// <summary>
/// The desktop's platform: web addresses open in the user's browser, anything else is refused and
/// logged; the store app's details address, which a desktop cannot open, becomes the store's web
/// details page; the clipboard takes the share message. Each says truly whether it worked; what
/// the player is shown of it is the game's to say.
/// </summary>
public sealed partial class DesktopPlatform : IPlatform
{
    private const string StoreAppPrefix = "market://details?id=";

    private readonly GameEngine _engine;
    private readonly string _storeWeb;
    private readonly IUrlOpener _opener;
    private readonly IClipboard _clipboard;

    public DesktopPlatform(GameEngine engine, string applicationId, string storeWeb, IUrlOpener opener, IClipboard clipboard)
    {
        _engine = engine;
        ApplicationId = applicationId;
        _storeWeb = storeWeb;
        _opener = opener;
        _clipboard = clipboard;
    }

    public string ApplicationId { get; }

    /// <summary>True for an absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsWebAddress(string address)
    {
        foreach (char c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        return Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0
            && address.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>How long an opener that has not ended is watched; one still running then has started a browser that runs in it.</summary>
    public const double WatchSeconds = 10.0;

    public void OpenUrl(string address, Action<LinkResult, string>? outcome = null)
    {
        if (address.StartsWith(StoreAppPrefix, StringComparison.Ordinal) && PackageName().IsMatch(address.AsSpan(StoreAppPrefix.Length)))
        {
            _engine.Log.Info("platform: a desktop has no store app; opening the store's web page instead");
            address = _storeWeb + "/store/apps/details?id=" + address[StoreAppPrefix.Length..];
        }
        if (!IsWebAddress(address))
        {
            _engine.Log.Warning("platform: refused to open \"" + address + "\": only http and https addresses are opened");
            outcome?.Invoke(LinkResult.Refused, address);
            return;
        }
        _engine.Log.Info("platform: opening " + address);
        IOpening opening;
        try
        {
            opening = _opener.Open(address);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _engine.Log.Warning("platform: the browser could not be started: " + e.Message);
            outcome?.Invoke(LinkResult.Failed, address);
            return;
        }
        Watch(opening, address, outcome);
    }

    /// <summary>Hears the opener's end at the end of a frame, on the main thread.</summary>
    private void Watch(IOpening opening, string address, Action<LinkResult, string>? outcome)
    {
        if (Ended(opening, address, outcome))
        {
            return;
        }
        double until = _engine.Time.UnscaledElapsed + WatchSeconds;
        void Check()
        {
            if (Ended(opening, address, outcome))
            {
                _engine.FrameEnded -= Check;
            }
            else if (_engine.Time.UnscaledElapsed >= until)
            {
                _engine.FrameEnded -= Check;
                outcome?.Invoke(LinkResult.Opened, address);
            }
        }
        _engine.FrameEnded += Check;
    }

    private bool Ended(IOpening opening, string address, Action<LinkResult, string>? outcome)
    {
        switch (opening.Succeeded)
        {
            case true:
                outcome?.Invoke(LinkResult.Opened, address);
                return true;
            case false:
                _engine.Log.Warning("platform: the browser could not open " + address + " (" + opening.Ending + ")");
                outcome?.Invoke(LinkResult.Failed, address);
                return true;
            default:
                return false;
        }
    }

    public CopyResult CopyToClipboard(string text)
    {
        CopyResult result = _clipboard.Copy(text, out string tool);
        switch (result)
        {
            case CopyResult.Copied:
                _engine.Log.Info("platform: copied to the clipboard with " + tool);
                break;
            case CopyResult.NoTool:
                _engine.Log.Warning("platform: no clipboard tool (wl-copy, xclip, xsel) could take the text; nothing was copied");
                break;
            default:
                _engine.Log.Warning("platform: the clipboard tool found (" + tool + ") could not take the text; nothing was copied");
                break;
        }
        return result;
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();
}

/// <summary>The platform's own opener (xdg-open, or open on macOS), given the address as its one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public IOpening Open(string address)
    {
        string program = OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : throw new PlatformNotSupportedException("no address opener is known for this system");
        string path = ProgramPath.Find(program) ?? throw new InvalidOperationException(program + " is not installed");
        var start = new ProcessStartInfo(path) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        Process process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        return new ProcessOpening(process, program);
    }

    /// <summary>The opener's process: ended well when it exits with status 0.</summary>
    private sealed class ProcessOpening(Process process, string program) : IOpening
    {
        private bool? _succeeded;

        public string Ending { get; private set; } = "";

        public bool? Succeeded
        {
            get
            {
                if (_succeeded is null && process.HasExited)
                {
                    _succeeded = process.ExitCode == 0;
                    Ending = program + " ended with status " + process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    process.Dispose();
                }
                return _succeeded;
            }
        }
    }
}

/// <summary>A run without a window opens nothing; the address has been checked and logged already.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public IOpening Open(string address) => OpenedAtOnce.Instance;
}

/// <summary>The first clipboard tool found on the PATH (wl-copy, xclip, xsel), the text on its standard input.</summary>
public sealed class SystemClipboard : IClipboard
{
    public CopyResult Copy(string text, out string tool)
    {
        var found = new List<string>();
        foreach ((string program, string[] args) in Candidates())
        {
            if (FindOnPath(program) is not string path)
            {
                continue;
            }
            found.Add(program);
            try
            {
                var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = true };
                foreach (string a in args)
                {
                    start.ArgumentList.Add(a);
                }
                using Process? p = Process.Start(start);
                if (p is null)
                {
                    continue;
                }
                p.StandardInput.Write(text);
                p.StandardInput.Close();
                if (p.WaitForExit(2000) && p.ExitCode == 0)
                {
                    tool = program;
                    return CopyResult.Copied;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // Try the next tool.
            }
        }
        tool = string.Join(", ", found);
        return found.Count == 0 ? CopyResult.NoTool : CopyResult.Failed;
    }

    private static IEnumerable<(string, string[])> Candidates()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            yield return ("wl-copy", []);
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return ("xclip", ["-selection", "clipboard"]);
            yield return ("xsel", ["--clipboard", "--input"]);
        }
    }

    private static string? FindOnPath(string program) => ProgramPath.Find(program);
}

/// <summary>A clipboard of the run's own, for runs without a window and for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public CopyResult Copy(string text, out string tool)
    {
        Text = text;
        tool = "the run's own clipboard";
        return CopyResult.Copied;
    }
}
