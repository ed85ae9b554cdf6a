/*
 * Exercises the SQLite preference store through IPreferenceStore: what survives a reopen, when
 * changes reach the file, how two stores share it, and what happens while it cannot be used.
 * StoreFolder.Open gives the store under test, while Peek reads the file through a second store
 * with a separate log, so looking at the disk never alters the counted warnings. Failures are
 * staged in the file system, with a file, a dangling link or a directory standing where the store
 * needs something else. Recovery tests remove the obstacle and then commit repeatedly or dispose,
 * because a failing store pauses between retries.
 */
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Florimble.Tests.Storage;

public sealed class SqlitePreferenceStoreTests
{
    /// <summary>
    /// Marks levelmax alone as a rising key, one that a commit may raise on disk but not lower;
    /// coins stays an ordinary key.
    /// </summary>
    private static bool IsLevelMax(string key) => key == "levelmax";

    [Fact]
    public void Values_keep_their_kind_and_exact_value_through_a_reopen()
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore store = folder.Open())
        {
            // The keys go in out of order on purpose, since Entries is expected to return them
            // sorted.
            store.SetString("name", "Flora é 🌸");
            store.SetInt("min", int.MinValue);
            // SQLite turns a NaN stored as a real into NULL, so this shows that the value still
            // comes back as a float and not as a missing one.
            store.SetFloat("nan", float.NaN);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("tiny", 1e-30f);
            // An empty string is a value, not an absence: HasKey must find it, and GetString must
            // not fall back to its default.
            store.SetString("empty", "");
            store.SetFloat("inf", float.PositiveInfinity);
            store.SetFloat("volume", 0.1f);
        }

        using IPreferenceStore reopened = folder.Open();
        Assert.Equal(
            ["empty", "inf", "max", "min", "name", "nan", "tiny", "volume"],
            reopened.Entries().Select(e => e.Key));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // Exact equality is intended: a float widened to SQLite's 8-byte real and narrowed again
        // loses nothing.
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal(1e-30f, reopened.GetFloat("tiny"));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("inf"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("Flora é 🌸", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));

        // A key read as another kind, or an absent key, gives the default.
        Assert.Equal(7, reopened.GetInt("name", 7));
        Assert.Equal(7f, reopened.GetFloat("max", 7f));
        Assert.Equal("d", reopened.GetString("volume", "d"));
        Assert.Equal(0, reopened.GetInt("absent"));
        Assert.Equal(0f, reopened.GetFloat("absent"));
        Assert.Equal("", reopened.GetString("absent"));
        Assert.False(reopened.HasKey("absent"));
        Assert.Equal(0, folder.Warnings);
    }

    [Fact]
    public void Changes_reach_the_file_at_commit_and_at_dispose_only()
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore seed = folder.Open())
        {
            seed.SetInt("x", 1);
            seed.SetInt("y", 2);
        }

        IPreferenceStore store = folder.Open();
        store.SetInt("a", 5);
        store.DeleteKey("x");
        // Neither the new key nor the delete shows yet: a is missing and x is still there.
        Assert.Equal(["x", "y"], folder.Peek().Select(e => e.Key));

        store.Commit();
        Assert.Equal(["a", "y"], folder.Peek().Select(e => e.Key));

        // Order counts within one batch: the delete takes a and y, while s, set after it, must
        // survive the same commit.
        store.DeleteAll();
        store.SetString("s", "t");
        Assert.Equal(["a", "y"], folder.Peek().Select(e => e.Key));

        store.Commit();
        Assert.Equal([new("s", PreferenceValue.OfString("t"))], folder.Peek());

        // Left uncommitted, so only the Dispose below can bring it to the file.
        store.SetInt("late", 3);
        store.Dispose();
        Assert.Equal(["late", "s"], folder.Peek().Select(e => e.Key));
        Assert.Equal(0, folder.Warnings);
    }

    [Fact]
    public void Two_games_on_one_store_never_lower_the_progress_on_disk()
    {
        using var folder = new StoreFolder();
        // Both open on an empty store before either writes, so each starts from 0 and learns of
        // the other's progress only through its own commits.
        IPreferenceStore first = folder.Open(IsLevelMax);
        IPreferenceStore second = folder.Open(IsLevelMax);
        int highest = 0;
        // Each game advances from what it last knew; the slower one would write a lower value.
        int[] firstSteps = [3, 1, 4, 1, 5, 9];
        // In round one the first game writes 3 and the second reaches only 0 + 1 = 1, so the disk
        // stays at 3 and the second game then reads 3. In round three they reach 8 and 5, and 8
        // stands.
        int[] secondSteps = [1, 1, 1, 2, 1, 1];
        for (int round = 0; round < firstSteps.Length; round++)
        {
            foreach ((IPreferenceStore game, int step) in new[] { (first, firstSteps[round]), (second, secondSteps[round]) })
            {
                int progress = game.GetInt("levelmax") + step;
                game.SetInt("levelmax", progress);
                game.SetInt("coins", progress * 10);
                game.Commit();
                highest = Math.Max(highest, progress);

                Assert.Equal(PreferenceValue.OfInt(highest), folder.Peek().Single(e => e.Key == "levelmax").Value);
                // The commit also lifts the game's own memory to the higher value on disk, which
                // is where its next step starts.
                Assert.Equal(highest, game.GetInt("levelmax"));
            }
        }
        Assert.Equal("ok", folder.IntegrityCheck());

        // An explicit delete still deletes a rising key.
        first.DeleteKey("levelmax");
        // The rule holds back lower values, not deletes, so the key goes although its value was
        // the highest.
        first.Commit();
        Assert.DoesNotContain(folder.Peek(), e => e.Key == "levelmax");
        first.Dispose();
        second.Dispose();
        Assert.Equal(0, folder.Warnings);
    }

    [Fact]
    public void An_idle_commit_allocates_nothing_and_takes_no_lock()
    {
        using var folder = new StoreFolder();
        using IPreferenceStore store = folder.Open();
        store.SetInt("a", 1);
        store.SetString("name", "Flora");
        store.Commit();
        // The first commit writes and this one finds nothing to do, so the idle path has already
        // run once before allocations are measured.
        store.Commit();

        // Another game holds the write lock: an idle commit that began a transaction would wait and fail.
        using var other = new SqliteConnection($"Data Source={folder.StorePath};Pooling=False");
        other.Open();
        using SqliteCommand begin = other.CreateCommand();
        // An exclusive lock in rollback journal mode shuts out readers as well as writers, so even
        // a commit that only looked at the file would run into it.
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();

        Assert.Equal(0, Allocation.OfSteadyRun(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                // Game code that sets a value to what it already is, every frame, leaves the commit idle.
                store.SetInt("a", 1);
                store.SetString("name", "Flora");
                store.Commit();
            }
        }));
        Assert.Equal(0, folder.Warnings);
    }

    /// <summary>
    /// In the first case the data folder's own path is a file; in the second its parent is, so the
    /// folder cannot be created beneath it.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("file/sub")]
    public void A_data_folder_that_cannot_be_made_leaves_a_working_store_in_memory_and_one_warning(string folderName)
    {
        using var folder = new StoreFolder();
        File.WriteAllText(Path.Combine(folder.Folder, "file"), "not a folder");
        string dataFolder = Path.Combine(folder.Folder, folderName);

        using IPreferenceStore store = SqlitePreferenceStore.Open(dataFolder, folder.Log);
        // The 600 failing commits must add up to one warning, not one for each frame, while memory
        // keeps taking new values.
        for (int frame = 0; frame < 600; frame++)
        {
            store.SetInt("frame", frame);
            store.Commit();
        }
        Assert.Equal(599, store.GetInt("frame"));
        MemoryLogSink.Line warning = Assert.Single(folder.Lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"preferences: cannot save to {Path.Combine(dataFolder, "preferences.db")} (", warning.Message);
        Assert.EndsWith("); playing on with the values in memory", warning.Message);
    }

    /// <summary>Guards against a link that leads nowhere, in place of the store or of its folder, being reported as "unable to open database file".</summary>
    [Theory]
    [InlineData("the store")]
    [InlineData("the data folder")]
    public void A_link_that_leads_nowhere_is_named_as_one_and_nothing_is_made_at_its_far_end(string linked)
    {
        using var folder = new StoreFolder();
        string target = Path.Combine(folder.Folder, "unmounted", "elsewhere");
        string dataFolder = Path.Combine(folder.Folder, "data");
        bool store = linked == "the store";
        // The folder is made only when the link replaces the store inside it. In the other case
        // the link itself must take the folder's name, so nothing may stand there yet.
        if (store)
        {
            Directory.CreateDirectory(dataFolder);
        }
        File.CreateSymbolicLink(store ? Path.Combine(dataFolder, "preferences.db") : dataFolder, target);

        // The block closes the store before the checks, so they also cover whatever Dispose does
        // when it cannot save.
        using (IPreferenceStore prefs = SqlitePreferenceStore.Open(dataFolder, folder.Log))
        {
            prefs.SetInt("levelmax", 3);
            prefs.Commit();
            Assert.Equal(3, prefs.GetInt("levelmax"));
        }

        string link = store ? "it is" : "the data folder is";
        Assert.Contains($" ({link} a link to {target}, which does not exist); playing on with the values in memory", folder.Lines.Lines[0].Message);
        Assert.Equal(LogLevel.Warning, folder.Lines.Lines[0].Level);
        Assert.False(Path.Exists(target));
    }

    [Fact]
    public void Changes_made_while_the_folder_is_unusable_are_saved_once_it_can_be_made()
    {
        using var folder = new StoreFolder();
        string dataFolder = Path.Combine(folder.Folder, "data");
        // A file with the data folder's name keeps the folder from being made until it is deleted
        // below.
        File.WriteAllText(dataFolder, "in the way");
        IPreferenceStore store = SqlitePreferenceStore.Open(dataFolder, folder.Log);
        store.SetInt("levelmax", 4);
        store.Commit();

        File.Delete(dataFolder);
        // Set after the obstacle is gone but before saving resumes, so the recovery has to write
        // it together with the older levelmax.
        store.SetString("name", "Flora");
        CommitUntilSavingAgain(store, folder);
        store.Dispose();

        // The line about saving again is logged below warning level, so the count stays at the one
        // failure.
        Assert.Equal(1, folder.Warnings);
        using IPreferenceStore reopened = SqlitePreferenceStore.Open(dataFolder, folder.Log);
        Assert.Equal(4, reopened.GetInt("levelmax"));
        Assert.Equal("Flora", reopened.GetString("name"));
    }

    [Fact]
    public void A_commit_that_cannot_write_keeps_its_changes_and_loses_nothing_saved_before()
    {
        using var folder = new StoreFolder();
        IPreferenceStore store = folder.Open();
        store.SetInt("kept", 1);
        store.SetInt("changed", 1);
        store.Commit();

        // SQLite cannot make its journal where a folder of that name stands.
        string journal = folder.StorePath + "-journal";
        // This blocks writing but leaves the store file intact, so the values committed above stay
        // on disk.
        Directory.CreateDirectory(journal);
        store.SetInt("changed", 2);
        store.SetInt("added", 3);
        for (int frame = 0; frame < 100; frame++)
        {
            store.Commit();
        }
        Assert.Equal(1, folder.Warnings);
        // Memory answers with the new value while the file still holds 1.
        Assert.Equal(2, store.GetInt("changed"));

        // Closing in the pause between retries still saves.
        Directory.Delete(journal);
        store.Dispose();

        Assert.Equal(1, folder.Lines.Count("preferences: saving again to "));
        // The file gets both waiting changes, and kept, which was not touched, is still there.
        Assert.Equal(
            [new("added", PreferenceValue.OfInt(3)), new("changed", PreferenceValue.OfInt(2)), new("kept", PreferenceValue.OfInt(1))],
            folder.Peek());
        Assert.Equal(1, folder.Warnings);
    }

    [Fact]
    public void A_store_that_cannot_be_read_at_open_comes_back_into_memory_once_it_can()
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore seed = folder.Open())
        {
            seed.SetInt("levelmax", 12);
            seed.SetInt("coins", 300);
        }
        string journal = folder.StorePath + "-journal";
        // Made before the open this time: SQLite looks for a leftover journal before it reads, so
        // the store cannot even load its rows.
        Directory.CreateDirectory(journal);

        IPreferenceStore store = folder.Open();
        Assert.Empty(store.Entries());
        Assert.Equal(1, folder.Warnings);
        // Set while the 300 on disk is still unread. The later merge must keep this newer value
        // and take only levelmax from the file.
        store.SetInt("coins", 310);

        Directory.Delete(journal);
        CommitUntilSavingAgain(store, folder);
        Assert.Equal(
            [new("coins", PreferenceValue.OfInt(310)), new("levelmax", PreferenceValue.OfInt(12))],
            store.Entries());
        store.Dispose();
        // Entries still answers from memory after Dispose, which allows this comparison with the
        // file.
        Assert.Equal(store.Entries(), folder.Peek());
        // A store that cannot be read for a while is not a damaged one, so nothing may be moved
        // aside.
        Assert.False(File.Exists(folder.StorePath + ".damaged-1"));
    }

    [Fact]
    public void A_store_damaged_while_the_game_runs_is_replaced_by_one_holding_every_value_in_memory()
    {
        using var folder = new StoreFolder();
        IPreferenceStore store = folder.Open();
        store.SetInt("levelmax", 12);
        store.SetFloat("volume", 0.5f);
        store.Commit();

        byte[] garbage = new byte[8192];
        // One repeated byte leaves no row to salvage, so the new store can be filled only from
        // memory.
        Array.Fill(garbage, (byte)0x5a);
        File.WriteAllBytes(folder.StorePath, garbage);
        // Gives the commit something to write; an idle one would leave the file alone and not
        // notice the damage.
        store.SetString("name", "Flora");
        store.Commit();
        store.Dispose();

        Assert.Equal(garbage, File.ReadAllBytes(folder.StorePath + ".damaged-1"));
        Assert.Contains("is damaged", Assert.Single(folder.Lines.Lines).Message);
        // levelmax and volume had no pending change, so this shows that the new store receives the
        // whole of memory and not just the latest edits.
        Assert.Equal(
            [new("levelmax", PreferenceValue.OfInt(12)), new("name", PreferenceValue.OfString("Flora")), new("volume", PreferenceValue.OfFloat(0.5f))],
            folder.Peek());
    }

    /// <summary>
    /// Stands in for a game running on until the retry pause is over. The recovery line in the log
    /// ends the loop.
    /// </summary>
    private static void CommitUntilSavingAgain(IPreferenceStore store, StoreFolder folder)
    {
        // The limit makes a store that never recovers fail the count below instead of looping
        // forever.
        for (int frame = 0; frame < 2000 && !folder.Lines.Contains("preferences: saving again to "); frame++)
        {
            store.Commit();
        }
        Assert.Equal(1, folder.Lines.Count("preferences: saving again to "));
    }
}
