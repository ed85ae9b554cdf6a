using System.Globalization;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Stress;

/// <summary>
/// Stores to damage: a real store of the game spread over several pages, a snapshot of one in
/// the middle of a write (as a killed writer leaves it), and another program's database.
/// Each is built once per process in a scratch folder.
/// </summary>
public static class StoreSamples
{
    public const string FileName = "preferences.db";

    /// <summary>Progress of a returning player and enough notes to fill several pages.</summary>
    public static IReadOnlyDictionary<string, string> Values { get; } = MakeValues();

    private static readonly Lazy<byte[]> s_good = new(MakeGood);
    private static readonly Lazy<(byte[] Store, byte[] Journal)> s_midWrite = new(MakeMidWrite);
    private static readonly Lazy<byte[]> s_foreign = new(MakeForeign);

    public static byte[] Good => (byte[])s_good.Value.Clone();

    public static (byte[] Store, byte[] Journal) MidWrite => ((byte[])s_midWrite.Value.Store.Clone(), (byte[])s_midWrite.Value.Journal.Clone());

    public static byte[] Foreign => (byte[])s_foreign.Value.Clone();

    /// <summary>Every row of a store file as KEY → "kind:value", read without writing to it; null when it cannot be read.</summary>
    public static Dictionary<string, string>? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using SqliteCommand select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, coalesce(int_value, real_value, text_value) FROM prefs";
            var rows = new Dictionary<string, string>(StringComparer.Ordinal);
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read())
            {
                rows[reader.GetString(0)] = reader.GetInt64(1).ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture);
            }
            return rows;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>"ok", or what SQLite's own check says of the file.</summary>
    public static string IntegrityCheck(string path)
    {
        try
        {
            using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    private static Dictionary<string, string> MakeValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { ["levelmax"] = "0:5", ["sound"] = "0:1", ["music"] = "0:0" };
        for (int i = 0; i < 120; i++)
        {
            values["note" + i.ToString("D3", CultureInfo.InvariantCulture)] = "2:" + new string((char)('a' + (i % 26)), 150);
        }
        return values;
    }

    private static void Fill(IPreferenceStore store)
    {
        foreach ((string key, string value) in Values)
        {
            if (value.StartsWith("0:", StringComparison.Ordinal))
            {
                store.SetInt(key, int.Parse(value[2..], CultureInfo.InvariantCulture));
            }
            else
            {
                store.SetString(key, value[2..]);
            }
        }
    }

    private static T InScratch<T>(Func<string, T> make)
    {
        string folder = Directory.CreateTempSubdirectory("florimble-sample-").FullName;
        try
        {
            return make(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] MakeGood() => InScratch(folder =>
    {
        using (IPreferenceStore store = GameLaunch.OpenStore(folder, new Log(() => 0)))
        {
            Fill(store);
        }
        return File.ReadAllBytes(Path.Combine(folder, FileName));
    });

    /// <summary>
    /// A good store copied, with its journal, while a write is under way and has already spilled
    /// pages into the file: exactly what a writer killed at that moment leaves on disk.
    /// </summary>
    private static (byte[] Store, byte[] Journal) MakeMidWrite() => InScratch(folder =>
    {
        string path = Path.Combine(folder, FileName);
        File.WriteAllBytes(path, Good);
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        Execute(connection, "PRAGMA journal_mode=DELETE; PRAGMA cache_size=2; BEGIN IMMEDIATE; " +
            "UPDATE prefs SET text_value = upper(text_value) || 'changed' WHERE key LIKE 'note%'; UPDATE prefs SET int_value = 99 WHERE key = 'levelmax'");
        byte[] store = File.ReadAllBytes(path);
        byte[] journal = File.ReadAllBytes(path + "-journal");
        Execute(connection, "ROLLBACK");
        return (store, journal);
    });

    private static byte[] MakeForeign() => InScratch(folder =>
    {
        string path = Path.Combine(folder, "scores.db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            Execute(connection, "CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 120), ('bo', 95)");
        }
        return File.ReadAllBytes(path);
    });

    private static void Execute(SqliteConnection connection, string text)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
