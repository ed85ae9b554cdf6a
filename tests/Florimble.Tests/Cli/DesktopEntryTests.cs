using System.Text;

/// <summary>The desktop entry's command and the install and uninstall commands, in a data folder of their own.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Icons => Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    [Theory]
    [InlineData("/opt/florimble/florimble")]
    [InlineData("/home/ada/My Games/florimble")]
    [InlineData("/home/ada/\"quoted\"/florimble")]
    [InlineData("/home/ada/$HOME/`reboot`/florimble")]
    [InlineData(@"/home/ada/back\slash\\/florimble")]
    [InlineData("/home/ada/100%/%f %u %%/florimble")]
    [InlineData("/home/ada/a;b&c|d>e<f*g?h#i(j)k~l'm/florimble")]
    [InlineData("/home/ada/jeux vidéo/フロリンブル/florimble")]
    public void Exec_gives_back_every_awkward_path_as_one_word_exactly(string path)
    {
        string entry = DesktopEntry.Text(["/usr/bin/dotnet", path])!;

        string exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal(["/usr/bin/dotnet", path], ExecWords(exec));
    }

    [Theory]
    [InlineData("/home/ada/new\nline/florimble")]
    [InlineData("/home/ada/tab\there/florimble")]
    public void A_path_with_a_control_character_gets_no_entry_at_all(string path)
    {
        Assert.Null(DesktopEntry.Text([path]));
        var stderr = new StringWriter();
        Assert.Equal(2, new DesktopInstall(Env(Path.Combine(_folder, "data")), Icons).Install([path], TextWriter.Null, stderr));
        Assert.Contains("control character", stderr.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")));
    }

    [Theory]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/f/florimble.dll", "/usr/share/dotnet/dotnet|/opt/f/florimble.dll")]
    [InlineData("/opt/f/florimble", "/opt/f/florimble.dll", "/opt/f/florimble")]
    public void The_command_is_the_executable_or_the_runtime_with_the_games_dll(string process, string dll, string expected)
    {
        Assert.Equal(expected, string.Join('|', DesktopEntry.Command(process, dll)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uninstall_removes_exactly_what_install_wrote(bool otherFilesThere)
    {
        string data = Path.Combine(_folder, "data");
        string other = Path.Combine(data, "applications", "other.desktop");
        string otherIcon = Path.Combine(data, "icons", "hicolor", "48x48", "apps", "other.png");
        if (otherFilesThere)
        {
            foreach (string f in new[] { other, otherIcon })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, "not ours");
            }
        }
        string[] before = Tree(data);
        var install = new DesktopInstall(Env(data), Icons);
        var stdout = new StringWriter();

        Assert.Equal(0, install.Install(["/opt/My Games/florimble"], stdout, TextWriter.Null));
        string[] wrote = Lines(stdout, "wrote ");
        Assert.Equal(6, wrote.Length);
        Assert.Contains(Path.Combine(data, "applications", "florimble.desktop"), wrote);
        Assert.Contains(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "florimble.png"), wrote);
        Assert.All(wrote, f => Assert.True(File.Exists(f), f));
        // Installing twice is installing once.
        Assert.Equal(0, install.Install(["/opt/My Games/florimble"], TextWriter.Null, TextWriter.Null));

        stdout = new StringWriter();
        Assert.Equal(0, install.Uninstall(stdout, TextWriter.Null));
        Assert.Equal(wrote.Order(StringComparer.Ordinal), Lines(stdout, "removed ").Order(StringComparer.Ordinal));
        Assert.Equal(before, Tree(data));

        stdout = new StringWriter();
        Assert.Equal(0, install.Uninstall(stdout, TextWriter.Null));
        Assert.StartsWith("nothing to remove", stdout.ToString(), StringComparison.Ordinal);
    }

    private Func<string, string?> Env(string dataHome) => name => name switch
    {
        "XDG_DATA_HOME" => dataHome,
        "HOME" => Path.Combine(_folder, "home"),
        // No cache tools: what they would write is theirs, not the installer's.
        "PATH" => "",
        _ => null,
    };

    private static string[] Lines(StringWriter w, string prefix) =>
        [.. w.ToString().Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..])];

    private static string[] Tree(string folder) => Directory.Exists(folder)
        ? [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)]
        : [];

    /// <summary>
    /// Reads Exec as a desktop would: the string escapes first, then field codes, then the quoted
    /// words. Anything outside the rules fails the test instead of being guessed at.
    /// </summary>
    private static List<string> ExecWords(string value)
    {
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\')
            {
                char next = value[++i];
                unescaped.Append(next switch { '\\' => '\\', 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => throw new FormatException($"bad string escape \\{next}") });
            }
            else
            {
                unescaped.Append(value[i]);
            }
        }
        string line = unescaped.ToString();
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '%')
            {
                Assert.True(line[++i] == '%', "a field code in Exec");
                word.Append('%');
            }
            else if (quoted && c == '\\')
            {
                char next = line[++i];
                Assert.Contains(next, "\"`$\\");
                word.Append(next);
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ' ' && !quoted)
            {
                words.Add(word.ToString());
                word.Clear();
            }
            else
            {
                Assert.True(quoted || !" \t\n\"'\\><~|&;$*?#()`".Contains(c, StringComparison.Ordinal), $"reserved '{c}' outside quotes");
                Assert.True(!quoted || c is not ('"' or '`' or '$' or '\\'), $"unescaped '{c}' inside quotes");
                word.Append(c);
            }
        }
        Assert.False(quoted, "an unclosed quote");
        words.Add(word.ToString());
        return words;
    }
}
