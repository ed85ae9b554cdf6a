/*
 * Checks how the game's saved values are written, named and read back through `DataGame` and the
 * player settings, over an in-memory preference store. A test that needs to prepare or inspect
 * stored values creates the store itself and hands it to the engine; the others use the engine's
 * own. Passing one store to two engines in turn stands for closing and reopening the game.
 */
using Florimble.Engine.Storage;

public class DataGameTests
{
    [Fact]
    public void First_run_writes_the_three_settings_and_a_second_call_changes_nothing()
    {
        var store = new MemoryPreferenceStore();
        using var t = new TestEngine(preferences: store);
        DataGame data = t.Engine.Game.DataGame;
        data.initKey();
        Assert.Equal(new[] { "levelmax=1", "music=1", "sound=1" }, store.Entries().Select(e => $"{e.Key}={e.Value}"));

        // One value is changed and one key removed before the second call. Music must then read 0
        // rather than 1, which shows that `initKey` does not restore a single missing key once the
        // first run is done.
        store.SetInt("sound", 0);
        store.DeleteKey("music");
        data.initKey();
        Assert.Equal(0, data.getI_PlayPref(DataGame.sound));
        Assert.Equal(0, data.getI_PlayPref(DataGame.music));
    }

    [Fact]
    public void Absent_keys_read_as_zero_and_level_keys_are_plain_decimal()
    {
        using var t = new TestEngine();
        DataGame data = t.Engine.Game.DataGame;
        Assert.Equal(0, data.GetStateLevel(9));
        Assert.Equal(0f, data.getF_PlayPref("nothing"));
        Assert.Equal("", data.getS_PlayPref("nothing"));
        // Written through `DataGame` but read straight from the preferences, which pins the stored
        // key as "level9", without zero padding. Changing that format would lose sight of progress
        // already saved.
        data.setI_PlayPref(DataGame.KeyOfLevel(9), 2);
        Assert.Equal(2, t.Engine.Preferences.GetInt("level9"));
        Assert.Equal("level120", DataGame.KeyOfLevel(120));
    }

    /// <summary>
    /// Level, star and score keys count as progress only with a decimal number after the prefix, so
    /// "level", "level-1" and "score.x" do not. Statistics count by their full name: "stats.shots"
    /// does, "stats.other" does not. Settings must stay outside, since a player may lower them.
    /// </summary>
    [Theory]
    [InlineData("levelmax", true)]
    [InlineData("level0", true)]
    [InlineData("level417", true)]
    [InlineData("level", false)]
    [InlineData("level-1", false)]
    [InlineData("levelx", false)]
    [InlineData("sound", false)]
    [InlineData("music", false)]
    [InlineData("stars.0", true)]
    [InlineData("score.119", true)]
    [InlineData("arcade.best", true)]
    [InlineData("stats.shots", true)]
    [InlineData("stats.arcade_seconds", true)]
    [InlineData("stars.", false)]
    [InlineData("score.x", false)]
    [InlineData("stats.other", false)]
    [InlineData("volume.music", false)]
    public void Only_progress_keys_are_kept_from_being_lowered(string key, bool rising)
    {
        Assert.Equal(rising, DataGame.IsProgressKey(key));
    }

    [Fact]
    public void A_relaunch_starts_the_globals_at_zero_while_the_store_keeps_its_values()
    {
        var store = new MemoryPreferenceStore();
        // The first engine is disposed before the second starts, so only the store can carry
        // anything over. Level 8 survives in it, while the fields of `Utils` begin again at false
        // and zero.
        using (var first = new TestEngine(preferences: store))
        {
            Utils utils = first.Engine.Game.Utils;
            utils.levelSelect = 7;
            utils.countInterstitial = 2;
            utils.countRateGame = 19;
            utils.gamerun = true;
            first.Engine.Game.DataGame.setI_PlayPref(DataGame.levelmax, 8);
        }
        using var relaunched = new TestEngine(preferences: store);
        Utils fresh = relaunched.Engine.Game.Utils;
        Assert.Equal((false, 0, 0, 0), (fresh.gamerun, fresh.levelSelect, fresh.countInterstitial, fresh.countRateGame));
        Assert.Equal(8, relaunched.Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax));
    }

    /// <summary>
    /// Guards against a value stored as the wrong type (prefs set volume.music 0.5 --string) being
    /// read as the default without a word, or warned about on every read.
    /// </summary>
    [Theory]
    [InlineData("volume.music", "0.5", 1f, "a string where a float is expected; it reads as the default, 1")]
    [InlineData("symbols", 1f, false, "a float where an integer is expected; it reads as the default, 0")]
    [InlineData("aimguide", "1", false, "a string where an integer is expected; it reads as the default, 0")]
    [InlineData("levelmax", "7", 0, "a string where an integer is expected; it reads as the default, 0")]
    [InlineData("level3", 2f, 0, "a float where an integer is expected; it reads as the default, 0")]
    [InlineData("volume.sound", 0.5f, 0.5f, null)]
    public void A_stored_value_of_the_wrong_type_is_warned_about_once_and_reads_as_the_default(string key, object stored, object reads, string? warning)
    {
        var store = new MemoryPreferenceStore();
        // The type of the test value decides how it is stored. Anything that isn't a string must
        // be a boxed float, as the cast throws for a boxed int.
        if (stored is string text)
        {
            store.SetString(key, text);
        }
        else
        {
            store.SetFloat(key, (float)stored);
        }
        using var t = new TestEngine(preferences: store);
        // Each key is read the way the game reads it, through its own property or method, and
        // boxed so that floats, booleans and integers fit one test. The last arm reads level 3, so
        // a new row with another key needs an arm of its own.
        Func<object> read = key switch
        {
            "volume.music" => () => t.Engine.Game.PlayerSettings.MusicSlider,
            "volume.sound" => () => t.Engine.Game.PlayerSettings.SoundSlider,
            "symbols" => () => t.Engine.Game.PlayerSettings.Symbols,
            "aimguide" => () => t.Engine.Game.PlayerSettings.AimGuide,
            "levelmax" => () => t.Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax),
            _ => () => t.Engine.Game.DataGame.GetStateLevel(3),
        };

        object first = read();
        // The second read is there for the warning count: the value must stay the same without a
        // second message being logged.
        object second = read();

        Assert.Equal(first, second);
        Assert.Equal(reads, first);
        string[] warnings = [.. t.LogLines.Lines.Where(l => l.Level == Florimble.Engine.Logging.LogLevel.Warning).Select(l => l.Message)];
        // A null warning means that the type was right, and the log must then hold no warning at
        // all. Otherwise the list must contain exactly this one message.
        Assert.Equal(warning is null ? [] : [$"preferences: {key} holds {warning}"], warnings);
    }
}
