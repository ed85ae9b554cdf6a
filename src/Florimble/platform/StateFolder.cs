namespace Florimble.Platform;

/// <summary>
/// The state folder: what a window run leaves behind for the next one (its log, the window's
/// place, the record of what was compiled while it started). $XDG_STATE_HOME/florimble, else ~/.local/state/florimble. Headless runs never touch it.
/// </summary>
public static class StateFolder
{
    public const string LogName = "florimble.log";

    public const string WindowName = "window.txt";

    /// <summary>The runtime's record of what it compiled while the last window run started.</summary>
    public const string JitProfileName = "jit.profile";

    /// <summary>The folder by the rule; a relative XDG_STATE_HOME is ignored, as the XDG rules say.</summary>
    public static string Path(Func<string, string?> environment, string home)
    {
        string? xdg = environment("XDG_STATE_HOME");
        return !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? System.IO.Path.Combine(xdg, "florimble")
            : System.IO.Path.Combine(home, ".local", "state", "florimble");
    }

    public static string Default() => Path(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Opens the run's log in <paramref name="folder"/>, keeping the previous run's as florimble.log.1.
    /// A folder that cannot be written costs one line on <paramref name="stderr"/> and gives null: the game plays on.
    /// </summary>
    public static StreamWriter? OpenLog(string folder, TextWriter stderr)
    {
        string log = System.IO.Path.Combine(folder, LogName);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(log))
            {
                File.Move(log, log + ".1", overwrite: true);
            }
            return new StreamWriter(log, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"florimble: cannot write the log in {folder}: {e.Message.TrimEnd('.')}; playing on without it");
            return null;
        }
    }
}
