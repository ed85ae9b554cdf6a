/*
 * Runs the whole game through `CommandLine.Run` with a settings file and an input script, then
 * judges the run by its exit code and its log. `Run` writes both files into the test's temporary
 * folder, captures the error stream and reduces it to lines of level and message. The tests
 * compare those lines, so the wording and order of the log messages are part of what they check.
 */
using System.Text.RegularExpressions;

/// <summary>The start screen run headless from the command line with a settings file: consent, ads, menu services.</summary>
public sealed partial class StartScreenServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each run starts with its own empty folder,
    /// and `Dispose` removes it together with the game's data.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-services-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string[] Lines, string Err) Run(string settings, string script)
    {
        string settingsFile = Path.Combine(_folder, "settings.toml");
        File.WriteAllText(settingsFile, settings);
        string scriptFile = Path.Combine(_folder, "run.script");
        File.WriteAllText(scriptFile, script);
        var stderr = new StringWriter();
        // The seed is fixed and the data folder lies inside the test's own, so a run depends
        // neither on chance nor on saved progress.
        int exit = CommandLine.Run(
            ["--headless", "--data-dir", Path.Combine(_folder, "data"), "--seed", "7", "--settings", settingsFile, "--script", scriptFile, "--frames", "600"],
            new StringWriter(), stderr);
        string err = stderr.ToString();
        // Drops the leading number, which may vary between runs: "12 info Loading interstitial
        // ad." becomes "info Loading interstitial ad.". Lines that don't fit the pattern are left
        // out here but remain in `err`, which the assertions print on failure.
        string[] lines = [.. err.Split('\n').Select(l => LogLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value)];
        return (exit, lines, err);
    }

    [GeneratedRegex(@"^\d+ (info|warning|error) (.*)$")]
    private static partial Regex LogLine();

    [Fact]
    public void With_consent_not_required_the_start_screen_runs_the_consent_flow_then_requests_the_banner_then_the_interstitial()
    {
        (int exit, string[] lines, string err) = Run(
            "[consent]\nmode = \"not-required\"\n[links]\nstore_web = \"https://store.example.net\"\n",
            """
            until-log 60 Interstitial ad loaded with response
            press ShowPanelMenu
            press ShareApp
            expect-text Share message copied to the clipboard
            press UpdatePrivacyButton
            press PrivacyClose
            press RateUs
            wait 2
            quit
            """);
        Assert.True(exit == 0, err);
        // `IndexOf` gives -1 when the line is missing, which the next check turns into a failure
        // showing the full log. The five lines from here must follow one another directly, so any
        // other message logged between them fails the test.
        int start = Array.IndexOf(lines, "info consent: information updated, consent is not required");
        Assert.True(start > 0, err);
        Assert.Equal(
            ["info consent: information updated, consent is not required", "info Creating banner view.", "info Banner view created.", "info Banner view created.", "info Loading interstitial ad."],
            lines[start..(start + 5)]);
        // Keeps just the lines caused by the menu presses. They come in the script's order:
        // sharing first, then the privacy form, then the rating page.
        string[] menu = [.. lines.Where(l => l.Contains("platform: ", StringComparison.Ordinal) || l.Contains("privacy", StringComparison.OrdinalIgnoreCase))];
        Assert.Equal(
            ["info platform: copied to the clipboard with the run's own clipboard", "info Showing privacy options form.", "info Privacy button clicked!",
             "info platform: a desktop has no store app; opening the store's web page instead",
             "info platform: opening https://store.example.net/store/apps/details?id=com.tavelor.zumbrelix"],
            menu);
        Assert.DoesNotContain(lines, l => l.StartsWith("warning", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_is_not_toml_costs_one_warning_and_the_game_runs_on_the_defaults()
    {
        (int exit, string[] lines, string err) = Run("[consent\nmode = \"error\"\n", "until-log 60 Interstitial ad loaded with response\nquit");
        Assert.True(exit == 0, err);
        string warning = Assert.Single(lines, l => l.StartsWith("warning", StringComparison.Ordinal));
        // Only the start is compared, up to the opening bracket, because the parser's own
        // explanation follows it.
        Assert.StartsWith("warning settings: " + Path.Combine(_folder, "settings.toml") + ": not a valid TOML file (", warning, StringComparison.Ordinal);
        Assert.Contains("info consent: information updated, consent is not required", lines);
    }
}
