/// <summary>The play's options read without the parser, and the lines left to it.</summary>
public sealed class PlainPlayTests
{
    /// <summary>
    /// The rows mix accepted lines in any option order. A value is only carried as text here:
    /// "--frames x" comes back as the string x, so a non-null result says that the line has a plain
    /// shape, not that its values are good.
    /// </summary>
    [Theory]
    [InlineData("", "False")]
    [InlineData("--frames 2", "False frames=2")]
    [InlineData("--headless --seed 9 --data-dir /tmp/d", "True data-dir=/tmp/d seed=9")]
    [InlineData("--seed 9 --headless --screen 1080x1920 --scene Arcade", "True screen=1080x1920 seed=9 scene=Arcade")]
    [InlineData("--levels a --script b --log c --settings d --dt 0.5", "False levels=a script=b log=c settings=d dt=0.5")]
    // Bad values are the play's to judge, as they are after the parser.
    [InlineData("--screen huge --frames x", "False screen=huge frames=x")]
    public void A_line_of_play_options_is_read_as_the_parser_reads_it(string line, string expected)
    {
        PlayValues? values = CommandLine.ReadPlainPlay(Words(line));

        Assert.NotNull(values);
        // The array fixes the order of the output whatever the order typed, so "--seed 9
        // --headless --screen 1080x1920" is expected with screen before seed. Headless prints in
        // every case, which is why the empty line reads as "False"; options left unset give an
        // empty string and are filtered out.
        string read = string.Join(' ', new[]
        {
            values.Headless.ToString(),
            Named("data-dir", values.DataDir), Named("levels", values.Levels), Named("screen", values.Screen), Named("seed", values.Seed),
            Named("scene", values.Scene), Named("script", values.Script), Named("log", values.Log), Named("settings", values.Settings),
            Named("dt", values.Dt), Named("frames", values.Frames),
        }.Where(p => p.Length > 0));
        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    [InlineData("prefs list")]
    [InlineData("--data-dir d levels check f")]
    [InlineData("--frames")]
    [InlineData("--frames 2 --frames 3")]
    [InlineData("--frames=2")]
    [InlineData("--seed -1")]
    [InlineData("--script @more-options")]
    [InlineData("--headless true")]
    [InlineData("--headless --headless")]
    [InlineData("-- --frames 2")]
    [InlineData("--fullscreen")]
    public void Any_other_line_goes_to_the_parser(string line) =>
        Assert.Null(CommandLine.ReadPlainPlay(Words(line)));

    [Fact]
    public void An_empty_value_goes_to_the_parser() =>
        Assert.Null(CommandLine.ReadPlainPlay(["--log", ""]));

    /// <summary>
    /// Dropping empty entries turns "" into no words at all, as the first row needs. It also means
    /// that an empty value cannot be written in a row, so that test passes its array directly.
    /// </summary>
    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static string Named(string name, string? value) => value is null ? "" : name + "=" + value;
}
