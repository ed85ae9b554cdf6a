using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Florimble.Tests.Storage;

public sealed class DamagedStoreTests
{
    [Theory]
    [InlineData("empty", 0)]
    [InlineData("truncated", 50)]
    [InlineData("truncated", 100)]
    [InlineData("truncated", 4096)]
    [InlineData("truncated", 10000)]
    [InlineData("truncated", 16384)]
    [InlineData("flipped", 0)]
    [InlineData("flipped", 16)]
    [InlineData("flipped", 21)]
    [InlineData("flipped", 68)]
    [InlineData("flipped", 4096)]
    [InlineData("random", 0)]
    [InlineData("text", 0)]
    [InlineData("foreign", 0)]
    public void A_damaged_store_is_moved_aside_whole_and_a_working_empty_store_replaces_it(string damage, int at)
    {
        using var folder = new StoreFolder();
        byte[] damaged = Damaged(folder, damage, at);
        File.WriteAllBytes(folder.StorePath, damaged);

        using (IPreferenceStore store = folder.Open())
        {
            Assert.Empty(store.Entries());
            store.SetInt("levelmax", 2);
        }

        string aside = folder.StorePath + ".damaged-1";
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        MemoryLogSink.Line warning = Assert.Single(folder.Lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"preferences: the store {folder.StorePath} is damaged (", warning.Message);
        Assert.EndsWith($"); it was moved to {aside} and a new store was started", warning.Message);
        Assert.Equal([new("levelmax", PreferenceValue.OfInt(2))], folder.Peek());
        Assert.Equal("ok", folder.IntegrityCheck());
    }

    [Fact]
    public void A_second_damaged_store_takes_the_next_free_name_with_its_journal_and_keeps_the_first()
    {
        using var folder = new StoreFolder();
        string first = folder.StorePath + ".damaged-1";
        File.WriteAllText(first, "first damage");
        File.WriteAllText(folder.StorePath, "second damage");
        byte[] journal = [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7, 1, 2, 3];
        File.WriteAllBytes(folder.StorePath + "-journal", journal);

        using (IPreferenceStore store = folder.Open())
        {
            Assert.Empty(store.Entries());
        }

        Assert.Equal("first damage", File.ReadAllText(first));
        Assert.Equal("second damage", File.ReadAllText(folder.StorePath + ".damaged-2"));
        Assert.Equal(journal, File.ReadAllBytes(folder.StorePath + ".damaged-2-journal"));
        Assert.False(File.Exists(folder.StorePath + "-journal"));
        Assert.Contains($"moved to {folder.StorePath}.damaged-2 ", Assert.Single(folder.Lines.Lines).Message);
    }

    private static byte[] Damaged(StoreFolder folder, string damage, int at)
    {
        switch (damage)
        {
            case "empty":
                return [];
            case "random":
                byte[] noise = new byte[8192];
                new Random(20250101).NextBytes(noise);
                return noise;
            case "text":
                return "levelmax=12\nvolume=0.5\n"u8.ToArray();
            case "foreign":
                return ForeignDatabase(folder);
        }
        byte[] store = RealStore(folder);
        return damage switch
        {
            "truncated" => store[..at],
            "flipped" => Flip(store, at),
            _ => throw new ArgumentException(damage, nameof(damage)),
        };
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0xff;
        bytes[at + 1] ^= 0xff;
        return bytes;
    }

    /// <summary>The bytes of a store of ours spread over several pages.</summary>
    private static byte[] RealStore(StoreFolder folder)
    {
        using (IPreferenceStore store = folder.Open())
        {
            for (int i = 0; i < 100; i++)
            {
                store.SetString("key" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new string('x', 200));
            }
        }
        byte[] bytes = File.ReadAllBytes(folder.StorePath);
        File.Delete(folder.StorePath);
        Assert.True(bytes.Length > 4 * 4096);
        return bytes;
    }

    private static byte[] ForeignDatabase(StoreFolder folder)
    {
        string path = Path.Combine(folder.Folder, "other.db");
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
