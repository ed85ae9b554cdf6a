/// <summary>What the command line says about a wrong line: the exit code, and a first line that names what is wrong.</summary>
public sealed class MessageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-messages-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Appends a data folder to every line, so a command that reads or stores data stays within the
    /// test's folder. The option is accepted after any command, including those that do not use it.
    /// </summary>
    private (int Exit, string Out, string Err) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = CommandLine.Run([.. args, "--data-dir", Path.Combine(_folder, "data")], stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>{0} is a folder, {1} a level file that parses.</summary>
    [Theory]
    // A folder where a file was expected read as "Access to the path '...' is denied".
    [InlineData("levels check {0}", "florimble: cannot read the level file {0}: it is a folder, not a file")]
    [InlineData("levels dump {0}", "florimble: cannot read the level file {0}: it is a folder, not a file")]
    [InlineData("levels solve {0}", "florimble: cannot read the level file {0}: it is a folder, not a file")]
    [InlineData("--headless --levels {0}", "florimble: cannot read the level file {0}: it is a folder, not a file")]
    [InlineData("--headless --script {0}", "florimble: cannot read the script {0}: it is a folder, not a file")]
    [InlineData("--headless --settings {0}", "florimble: cannot read the settings file {0}: it is a folder, not a file")]
    [InlineData("levels check {0}/missing.txt", "florimble: cannot read the level file {0}/missing.txt: Could not find file '{0}/missing.txt'.")]
    [InlineData("levels check {0}/no/levels.txt", "florimble: cannot read the level file {0}/no/levels.txt: the folder {0}/no does not exist")]
    // A number that did not parse was reported as "expected type 'System.Int32'".
    [InlineData("levels solve {1} --tries abc", "florimble: --tries: 'abc' is not a whole number")]
    [InlineData("levels solve --tries 2.5 {1}", "florimble: --tries: '2.5' is not a whole number")]
    [InlineData("levels solve {1} --tries 0", "florimble: --tries: '0' is below 1")]
    [InlineData("levels solve {1} --tries 99999999999", "florimble: --tries: '99999999999' is too large")]
    [InlineData("levels solve {1} --level -99999999999", "florimble: --level: '-99999999999' is below 0")]
    [InlineData("levels solve {1} --level x", "florimble: --level: 'x' is not a whole number")]
    [InlineData("levels solve {1} --level 7", "florimble: --level wants a level index from 0 to 0, not 7")]
    [InlineData("levels solve {1} --seed x", "florimble: --seed wants a whole number from 0, not 'x'")]
    // A command made of commands pointed to the game's help, which does not list them.
    [InlineData("levels", "florimble: 'florimble levels' needs a command: dump, check, solve")]
    [InlineData("prefs", "florimble: 'florimble prefs' needs a command: list, get, set, delete, reset")]
    [InlineData("levels bogus", "florimble: Unrecognized command or argument 'bogus'.")]
    public void A_wrong_line_exits_2_and_says_what_is_wrong(string line, string first)
    {
        // The space in the name is deliberate: messages must show such a path whole.
        string folder = Path.Combine(_folder, "a folder");
        Directory.CreateDirectory(folder);
        string levels = Path.Combine(_folder, "levels.txt");
        // Ten rows of eight zeros and a closing "1" parse as a single level, which is why the
        // `--level 7` case is told the valid range is 0 to 0.
        File.WriteAllText(levels, string.Concat(Enumerable.Repeat("0 0 0 0 0 0 0 0\n", 10)) + "1\n");
        // The line is split before the paths are filled in, so "{0}" becomes one argument even
        // though the folder's name holds a space. Filling in first would cut the path in two.
        string[] args = [.. line.Split(' ').Select(w => string.Format(System.Globalization.CultureInfo.InvariantCulture, w, folder, levels))];

        (int exit, string output, string err) = Cli(args);

        Assert.Equal(2, exit);
        // Errors belong on standard error alone; a script reading standard output must get nothing
        // from a failed command.
        Assert.Equal("", output);
        // Only the first line is compared, because a pointer to the help may follow it.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, first, folder, levels), err.Split('\n')[0]);
    }

    [Fact]
    public void A_wrong_word_in_a_command_points_to_that_commands_help()
    {
        (_, _, string err) = Cli("levels", "solve", "x", "--tries", "abc");
        // The hint names the innermost command, `levels solve`, not just `levels`. The file "x"
        // does not exist, but the bad number is found while parsing, before any file is opened.
        Assert.EndsWith("\nTry 'florimble levels solve --help'.\n", err, StringComparison.Ordinal);
    }

    [Theory]
    // Each command's help listed every option of the game, none of which it reads.
    [InlineData("levels", "dump FILE|check FILE|solve FILE|-h, --help", "--headless|--script|--data-dir|--seed")]
    [InlineData("levels solve", "FILE|--level N|--tries K|--seed N|(default 5)", "--headless|--script|--data-dir|--frames")]
    [InlineData("levels check", "FILE|-h, --help", "--headless|--seed|--data-dir")]
    [InlineData("prefs", "list|get KEY|set KEY VALUE|delete KEY|reset|--data-dir DIR", "--headless|--script|--seed")]
    [InlineData("prefs set", "KEY|VALUE|--float|--string|--data-dir DIR", "--headless|--levels|--seed")]
    [InlineData("", "levels|prefs|install-desktop|--headless|--data-dir DIR|--levels FILE|--screen WxH|--seed N|--scene NAME|--script FILE|--log FILE|--settings FILE|--dt SECONDS|--frames N|--version", "--tries")]
    public void Each_commands_help_lists_its_own_commands_and_options_only(string command, string listed, string absent)
    {
        // Splitting an empty string gives one empty word, which would be passed on as an argument,
        // so the game's own help needs an empty list.
        string[] words = command.Length == 0 ? [] : command.Split(' ');
        // Asks in both spellings and both positions, for example `levels solve --help` and `-h
        // levels solve`: a help option placed before the command must still show that command's
        // help.
        foreach (string[] line in new string[][] { [.. words, "--help"], ["-h", .. words] })
        {
            (int exit, string help, string err) = Cli(line);

            Assert.True(exit == 0, err);
            // With no command the expected start would end in a space, which `TrimEnd` removes.
            Assert.StartsWith($"Usage: florimble {command}".TrimEnd(), help, StringComparison.Ordinal);
            Assert.All(listed.Split('|'), item => Assert.Contains("  " + item, help, StringComparison.Ordinal));
            // The newline limits the check to items that begin a line of the list, so a
            // description may still mention another option in passing.
            Assert.All(absent.Split('|'), item => Assert.DoesNotContain("\n  " + item, help, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_options_of_the_game_still_stand_anywhere_in_a_commands_line()
    {
        // The help lists only what a command reads; the parser must still take every option wherever it stands.
        string levels = Path.Combine(_folder, "levels.txt");
        File.WriteAllText(levels, string.Concat(Enumerable.Repeat("0 0 0 0 0 0 0 0\n", 10)) + "1\n");

        // The game's options stand before and after the command here, and `levels check` must
        // accept them although its help does not list them.
        Assert.Equal(0, Cli("--headless", "levels", "check", levels, "--frames", "3").Exit);
        // Here the option stands between `prefs` and its own subcommand, where it must not be
        // taken for the subcommand.
        Assert.Equal(0, Cli("prefs", "--seed", "4", "list").Exit);
    }
}
