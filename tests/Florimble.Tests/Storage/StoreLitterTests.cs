using System.Globalization;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

namespace Florimble.Tests.Storage;

public sealed class StoreLitterTests
{
    // Linux hands out process ids below 2^22, so this one never runs.
    private const int DeadProcess = 2_000_000_000;

    public static TheoryData<string, bool> Copies => new()
    {
        { $"preferences.db.held-{DeadProcess}", true },
        { $"preferences.db.held-{DeadProcess}-journal", true },
        { $"preferences.db.new-{DeadProcess}", true },
        { $"preferences.db.new-{DeadProcess}-journal", true },
        // Init always runs; so does this process: another game on the same store may be in the middle of its open.
        { "preferences.db.held-1", false },
        { "preferences.db.new-1-journal", false },
        { $"preferences.db.held-{Environment.ProcessId}", false },
        // Not copies of ours at all.
        { "preferences.db.damaged-1", false },
        { "preferences.db.held-12x", false },
        { "preferences.db.new-", false },
        { $"other.db.held-{DeadProcess}", false },
    };

    /// <summary>Guards against copies left by a game killed while opening the store piling up in the data folder.</summary>
    [Theory]
    [MemberData(nameof(Copies))]
    public void An_open_removes_the_copies_of_a_process_that_no_longer_runs_and_no_others(string name, bool removed)
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore seed = folder.Open())
        {
            seed.SetInt("levelmax", 9);
        }
        string copy = Path.Combine(folder.Folder, name);
        File.WriteAllText(copy, "a copy");

        using (IPreferenceStore store = folder.Open())
        {
            Assert.Equal(9, store.GetInt("levelmax"));
        }

        Assert.Equal(!removed, File.Exists(copy));
        Assert.Equal(0, folder.Warnings);
        MemoryLogSink.Line[] lines = [.. folder.Lines.Lines.Where(l => l.Message.StartsWith("preferences: removed ", StringComparison.Ordinal))];
        if (removed)
        {
            string pid = DeadProcess.ToString(CultureInfo.InvariantCulture);
            Assert.Equal($"preferences: removed {copy}, left behind by process {pid}, which no longer runs", Assert.Single(lines).Message);
        }
        else
        {
            Assert.Empty(lines);
        }
    }

    /// <summary>Guards against a journal of zero bytes, which SQLite leaves where it lies, making every open copy the whole store.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(512, true)]
    public void Only_a_journal_with_something_in_it_is_held_with_a_copy_of_the_store(int journalBytes, bool held)
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore seed = folder.Open())
        {
            seed.SetInt("levelmax", 9);
        }
        File.WriteAllBytes(folder.StorePath + "-journal", new byte[journalBytes]);

        HeldJournal? copies = HeldJournal.Take(folder.StorePath);

        string copy = $"{folder.StorePath}.held-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}";
        Assert.Equal(held, copies is not null);
        Assert.Equal(held, File.Exists(copy) && File.Exists(copy + "-journal"));
        copies?.Discard();
        Assert.False(File.Exists(copy));
    }
}
