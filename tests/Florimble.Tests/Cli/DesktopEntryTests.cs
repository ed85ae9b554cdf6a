/*
 * Checks that the game can be entered in a Linux desktop's menu from any folder and taken out
 * again without traces. The text tests build an entry with `DesktopEntry` and decode its Exec line
 * with `ExecWords`, a strict reader written independently of the writer. The install tests run
 * `DesktopInstall` with the made-up environment from `Env`, so that its writes land under the
 * test's temporary folder, and compare its reports with the disk through `Lines` and `Tree`. The
 * last test hands an installed entry to the desktop's real tools and is skipped where they are
 * missing.
 */
using System.Diagnostics;
using System.Text;
using Florimble.Engine.Services.Desktop;

/// <summary>The desktop entry's command and the install and uninstall commands, in a data folder of their own.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>A folder name with what a shell, the desktop entry rules and GLib each treat specially.</summary>
    private const string AwkwardFolder = "My 100% \"Games\" 'x' $HOME `id` back\\slash";

    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share this folder.
    /// </summary>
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
        // None of these paths holds a control character, the case in which `Text` returns null.
        string entry = DesktopEntry.Text(["/usr/bin/dotnet", path])!;

        // `Single` also fails the test if the entry has no Exec line or more than one.
        string exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal(["/usr/bin/dotnet", path], ExecWords(exec));
    }

    [Theory]
    [InlineData("/home/ada/new\nline/florimble")]
    [InlineData("/home/ada/tab\there/florimble")]
    public void A_path_with_a_control_character_gets_no_entry_at_all(string path)
    {
        // The refusal is checked at both levels: `Text` returns null, and `Install` turns that
        // into exit 2 before it has created even the data folder.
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
        // Started through the runtime, the game needs two words, the runtime and the dll; started
        // through its own executable, that path alone is enough and the dll is dropped. The words
        // are joined with '|' so that one attribute string can hold the expected list.
        Assert.Equal(expected, string.Join('|', DesktopEntry.Command(process, dll)));
    }

    [Theory]
    [InlineData(false, "/opt/My Games/florimble")]
    [InlineData(true, "/opt/My Games/florimble")]
    [InlineData(false, "/opt/100%/florimble")]
    [InlineData(false, "/opt/\"quoted\"/florimble")]
    public void Uninstall_removes_exactly_what_install_wrote(bool otherFilesThere, string game)
    {
        string data = Path.Combine(_folder, "data");
        string other = Path.Combine(data, "applications", "other.desktop");
        string otherIcon = Path.Combine(data, "icons", "hicolor", "48x48", "apps", "other.png");
        if (otherFilesThere)
        {
            // These foreign files sit in folders the installer also uses, so uninstall may not
            // remove those folders wholesale.
            foreach (string f in new[] { other, otherIcon })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(f)!);
                File.WriteAllText(f, "not ours");
            }
        }
        // Taken before the install, so the final comparison also catches folders left behind.
        // Without foreign files the data folder does not exist yet and the snapshot is empty; an
        // empty data folder left afterwards would compare equal.
        string[] before = Tree(data);
        var install = new DesktopInstall(Env(data), Icons);
        var stdout = new StringWriter();

        Assert.Equal(0, install.Install([game], stdout, TextWriter.Null));
        string[] wrote = Lines(stdout, "wrote ");
        // A path with '%' or '"' gets a link in the applications folder for the entry to name,
        // which makes one more file: 7 instead of 6. The space in "My Games" needs only quoting,
        // so that case stays at 6.
        bool linked = game.Contains('%', StringComparison.Ordinal) || game.Contains('"', StringComparison.Ordinal);
        Assert.Equal(linked ? 7 : 6, wrote.Length);
        Assert.Contains(Path.Combine(data, "applications", "florimble.desktop"), wrote);
        Assert.Contains(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "florimble.png"), wrote);
        Assert.Equal(linked, wrote.Contains(Path.Combine(data, "applications", "florimble")));
        // The link's target does not exist on the test machine; `File.Exists` still answers true,
        // because it falls back to the link itself when the target cannot be reached.
        Assert.All(wrote, f => Assert.True(File.Exists(f), f));
        // Installing twice is installing once.
        Assert.Equal(0, install.Install([game], TextWriter.Null, TextWriter.Null));

        stdout = new StringWriter();
        Assert.Equal(0, install.Uninstall(stdout, TextWriter.Null));
        // Both lists are sorted because uninstall may remove files in another order than install
        // wrote them.
        Assert.Equal(wrote.Order(StringComparer.Ordinal), Lines(stdout, "removed ").Order(StringComparer.Ordinal));
        Assert.Equal(before, Tree(data));

        // Uninstalling when nothing is installed is a success with a message, not an error.
        stdout = new StringWriter();
        Assert.Equal(0, install.Uninstall(stdout, TextWriter.Null));
        Assert.StartsWith("nothing to remove", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_moved_out_of_an_awkward_folder_is_named_directly_again()
    {
        string data = Path.Combine(_folder, "data");
        var install = new DesktopInstall(Env(data), Icons);
        string link = Path.Combine(data, "applications", "florimble");

        Assert.Equal(0, install.Install(["/opt/100%/florimble"], TextWriter.Null, TextWriter.Null));
        // `LinkTarget` reads the link without following it, so the game need not exist. The target
        // holds the '%' unescaped.
        Assert.Equal("/opt/100%/florimble", new FileInfo(link).LinkTarget);
        // The entry names the link instead of the game, which keeps the '%' out of Exec.
        Assert.Contains($"Exec=\"{link}\"\n", File.ReadAllText(Path.Combine(data, "applications", "florimble.desktop")), StringComparison.Ordinal);

        Assert.Equal(0, install.Install(["/opt/games/florimble"], TextWriter.Null, TextWriter.Null));
        // The second install must clear the link the first one made, or it would stay behind
        // pointing at the old folder.
        Assert.False(File.Exists(link));
        Assert.Contains("Exec=\"/opt/games/florimble\"\n", File.ReadAllText(Path.Combine(data, "applications", "florimble.desktop")), StringComparison.Ordinal);
    }

    [DesktopToolsTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_installed_entry_validates_and_GLib_starts_it_from_an_awkward_folder(bool asDll)
    {
        // GLib refused an entry whose program's path held a '%', escaped as the rules say; Debian 12's
        // validator refused Version=1.5, and every validator the category PuzzleGame.
        string folder = Path.Combine(_folder, AwkwardFolder);
        Directory.CreateDirectory(folder);
        string started = Path.Combine(_folder, "started.txt");
        // The two cases put the awkward folder in different places. As an executable, the program
        // itself lies in it, so the link is exercised; as a dll, the program has a plain path and
        // the awkward one is an argument, which only escaping can carry through.
        string program = asDll ? Path.Combine(_folder, "runtime") : Path.Combine(folder, "florimble");
        // Stands in for the game: notes the words it was started with.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' started \"$@\" > '{started}'\n");
        // A freshly written file has no execute permission, and the launch would fail without it.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string[] command = asDll ? [program, Path.Combine(folder, "florimble.dll")] : [program];
        string data = Path.Combine(_folder, "data");
        var stderr = new StringWriter();
        Assert.True(new DesktopInstall(Env(data), Icons).Install(command, TextWriter.Null, stderr) == 0, stderr.ToString());
        string entry = Path.Combine(data, "applications", "florimble.desktop");

        (int valid, string said) = Tool("desktop-file-validate", entry);
        // Output counts as a failure even with exit 0, so the validator's warnings and hints fail
        // the test too.
        Assert.True(valid == 0 && said.Length == 0, $"desktop-file-validate: exit {valid}: {said}\n{File.ReadAllText(entry)}");

        (int launched, string why) = Tool("gio", "launch", entry);
        Assert.True(launched == 0, $"gio launch: exit {launched}: {why}\n{File.ReadAllText(entry)}");
        DateTime giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The launch can return before the program has run, and the shell's redirection creates
        // the file before anything is written to it. Waiting for a final newline avoids reading it
        // while still empty.
        while (!File.Exists(started) || !File.ReadAllText(started).EndsWith('\n'))
        {
            Assert.True(DateTime.UtcNow < giveUp, "GLib did not start the program within 30 s");
            Thread.Sleep(50);
        }
        // The program's own path is not among its arguments, so it is skipped: the executable case
        // expects only "started", the dll case "started" and then the dll's path unchanged.
        Assert.Equal(["started", .. command.Skip(1)], File.ReadAllText(started).TrimEnd('\n').Split('\n'));
    }

    /// <summary>Runs a tool to its end; its exit code and both its streams.</summary>
    private static (int Exit, string Output) Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        // One stream is read in the background while the other is read here. Reading them one
        // after the other could block for good once the tool fills the pipe nobody is reading.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            return (-1, "did not end within 60 s");
        }
        return (p.ExitCode, (stdout.Result + stderr).Trim());
    }

    /// <summary>
    /// Stands in for the process environment. HOME is also inside the test's folder, so a fallback
    /// to it would not reach the real one, and unlisted names read as unset.
    /// </summary>
    private Func<string, string?> Env(string dataHome) => name => name switch
    {
        "XDG_DATA_HOME" => dataHome,
        "HOME" => Path.Combine(_folder, "home"),
        // No cache tools: what they would write is theirs, not the installer's.
        "PATH" => "",
        _ => null,
    };

    /// <summary>
    /// Picks the paths out of the installer's report: "wrote /a/b" with the prefix "wrote " gives
    /// "/a/b".
    /// </summary>
    private static string[] Lines(StringWriter w, string prefix) =>
        [.. w.ToString().Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..])];

    /// <summary>
    /// Lists folders as well as files, in ordinal order so that two snapshots can be compared
    /// directly. A missing folder counts as empty.
    /// </summary>
    private static string[] Tree(string folder) => Directory.Exists(folder)
        ? [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)]
        : [];

    /// <summary>
    /// Reads Exec as a desktop would: the string escapes first, then field codes, then the quoted
    /// words. Anything outside the rules fails the test instead of being guessed at.
    /// </summary>
    private static List<string> ExecWords(string value)
    {
        // A dollar sign in a path is written as two backslashes and '$'. This pass leaves one
        // backslash and '$', and the pass below, inside quotes, leaves '$'. A literal backslash
        // therefore takes four in the file.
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
            // Checked before the quotes, since "%%" means one '%' inside them as well as outside.
            // A '%' followed by anything else would be a field code and fails.
            if (c == '%')
            {
                Assert.True(line[++i] == '%', "a field code in Exec");
                word.Append('%');
            }
            else if (quoted && c == '\\')
            {
                char next = line[++i];
                // Inside quotes a backslash may stand only before these four characters.
                Assert.Contains(next, "\"`$\\");
                word.Append(next);
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ' ' && !quoted)
            {
                // Each unquoted space ends a word, so two in a row would add an empty word and
                // fail the caller's comparison.
                words.Add(word.ToString());
                word.Clear();
            }
            else
            {
                // A backslash or a single quote outside double quotes ends up here and fails.
                Assert.True(quoted || !" \t\n\"'\\><~|&;$*?#()`".Contains(c, StringComparison.Ordinal), $"reserved '{c}' outside quotes");
                Assert.True(!quoted || c is not ('"' or '`' or '$' or '\\'), $"unescaped '{c}' inside quotes");
                word.Append(c);
            }
        }
        Assert.False(quoted, "an unclosed quote");
        // No space follows the last word, so it is added after the loop.
        words.Add(word.ToString());
        return words;
    }
}

/// <summary>A theory that is skipped, with the reason, where the desktop's own tools are not installed.</summary>
public sealed class DesktopToolsTheoryAttribute : TheoryAttribute
{
    public DesktopToolsTheoryAttribute()
    {
        // Pairs each program with the package that provides it, so the skip reason tells the
        // reader what to install.
        string[] missing = [.. new[] { ("desktop-file-validate", "desktop-file-utils"), ("gio", "libglib2.0-bin") }
            .Where(t => ProgramPath.Find(t.Item1) is null)
            .Select(t => $"{t.Item1} (package {t.Item2})")];
        // A null `Skip` lets the theory run; any text skips it and is shown as the reason.
        Skip = missing.Length == 0 ? null : "skipped: not installed: " + string.Join(", ", missing);
    }
}
