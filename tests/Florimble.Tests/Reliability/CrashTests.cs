/*
 * Tests that a save survives the death of its writer, and that the check behind that verdict can
 * be relied on. Two facts run CrashHarness with fixed seeds and read its figures, one with kills
 * at random moments and one with strace placing them. The theory needs no process: it builds a
 * whole frame in memory, spoils one value and expects SaveFrame.CheckWhole to object.
 */
using Florimble.Engine.Storage;
using Stress;

namespace Florimble.Tests.Reliability;

public sealed class CrashTests
{
    [Fact]
    public void Kills_at_random_moments_leave_the_last_acknowledged_frame_whole()
    {
        // With a strace share of 0 this run does without the tool, so it is a plain fact and is
        // not skipped where strace is missing.
        CrashHarness.Figures figures = CrashHarness.Crash(kills: 12, seed: 1, workers: 4, straceShare: 0, TextWriter.Null);

        Assert.True(figures.Clean, figures + Environment.NewLine + string.Join(Environment.NewLine, figures.Faults));
        Assert.Equal(12, figures.Kills);
        // Without one acknowledged frame there would be nothing to lose, and a clean result would
        // prove nothing.
        Assert.True(figures.Acks > 0, figures.ToString());
    }

    [StraceFact]
    public void Kills_at_the_nth_write_sync_or_journal_delete_leave_the_last_acknowledged_frame_whole()
    {
        CrashHarness.Figures figures = CrashHarness.Crash(kills: 24, seed: 2, workers: 4, straceShare: 100, TextWriter.Null);

        Assert.True(figures.Clean, figures + Environment.NewLine + string.Join(Environment.NewLine, figures.Faults));
        Assert.Equal(24, figures.Kills);
    }

    /// <summary>
    /// Each action spoils one entry of frame 7 of writer 0, so the keys and the slice used here
    /// must fit that frame.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, PreferenceValue>>> Damage => new()
    {
        { "a key from the frame before", v => v["sound"] = PreferenceValue.OfInt(0) },
        { "a progress key from the frame before", v => v["levelmax"] = PreferenceValue.OfInt(7) },
        { "an older ring slot lost", v => v.Remove(SaveFrame.LevelKey(5)) },
        { "the string cut short", v => v[SaveFrame.NameKey(0)] = PreferenceValue.OfString(SaveFrame.Name(0, 7)[..10]) },
        { "a float changed kind", v => v["volume"] = PreferenceValue.OfInt(0) },
    };

    /// <summary>The harness can only find torn commits if its check sees every kind of half-written frame.</summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void The_check_of_a_frame_finds_any_key_that_is_not_of_that_frame(string what, Action<Dictionary<string, PreferenceValue>> damage)
    {
        var store = new MemoryPreferenceStore();
        // Frames are applied in order because a frame also relies on slots written by earlier
        // ones, such as the ring slot that one damage case removes.
        for (int seq = 1; seq <= 7; seq++)
        {
            SaveFrame.Apply(store, 0, seq);
        }
        Dictionary<string, PreferenceValue> values = store.Entries().ToDictionary(e => e.Key, e => e.Value);
        // The undamaged copy must pass first, or the objection below could have another cause than
        // the damage.
        Assert.Null(SaveFrame.CheckWhole(values, 0, 7));

        damage(values);

        Assert.True(SaveFrame.CheckWhole(values, 0, 7) is not null, what);
    }
}
