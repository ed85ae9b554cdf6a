/*
 * Feeds settings text to GameSettings and checks both results: the settings read and the warnings
 * passed to the callback. Most tests hand a string to Parse, which needs no file; only the size
 * limit is tested through Load, on a real temporary file. The common rule is that a bad value
 * never stops the reading: it costs a warning and keeps its default, while the other keys still
 * count. Text that is not TOML, or a file that is too large, loses all its settings at once.
 */
using Florimble.Engine.Services.Desktop;

/// <summary>The settings file: every key read, and one warning with the default for each problem.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Only a label for the warnings, as Parse never opens it. The name hides System.IO.File inside
    /// this class, so the real one has to be written out in full below.
    /// </summary>
    private const string File = "/cfg/settings.toml";

    [Fact]
    public void A_full_file_sets_every_key_and_warns_of_nothing()
    {
        var warnings = new List<string>();
        // The modes, addresses and frame limit all differ from their defaults, so a key that was
        // skipped would show in the comparison.
        GameSettings s = GameSettings.Parse("""
            [ads]
            banner_id = "b-1"
            interstitial_id = "i-2"
            app_open_id = "o-3"
            mode = "no-fill"
            [consent]
            mode = "required"
            [review]
            mode = "launch-error"
            [links]
            privacy_site = "https://privacy.example.net/"
            store_web = "http://store.example.net"
            [display]
            max_fps = 144
            """, File, warnings.Add);
        Assert.Empty(warnings);
        // The slash at the end of privacy_site is dropped on reading, so the expected address has
        // none.
        Assert.Equal(
            new GameSettings
            {
                BannerId = "b-1", InterstitialId = "i-2", AppOpenId = "o-3", AdsMode = HouseAdsMode.NoFill, ConsentMode = ConsentMode.Required,
                ReviewMode = ReviewMode.LaunchError, PrivacySite = "https://privacy.example.net", StoreWeb = "http://store.example.net",
                MaxFps = 144,
            },
            s);
    }

    /// <summary>
    /// Rows with a null warning are valid input that equals the defaults: an empty file, and
    /// "display" for max_fps. Mode names are matched by case, so "OK" is refused; an address with a
    /// query is refused too, and 0.4 frames a second is treated like 0. A table given as a number
    /// costs one warning for the whole table.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("[ads]\nmode = \"loud\"", "settings: /cfg/settings.toml: [ads] mode must be one of \"house\", \"no-fill\", \"fail\"; using the default \"house\"")]
    [InlineData("[consent]\nmode = 1", "settings: /cfg/settings.toml: [consent] mode must be one of \"not-required\", \"required\", \"error\"; using the default \"not-required\"")]
    [InlineData("[review]\nmode = \"OK\"", "settings: /cfg/settings.toml: [review] mode must be one of \"ok\", \"request-error\", \"launch-error\"; using the default \"ok\"")]
    [InlineData("[ads]\nbanner_id = 5", "settings: /cfg/settings.toml: [ads] banner_id must be a string; using the default \"\"")]
    [InlineData("[links]\nprivacy_site = \"file:///etc\"", "settings: /cfg/settings.toml: [links] privacy_site must be an http or https address; using the default \"https://florimble.example.org\"")]
    [InlineData("[links]\nstore_web = \"https://s.example/?q=1\"", "settings: /cfg/settings.toml: [links] store_web must be an http or https address; using the default \"https://play.google.com\"")]
    [InlineData("[ads]\nbaner_id = \"x\"", "settings: /cfg/settings.toml: unknown key [ads] baner_id; ignored")]
    [InlineData("ads = 3", "settings: /cfg/settings.toml: ads must be a table ([ads]); its keys keep their defaults")]
    [InlineData("[display]\nmax_fps = \"display\"", null)]
    [InlineData("[display]\nmax_fps = 0", "settings: /cfg/settings.toml: [display] max_fps must be \"display\" or a number of frames a second above 0; using the default \"display\"")]
    [InlineData("[display]\nmax_fps = 0.4", "settings: /cfg/settings.toml: [display] max_fps must be \"display\" or a number of frames a second above 0; using the default \"display\"")]
    [InlineData("[display]\nmax_fps = \"fast\"", "settings: /cfg/settings.toml: [display] max_fps must be \"display\" or a number of frames a second above 0; using the default \"display\"")]
    public void Each_bad_value_costs_one_warning_and_keeps_its_default(string toml, string? warning)
    {
        var warnings = new List<string>();
        GameSettings s = GameSettings.Parse(toml, File, warnings.Add);
        Assert.Equal(warning is null ? [] : [warning], warnings);
        Assert.Equal(GameSettings.Defaults, s);
    }

    [Fact]
    public void A_file_that_is_not_toml_costs_one_warning_and_keeps_every_default()
    {
        var warnings = new List<string>();
        // The first header lacks its closing bracket. The well-formed [review] part after it is
        // not rescued: a syntax error anywhere gives up the whole text.
        GameSettings s = GameSettings.Parse("[ads\nmode = \"fail\"\n[review]\nmode = \"request-error\"", File, warnings.Add);
        string warning = Assert.Single(warnings);
        // The part in brackets holds details of the syntax error, so only the fixed words around
        // it are compared.
        Assert.StartsWith("settings: /cfg/settings.toml: not a valid TOML file (", warning, StringComparison.Ordinal);
        Assert.EndsWith("); every setting keeps its default", warning, StringComparison.Ordinal);
        Assert.Equal(GameSettings.Defaults, s);
    }

    [Fact]
    public void A_file_of_many_problems_reports_the_first_forty_then_one_line_for_the_rest_and_still_reads_its_good_keys()
    {
        var text = new System.Text.StringBuilder("[ads]\nmode = \"fail\"\n");
        for (int i = 0; i < 100; i++)
        {
            text.Append("stray_").Append(i).Append(" = 1\n");
        }
        var warnings = new List<string>();
        GameSettings s = GameSettings.Parse(text.ToString(), File, warnings.Add);
        // With a limit of 40, the 100 stray keys give 40 lines of their own and one closing line
        // for the other 60, 41 in all.
        Assert.Equal(GameSettings.MaxReported + 1, warnings.Count);
        Assert.Equal("settings: /cfg/settings.toml: unknown key [ads] stray_0; ignored", warnings[0]);
        Assert.Equal("settings: /cfg/settings.toml: 60 more problems not shown", warnings[^1]);
        // The warnings ran out long before the keys did, yet the valid mode must still be taken.
        Assert.Equal(HouseAdsMode.Fail, s.AdsMode);

        // Up to the limit, every problem has its own line and no count follows.
        warnings.Clear();
        GameSettings.Parse(string.Concat(Enumerable.Range(0, GameSettings.MaxReported).Select(i => "k" + i + " = 1\n")), File, warnings.Add);
        Assert.Equal(GameSettings.MaxReported, warnings.Count);
        Assert.DoesNotContain(warnings, w => w.Contains("not shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two rows stand on either side of the border: a file of exactly MaxFileBytes is read, and
    /// one byte more is refused.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_file_past_the_size_limit_is_refused_with_one_warning_and_one_at_the_limit_is_read(int pastLimit, bool refused)
    {
        string dir = Directory.CreateTempSubdirectory("florimble-settings-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.toml");
            const string body = "[review]\nmode = \"launch-error\"\n";
            // Padded with a comment to the size wanted: the file is valid TOML either way.
            string padding = "#" + new string('x', (int)GameSettings.MaxFileBytes + pastLimit - body.Length - 2) + "\n";
            // The 2 taken off the padding stands for the "#" and the line end, so body and padding
            // together come to exactly the limit plus pastLimit. The text is all ASCII, so one
            // character is one byte on disk.
            System.IO.File.WriteAllText(path, body + padding);
            // Checks the set-up itself: with a wrong size, the test would no longer probe the
            // border.
            Assert.Equal(GameSettings.MaxFileBytes + pastLimit, new FileInfo(path).Length);

            var warnings = new List<string>();
            GameSettings s = GameSettings.Load(path, warnings.Add);

            if (refused)
            {
                Assert.Equal([$"settings: {path}: larger than 1 MB, far more than a settings file holds; not read, every setting keeps its default"], warnings);
                // The file holds a valid launch-error mode, so finding the defaults proves that
                // its content was not used.
                Assert.Equal(GameSettings.Defaults, s);
            }
            else
            {
                Assert.Empty(warnings);
                Assert.Equal(ReviewMode.LaunchError, s.ReviewMode);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
