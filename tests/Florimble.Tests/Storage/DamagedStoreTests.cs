/*
 * Damages the SQLite file behind a preference store and checks what the next open, or the next
 * commit of a running game, makes of it. The damaged bytes must survive beside the store as
 * ".damaged-1", the new store may hold only values that were really there, and a single log line
 * reports the event. The first theory takes its bytes from Damaged, which builds or breaks a file
 * for each named case. The other tests fill a store with 3000 level keys and use StorePages to hit
 * a chosen page, so the number of lost rows is known in advance.
 */
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;
using Stress;

namespace Florimble.Tests.Storage;

public sealed class DamagedStoreTests
{
    /// <summary>
    /// The meaning of at depends on the damage. For "truncated" it is the length kept, or if
    /// negative the bytes cut from the end: 50 keeps the first 50 bytes, -100 drops the last 100.
    /// For "flipped" it is the offset of the first of two inverted bytes. The other kinds ignore
    /// it.
    /// </summary>
    [Theory]
    [InlineData("empty", 0)]
    [InlineData("truncated", 50)]
    [InlineData("truncated", 100)]
    [InlineData("truncated", 4096)]
    [InlineData("truncated", 10000)]
    [InlineData("truncated", 16384)]
    [InlineData("truncated", -100)] // inside the last page, whose missing end SQLite would read as zeros
    [InlineData("flipped", 0)]
    [InlineData("flipped", 16)]
    [InlineData("flipped", 21)]
    [InlineData("flipped", 68)]
    [InlineData("flipped", 4096)]
    [InlineData("random", 0)]
    [InlineData("text", 0)]
    [InlineData("foreign", 0)]
    public void A_damaged_store_is_moved_aside_whole_and_a_working_store_holds_what_could_be_read(string damage, int at)
    {
        using var folder = new StoreFolder();
        // Stays empty for the kinds that never held a store of ours, so the lookup below throws if
        // salvage brings any row out of them.
        Dictionary<string, PreferenceValue> original = [];
        // Must come before the write: Damaged may create and delete a real store at this same
        // path.
        byte[] damaged = Damaged(folder, damage, at, original);
        File.WriteAllBytes(folder.StorePath, damaged);

        using (IPreferenceStore store = folder.Open())
        {
            // Only values the damaged store held, each as it was: salvage never makes a value up.
            Assert.All(store.Entries(), e => Assert.Equal(original[e.Key], e.Value));
            MemoryLogSink.Line warning = Assert.Single(folder.Lines.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            string aside = folder.StorePath + ".damaged-1";
            Assert.StartsWith($"preferences: the store {folder.StorePath} is damaged (", warning.Message);
            string started = $"); it was moved to {aside} and a new store was started";
            // The message ends here when it reports no salvaged rows; otherwise it goes on with
            // the count, which must match what the store now holds.
            if (!warning.Message.EndsWith(started, StringComparison.Ordinal))
            {
                Assert.Contains(started + $" with the rows that could still be read from it: {store.Entries().Count} kept, ", warning.Message);
            }
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // There is no commit, so the value checked below reaches the file through Dispose at
            // the end of this block.
            store.SetInt("levelmax", 2);
        }

        Assert.Equal(PreferenceValue.OfInt(2), folder.Peek().Single(e => e.Key == "levelmax").Value);
        Assert.Equal("ok", folder.IntegrityCheck());
    }

    /// <summary>
    /// Guards against a store with one damaged page starting the player again at level 1, although
    /// SQLite can still read almost every row of it: the readable rows are carried into the new store.
    /// </summary>
    [Theory]
    [InlineData("a leaf in the middle of the table")]
    [InlineData("the table's first leaf, before any row could be read")]
    [InlineData("a leaf of the table and one of the key index, so neither can be counted whole")]
    public void The_rows_still_readable_in_a_store_with_a_damaged_page_are_carried_into_the_new_store(string damage)
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore store = folder.Open(DataGameRule))
        {
            // Written first, because the second case expects this row on the table's first leaf
            // and reads 0 once that leaf is gone.
            store.SetInt("levelmax", 37);
            // With levelmax this makes 3001 rows, enough to spread the table and its key index
            // over many pages.
            for (int i = 0; i < 3000; i++)
            {
                store.SetInt(Level(i), i < 36 ? 2 : i == 36 ? 1 : 0);
            }
        }
        // Taken after the store is closed and before any byte is damaged, so it is the truth that
        // salvage is measured against.
        Dictionary<string, PreferenceValue> original = folder.Peek().ToDictionary(e => e.Key, e => e.Value);
        byte[] damaged = File.ReadAllBytes(folder.StorePath);
        List<TableLeaf> leaves = StorePages.TableLeaves(damaged);
        bool first = damage.StartsWith("the table's first", StringComparison.Ordinal);
        // Both other cases use the middle leaf: of 40 leaves, the one at position 20.
        TableLeaf leaf = first ? leaves[0] : leaves[leaves.Count / 2];
        StorePages.Overwrite(damaged, leaf.Page);
        bool index = damage.Contains("key index", StringComparison.Ordinal);
        if (index)
        {
            StorePages.Overwrite(damaged, StorePages.FirstIndexLeaf(damaged));
        }
        File.WriteAllBytes(folder.StorePath, damaged);

        using (IPreferenceStore store = folder.Open(DataGameRule))
        {
            IReadOnlyList<KeyValuePair<string, PreferenceValue>> kept = store.Entries();
            // Holds in the index case too: a broken index page must not cost any row beyond those
            // of the overwritten table leaf.
            Assert.Equal(original.Count - leaf.Rows, kept.Count);
            Assert.All(kept, e => Assert.Equal(original[e.Key], e.Value));
            Assert.Equal(first ? 0 : 37, store.GetInt("levelmax"));
            string warning = Assert.Single(folder.Lines.Lines).Message;
            string counts = $" with the rows that could still be read from it: {kept.Count} kept, ";
            Assert.Contains(counts, warning);
            // Keeps only the text after the kept count, such as "101 lost" or "at least 60 lost".
            string lost = warning[(warning.IndexOf(counts, StringComparison.Ordinal) + counts.Length)..];
            if (index)
            {
                // What the index still names is a floor: more than nothing, never more than was lost.
                Assert.StartsWith("at least ", lost);
                // Strips both ends of the phrase, so "at least 60 lost" parses as 60.
                Assert.InRange(int.Parse(lost["at least ".Length..^" lost".Length], System.Globalization.CultureInfo.InvariantCulture), 1, leaf.Rows);
            }
            else
            {
                // With the index whole, the loss can be stated exactly, without "at least".
                Assert.Equal($"{leaf.Rows} lost", lost);
            }
        }

        Assert.Equal(damaged, File.ReadAllBytes(folder.StorePath + ".damaged-1"));
        Assert.Equal(original.Count - leaf.Rows, folder.Peek().Count);
        Assert.Equal("ok", folder.IntegrityCheck());
    }

    /// <summary>
    /// Guards against salvage carrying a row whose key was damaged in the table (the key index still
    /// names it as it was): the row would give a value to a key that never had it, here another level's.
    /// </summary>
    [Fact]
    public void A_row_whose_key_the_index_contradicts_is_not_carried_into_the_new_store()
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore store = folder.Open(DataGameRule))
        {
            for (int i = 0; i < 3000; i++)
            {
                // level2000 gets 2, so a row carried over under a wrong key would show a value
                // that is not the default.
                store.SetInt(Level(i), i < 2500 ? 2 : 0);
            }
        }
        byte[] bytes = File.ReadAllBytes(folder.StorePath);
        byte[] key = "level2000"u8.ToArray();
        // The key's bytes stand in the table and in the index, so the search accepts only a hit on
        // a table leaf. Pages count from 1: with 4096-byte pages, offset 8200 gives 8200 / 4096 +
        // 1 = page 3.
        int at = Enumerable.Range(0, bytes.Length - key.Length)
            .First(i => bytes.AsSpan(i, key.Length).SequenceEqual(key) && StorePages.TableLeaves(bytes).Any(l => l.Page == i / StorePages.PageSize + 1));
        // Turns level2000 into level9000, a key outside the 0 to 2999 written above. The length is
        // unchanged, so the row still reads as well formed and only the index can expose it.
        bytes[at + "level".Length] = (byte)'9';
        File.WriteAllBytes(folder.StorePath, bytes);

        using IPreferenceStore salvaged = folder.Open(DataGameRule);

        Assert.EndsWith(": 2999 kept, 1 lost", Assert.Single(folder.Lines.Lines).Message);
        Assert.False(salvaged.HasKey("level9000"));
        Assert.False(salvaged.HasKey("level2000"));
        Assert.Equal(2, salvaged.GetInt("level1999"));
    }

    /// <summary>
    /// Guards against a store damaged under a running game losing what only memory held, lowering
    /// progress another game had raised on disk, or giving back a key the game had just removed.
    /// </summary>
    [Fact]
    public void A_store_damaged_under_a_running_game_gets_its_memory_over_what_could_be_read_never_lower_progress()
    {
        using var folder = new StoreFolder();
        using (IPreferenceStore seed = folder.Open(DataGameRule))
        {
            seed.SetInt("levelmax", 12);
            for (int i = 0; i < 3000; i++)
            {
                seed.SetInt(Level(i), 1);
            }
            seed.SetString("gone", "removed by the game");
        }
        // Opened before the other connection raises levelmax, and closed by hand below so that the
        // file can be examined afterwards.
        IPreferenceStore game = folder.Open(DataGameRule);
        long rowId;
        using (var other = new SqliteConnection($"Data Source={folder.StorePath};Pooling=False"))
        {
            other.Open();
            using SqliteCommand command = other.CreateCommand();
            // The game never sets levelmax itself, so the 37 expected later can only come from the
            // file.
            command.CommandText = "UPDATE prefs SET int_value = 37 WHERE key = 'levelmax'";
            command.ExecuteNonQuery();
            command.CommandText = "SELECT rowid FROM prefs WHERE key = 'level2000'";
            rowId = (long)command.ExecuteScalar()!;
        }
        byte[] bytes = File.ReadAllBytes(folder.StorePath);
        // The row lies on the last leaf that starts at or before its rowid: with leaves starting
        // at 1, 101 and 201, rowid 150 is on the one starting at 101.
        TableLeaf leaf = StorePages.TableLeaves(bytes).Last(l => l.FirstRowId <= rowId);
        StorePages.Overwrite(bytes, leaf.Page);
        File.WriteAllBytes(folder.StorePath, bytes);

        // This delete and the two sets wait in memory until the commit, which has to apply them on
        // top of the salvaged rows.
        game.DeleteKey("gone");
        game.SetString("name", "Flora");
        // The commit replaces a row of the damaged page, so it meets the damage.
        game.SetInt("level2000", 2);
        game.Commit();

        // Lost counts rows that could not be read from the file, even though memory then supplies
        // their values again.
        Assert.Contains($" kept, {leaf.Rows} lost", Assert.Single(folder.Lines.Lines).Message);
        Assert.Equal(37, game.GetInt("levelmax"));
        game.Dispose();
        Dictionary<string, PreferenceValue> disk = folder.Peek().ToDictionary(e => e.Key, e => e.Value);
        // That is levelmax, the 3000 levels and name. The rows of the overwritten leaf are back
        // from memory, and "gone" is not.
        Assert.Equal(3002, disk.Count);
        Assert.Equal(PreferenceValue.OfInt(37), disk["levelmax"]);
        Assert.Equal(PreferenceValue.OfInt(2), disk["level2000"]);
        Assert.Equal(PreferenceValue.OfString("Flora"), disk["name"]);
        Assert.False(disk.ContainsKey("gone"));
    }

    private static string Level(int i) => "level" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool DataGameRule(string key) => DataGame.IsProgressKey(key);

    /// <summary>
    /// Fills original only for damage done to a real store. The first switch returns early for
    /// content that never was one, and the second breaks the bytes RealStore made.
    /// </summary>
    private static byte[] Damaged(StoreFolder folder, string damage, int at, Dictionary<string, PreferenceValue> original)
    {
        switch (damage)
        {
            case "empty":
                return [];
            case "random":
                byte[] noise = new byte[8192];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(20250101).NextBytes(noise);
                return noise;
            case "text":
                return "levelmax=12\nvolume=0.5\n"u8.ToArray();
            case "foreign":
                return ForeignDatabase(folder);
        }
        byte[] store = RealStore(folder, original);
        return damage switch
        {
            "truncated" => at < 0 ? store[..^-at] : store[..at],
            "flipped" => Flip(store, at),
            _ => throw new ArgumentException(damage, nameof(damage)),
        };
    }

    /// <summary>
    /// Changes the array in place. Inverting guarantees a different byte whatever was there: 0x00
    /// becomes 0xff.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0xff;
        bytes[at + 1] ^= 0xff;
        return bytes;
    }

    /// <summary>The bytes of a store of ours spread over several pages, and what it holds.</summary>
    private static byte[] RealStore(StoreFolder folder, Dictionary<string, PreferenceValue> values)
    {
        using (IPreferenceStore store = folder.Open())
        {
            // 100 values of 200 characters are 20000 bytes of text, more than four pages of 4096.
            for (int i = 0; i < 100; i++)
            {
                store.SetString("key" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new string((char)('a' + (i % 26)), 200));
            }
            foreach (KeyValuePair<string, PreferenceValue> entry in store.Entries())
            {
                values[entry.Key] = entry.Value;
            }
        }
        byte[] bytes = File.ReadAllBytes(folder.StorePath);
        // Clears the path, so the test starts with nothing there but the bytes it writes itself.
        File.Delete(folder.StorePath);
        // The longest cut keeps 16384 bytes, so a shorter file would not be truncated at all.
        Assert.True(bytes.Length > 4 * 4096);
        return bytes;
    }

    /// <summary>
    /// A sound SQLite file that lacks our table, which the store must treat like damage and move
    /// aside.
    /// </summary>
    private static byte[] ForeignDatabase(StoreFolder folder)
    {
        string path = Path.Combine(folder.Folder, "other.db");
        // Without pooling, closing the connection releases the file, so it can be read and deleted
        // below.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 120)";
            command.ExecuteNonQuery();
        }
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}
