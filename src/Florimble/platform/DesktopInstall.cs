using System.Diagnostics;
using Florimble.Engine.Hosting;
using Florimble.Engine.Services.Desktop;
using Florimble.Raylib;

namespace Florimble.Platform;

/// <summary>
/// install-desktop and uninstall-desktop: the desktop entry and the icons, for this user only,
/// in $XDG_DATA_HOME (else ~/.local/share). Uninstall removes what install writes, and nothing else.
/// </summary>
public sealed class DesktopInstall
{
    private readonly string _dataHome;
    private readonly string _iconSource;
    private readonly string? _pathVariable;

    /// <param name="environment">Where XDG_DATA_HOME, HOME and PATH are read (the cache tools are looked up on PATH).</param>
    /// <param name="iconSource">The folder of the game's own icons (florimble-SIZE.png).</param>
    public DesktopInstall(Func<string, string?> environment, string iconSource)
    {
        string? xdg = environment("XDG_DATA_HOME");
        _dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        _iconSource = iconSource;
        _pathVariable = environment("PATH") ?? "";
    }

    private string Applications => Path.Combine(_dataHome, "applications");

    private string Hicolor => Path.Combine(_dataHome, "icons", "hicolor");

    private string EntryPath => Path.Combine(Applications, "florimble.desktop");

    private string IconPath(int size) => Path.Combine(Hicolor, $"{size}x{size}", "apps", "florimble.png");

    /// <summary>
    /// What the entry starts when the game's own path needs an escape in Exec: a link to the game,
    /// beside the entry. The rules escape '%' as "%%", but GLib looks the program up as written,
    /// before it undoes the escape, and refuses the whole entry; simpler launchers keep the
    /// backslashes that escape '"', '`', '$' and '\'. A link's path needs none of them.
    /// </summary>
    private string LinkPath => Path.Combine(Applications, "florimble");

    /// <summary>Every file install writes, from the entry to the largest icon.</summary>
    private IEnumerable<string> Targets() => [EntryPath, .. WindowIcon.Files(_iconSource).Select(f => IconPath(f.Size))];

    public int Install(IReadOnlyList<string> command, TextWriter stdout, TextWriter stderr)
    {
        string program = command[0];
        bool linked = DesktopEntry.NeedsEscape(program) && !DesktopEntry.NeedsEscape(LinkPath);
        // A word that no entry can hold (a control character) refuses the install, link or no link.
        string? text = DesktopEntry.Text(command) is null ? null : DesktopEntry.Text(linked ? [LinkPath, .. command.Skip(1)] : command);
        if (text is null)
        {
            stderr.WriteLine($"florimble: the game's path {string.Join(' ', command)} has a control character, which a desktop entry cannot hold; move the game to another folder");
            return ExitCodes.BadArguments;
        }
        List<(int Size, string Path)> icons = [.. WindowIcon.Files(_iconSource)];
        if (icons.Count == 0)
        {
            stderr.WriteLine($"florimble: no icons in {_iconSource}; the game's assets folder is incomplete");
            return ExitCodes.BadArguments;
        }
        if (program.Contains('%', StringComparison.Ordinal) && !linked)
        {
            stderr.WriteLine($"florimble: warning: the game's path and {Applications} both hold a '%'; desktops built on GLib will not start the entry (move the game to a folder without '%')");
        }
        try
        {
            if (linked)
            {
                Write(LinkPath, target =>
                {
                    File.Delete(target);
                    File.CreateSymbolicLink(target, program);
                });
                stdout.WriteLine("wrote " + LinkPath);
                stdout.WriteLine($"  a link to {program}, whose path not every desktop reads right in an entry");
            }
            else if (IsLink(LinkPath))
            {
                // The game moved to a plain path: the entry names it directly now.
                File.Delete(LinkPath);
            }
            Write(EntryPath, target => File.WriteAllText(target, text));
            stdout.WriteLine("wrote " + EntryPath);
            foreach ((int size, string source) in icons)
            {
                Write(IconPath(size), target => File.Copy(source, target, overwrite: true));
                stdout.WriteLine("wrote " + IconPath(size));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"florimble: cannot install the desktop entry: {e.Message}");
            return ExitCodes.BadArguments;
        }
        RefreshCaches(stdout);
        return ExitCodes.Done;
    }

    public int Uninstall(TextWriter stdout, TextWriter stderr)
    {
        int removed = 0;
        try
        {
            foreach (string target in Targets())
            {
                if (File.Exists(target))
                {
                    File.Delete(target);
                    stdout.WriteLine("removed " + target);
                    removed++;
                }
            }
            if (IsLink(LinkPath))
            {
                File.Delete(LinkPath);
                stdout.WriteLine("removed " + LinkPath);
                removed++;
            }
            // A cache the tools made for our files alone goes with them.
            RemoveLoneCache(Applications, "mimeinfo.cache");
            RemoveLoneCache(Hicolor, "icon-theme.cache");
            foreach (string target in Targets())
            {
                RemoveEmptyFolders(Path.GetDirectoryName(target)!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"florimble: cannot remove the desktop entry: {e.Message}");
            return ExitCodes.BadArguments;
        }
        if (removed == 0)
        {
            stdout.WriteLine("nothing to remove: no desktop entry or icon of the game in " + _dataHome);
            return ExitCodes.Done;
        }
        RefreshCaches(stdout);
        return ExitCodes.Done;
    }

    /// <summary>Written beside and moved over, so a desktop never reads half an entry.</summary>
    private static void Write(string target, Action<string> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temporary = target + ".new";
        write(temporary);
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>Install writes a link there and nothing else, so a file that is not a link is not ours.</summary>
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static void RemoveLoneCache(string folder, string cache)
    {
        string path = Path.Combine(folder, cache);
        if (File.Exists(path) && !Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any(f => f != path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The folders the files lived in, while empty, up to the data folder (which stays).</summary>
    private void RemoveEmptyFolders(string folder)
    {
        string top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_dataHome));
        for (string? f = Path.GetFullPath(folder); f is not null && f.Length > top.Length && f.StartsWith(top, StringComparison.Ordinal); f = Path.GetDirectoryName(f))
        {
            if (!Directory.Exists(f) || Directory.EnumerateFileSystemEntries(f).Any())
            {
                return;
            }
            Directory.Delete(f);
        }
    }

    /// <summary>The desktop's menu and icon caches, when their tools are installed; run directly, never through a shell.</summary>
    private void RefreshCaches(TextWriter stdout)
    {
        if (Directory.Exists(Applications))
        {
            RunTool(stdout, "update-desktop-database", "--quiet", Applications);
        }
        if (Directory.Exists(Hicolor))
        {
            RunTool(stdout, "gtk-update-icon-cache", "--quiet", "--force", "--ignore-theme-index", Hicolor);
        }
    }

    private void RunTool(TextWriter stdout, string program, params string[] args)
    {
        if (ProgramPath.Find(program, _pathVariable) is not string path)
        {
            return;
        }
        var start = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process? p = Process.Start(start);
            bool done = p?.WaitForExit(10_000) ?? false;
            stdout.WriteLine(done && p!.ExitCode == 0 ? $"ran {program}" : $"{program} did not finish cleanly; the desktop may show the change after its next refresh");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            stdout.WriteLine($"could not run {program}: {e.Message}");
        }
    }
}
