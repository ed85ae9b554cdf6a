using System.Globalization;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Stress;

/// <summary>What a store on disk holds and whether it is sound, as the next game start would find it.</summary>
public sealed record StoreProbe(Dictionary<string, PreferenceValue> Values, string Integrity, List<string> Warnings, int DamagedFiles, int LeftCopies)
{
    /// <summary>Sound: the game opened it without a warning, nothing was moved aside, and SQLite's full check says ok.</summary>
    public bool Readable => Integrity == "ok" && Warnings.Count == 0 && DamagedFiles == 0;

    public int Int(string key) => Values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Int ? (int)v.Int : 0;

    /// <summary>
    /// Opens the store of <paramref name="dir"/> the way the game does (which plays back a journal a
    /// crash left behind), then runs a full integrity check on the file.
    /// </summary>
    public static StoreProbe Read(string dir)
    {
        var lines = new MemoryLogSink();
        var log = new Log(() => 0);
        log.AddSink(lines);
        Dictionary<string, PreferenceValue> values;
        using (IPreferenceStore store = GameLaunch.OpenStore(dir, log))
        {
            values = store.Entries().ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        }
        List<string> warnings = [.. lines.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message)];
        int damaged = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.damaged-*").Length : 0;
        return new StoreProbe(values, IntegrityCheck(Path.Combine(dir, "preferences.db")), warnings, damaged, LeftCopiesIn(dir));
    }

    /// <summary>Copies a game makes while it opens the store (".held-PID", ".new-PID") that are still there although their process has gone.</summary>
    public static int LeftCopiesIn(string dir) => !Directory.Exists(dir) ? 0 : Directory.GetFiles(dir)
        .Count(static f => StoreLitter.OwnerOf("preferences.db", Path.GetFileName(f)) is int pid
            && !Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)));

    /// <summary>"ok", SQLite's report of what is wrong, or why the file could not be checked.</summary>
    public static string IntegrityCheck(string path)
    {
        if (!File.Exists(path))
        {
            return "no store file";
        }
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                // Another game may hold the lock for a moment.
                DefaultTimeout = 10,
            }.ToString());
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        }
        catch (SqliteException e)
        {
            return "cannot check: " + e.Message;
        }
    }
}
