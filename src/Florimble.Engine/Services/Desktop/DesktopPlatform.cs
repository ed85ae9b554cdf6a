using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Engine.Services.Desktop;

/// <summary>Hands a checked web address to the user's browser.</summary>
public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>Puts text on the system clipboard; says which tool did it, or false when none could.</summary>
public interface IClipboard
{
    bool TryCopy(string text, out string tool);
}

/// <summary>
/// The desktop's platform: web addresses open in the user's browser, anything else is refused and
/// logged; the store app's details address, which a desktop cannot open, becomes the store's web
/// details page; the clipboard takes the share message, with a short note on screen.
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

    public void OpenUrl(string address)
    {
        if (address.StartsWith(StoreAppPrefix, StringComparison.Ordinal) && PackageName().IsMatch(address.AsSpan(StoreAppPrefix.Length)))
        {
            _engine.Log.Info("platform: a desktop has no store app; opening the store's web page instead");
            address = _storeWeb + "/store/apps/details?id=" + address[StoreAppPrefix.Length..];
        }
        if (!IsWebAddress(address))
        {
            _engine.Log.Warning("platform: refused to open \"" + address + "\": only http and https addresses are opened");
            return;
        }
        _engine.Log.Info("platform: opening " + address);
        try
        {
            _opener.Open(address);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _engine.Log.Warning("platform: the browser could not be started: " + e.Message);
        }
    }

    public void CopyToClipboard(string text, string note)
    {
        if (_clipboard.TryCopy(text, out string tool))
        {
            _engine.Log.Info("platform: copied to the clipboard with " + tool);
        }
        else
        {
            _engine.Log.Warning("platform: no clipboard tool (wl-copy, xclip, xsel) could take the text; nothing was copied");
        }
        float w = _engine.Input.ScreenWidth;
        float h = _engine.Input.ScreenHeight;
        var at = new Vector2(w / 2f, h * 0.08f);
        SceneObject o = ControlKit.Node(_engine, "Clipboard note", null, at);
        ControlKit.Box(_engine, "Clipboard note back", o, at, new Vector2(w * 0.86f, h * 0.06f), new Color(0.05f, 0.06f, 0.12f, 0.85f), ServiceUi.DialogLayer, null, 14f).raycastTarget = false;
        ControlKit.Label(_engine, "Clipboard note text", o, at, new Vector2(w * 0.84f, h * 0.05f), note, h * 0.026f, Color.White, ServiceUi.DialogLayer);
        _engine.Destroy(o, 2.5f);
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();
}

/// <summary>The platform's own opener (xdg-open, or open on macOS), given the address as its one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string address)
    {
        string program = OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : throw new PlatformNotSupportedException("no address opener is known for this system");
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        using Process? process = Process.Start(start);
    }
}

/// <summary>A run without a window opens nothing; the address has been checked and logged already.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public void Open(string address)
    {
    }
}

/// <summary>The first clipboard tool found on the PATH (wl-copy, xclip, xsel), the text on its standard input.</summary>
public sealed class SystemClipboard : IClipboard
{
    public bool TryCopy(string text, out string tool)
    {
        foreach ((string program, string[] args) in Candidates())
        {
            if (FindOnPath(program) is not string path)
            {
                continue;
            }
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
                    return true;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // Try the next tool.
            }
        }
        tool = "";
        return false;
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

    public bool TryCopy(string text, out string tool)
    {
        Text = text;
        tool = "the run's own clipboard";
        return true;
    }
}
