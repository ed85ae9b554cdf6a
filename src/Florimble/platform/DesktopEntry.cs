using System.Text;

namespace Florimble.Platform;

/// <summary>
/// The desktop entry that starts the game from the desktop's menus, written by the Desktop Entry
/// rules: every word of Exec is quoted and escaped, so no folder name can change the command.
/// </summary>
public static class DesktopEntry
{
    /// <summary>The command that starts this game: the executable, or the runtime and the game's dll when run as a dll.</summary>
    public static string[] Command(string processPath, string entryAssembly)
    {
        string name = Path.GetFileNameWithoutExtension(processPath);
        return string.Equals(name, "dotnet", StringComparison.Ordinal) ? [processPath, entryAssembly] : [processPath];
    }

    /// <summary>The entry's text; null when a word of the command cannot be written in an entry at all.</summary>
    public static string? Text(IReadOnlyList<string> command)
    {
        var exec = new StringBuilder();
        foreach (string word in command)
        {
            if (ExecWord(word) is not string quoted)
            {
                return null;
            }
            exec.Append(exec.Length == 0 ? "" : " ").Append(quoted);
        }
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Version=1.0\n"
            + "Name=Florimble\n"
            + "GenericName=Bubble-shooter puzzle\n"
            + "Comment=Aim, shoot and match three or more bubbles of one colour to clear the board\n"
            + $"Exec={exec}\n"
            + "Icon=florimble\n"
            + "Terminal=false\n"
            + "Categories=Game;LogicGame;\n"
            + "Keywords=bubble;puzzle;shooter;match;\n"
            // The window's class is its title, so the desktop matches the window to this entry.
            + "StartupWMClass=Florimble\n";
    }

    /// <summary>
    /// Whether <paramref name="word"/> needs an escape in Exec ('"', '`', '$', '\' or '%'). Not every
    /// launcher undoes them as the rules say: GLib refuses an entry whose program holds "%%", and
    /// simpler launchers keep the backslashes.
    /// </summary>
    public static bool NeedsEscape(string word) => word.AsSpan().IndexOfAny("\"`$\\%") >= 0;

    /// <summary>
    /// One word of Exec: in double quotes with '"', '`', '$' and '\' escaped by a backslash, '%'
    /// doubled (it starts a field code), then every backslash doubled again because Exec is a
    /// string value. Control characters (a newline in a folder name) have no safe form: null.
    /// </summary>
    public static string? ExecWord(string word)
    {
        var sb = new StringBuilder(word.Length + 8);
        sb.Append('"');
        foreach (char c in word)
        {
            if (char.IsControl(c))
            {
                return null;
            }
            switch (c)
            {
                case '"' or '`' or '$':
                    sb.Append(@"\\").Append(c);
                    break;
                case '\\':
                    sb.Append(@"\\\\");
                    break;
                case '%':
                    sb.Append("%%");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
