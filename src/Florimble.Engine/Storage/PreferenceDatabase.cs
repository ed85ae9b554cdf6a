using System.Buffers.Binary;
using System.Globalization;
using Florimble.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Florimble.Engine.Storage;

/// <summary>
/// The SQLite file behind <see cref="SqlitePreferenceStore"/>: opening it, telling a damaged or
/// foreign file from ours, moving such a file aside, and the statements a commit runs.
/// Failures to reach the disk surface as exceptions; the store decides how to play on.
/// </summary>
internal sealed class PreferenceDatabase : IDisposable
{
    public const string FileName = "preferences.db";

    /// <summary>"FLRB": marks the file as this game's, so another program's database is never taken for ours.</summary>
    public const long ApplicationId = 0x464C5242;

    public const long SchemaVersion = 1;

    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindString = 2;

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

    private const string Schema =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
        "int_value INTEGER, real_value REAL, text_value TEXT)";

    private const int SqliteBusy = 5;

    private readonly SqliteConnection _connection;
    private SqliteCommand? _put;
    private SqliteCommand? _putRising;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;

    private PreferenceDatabase(SqliteConnection connection)
    {
        _connection = connection;
    }

    /// <summary>This open found the store damaged and started a new one (holding what could be read from the old).</summary>
    public bool Renewed { get; private set; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> and reads every row into <paramref name="rows"/>.
    /// A damaged or foreign file is moved aside (with a warning) and a new store is started, holding
    /// the rows of a damaged store of ours that can still be read (progress keys by
    /// <paramref name="isRisingKey"/>: never the lower of two). Copies left beside the store by a game
    /// that no longer runs are removed first.
    /// Throws <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/> or
    /// <see cref="SqliteException"/> when the folder or the file cannot be used.
    /// </summary>
    public static PreferenceDatabase Open(string folder, Log log, List<KeyValuePair<string, PreferenceValue>> rows, Func<string, bool>? isRisingKey = null)
    {
        string path = Path.Combine(folder, FileName);
        StoreLitter.Sweep(path, log);
        Salvage? salvage = null;
        bool renewed = false;
        // A few rounds: each may find the file gone or replaced by a second game starting at the same time.
        for (int round = 1; ; round++)
        {
            rows.Clear();
            if (DanglingLink(folder) is string folderLink)
            {
                throw new IOException("the data folder is " + folderLink);
            }
            if (File.Exists(folder))
            {
                throw new IOException("the data folder is a file");
            }
            Directory.CreateDirectory(folder);
            string? damage = Directory.Exists(path) ? "a folder stands where the store belongs" : null;
            if (damage is null && DanglingLink(path) is string link)
            {
                // No new store at the far end of a link that leads nowhere: someone made the link,
                // perhaps to a disk that is not mounted yet, and it is theirs to mend.
                throw new IOException("it is " + link);
            }
            if (damage is null && !File.Exists(path))
            {
                MoveOrphanJournalAside(path, log);
                CreateStore(path, salvage?.Rows);
            }
            // Checked before SQLite opens the file: SQLite would delete a journal beside an empty file
            // or try to play a journal back into a file that is not a database, and the journal is evidence.
            damage ??= CheckHeader(path);
            HeldJournal? held = null;
            if (damage is null)
            {
                held = HeldJournal.Take(path);
                SqliteConnection connection = Connect(path, SqliteOpenMode.ReadWrite);
                try
                {
                    connection.Open();
                    damage = Examine(connection, rows);
                }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteCantOpen && !File.Exists(path) && round < 3)
                {
                    connection.Dispose();
                    held?.Discard();
                    continue;
                }
                catch
                {
                    connection.Dispose();
                    held?.Discard();
                    throw;
                }
                if (damage is null)
                {
                    held?.Discard();
                    return new PreferenceDatabase(connection) { Renewed = renewed };
                }
                connection.Dispose();
            }
            if (round >= 3)
            {
                held?.Discard();
                throw new IOException("the store is still damaged after a new one was started: " + damage);
            }
            // Read before the move: when SQLite played a journal back, the file in place is the settled one.
            salvage = StoreSalvage.Read(path, isRisingKey);
            string movedTo = MoveAside(path, damage, held);
            renewed = true;
            log.Warning($"preferences: the store {path} is damaged ({damage}); it was moved to {movedTo} and a new store was started{salvage?.Summary}");
        }
    }

    /// <summary>"a link to TARGET, which does not exist" when <paramref name="path"/> is a symbolic link that leads nowhere, else null.</summary>
    private static string? DanglingLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not string target)
        {
            return null;
        }
        try
        {
            return info.ResolveLinkTarget(returnFinalTarget: true) is FileSystemInfo final && Path.Exists(final.FullName)
                ? null
                : $"a link to {target}, which does not exist";
        }
        catch (IOException)
        {
            return $"a link to {target}, which cannot be followed (it leads round in a loop)";
        }
    }

    /// <summary>The text SQLite gives for an error, or the exception's own message.</summary>
    public static string Reason(Exception e) => e is SqliteException s
        ? SQLitePCL.raw.sqlite3_errstr(s.SqliteErrorCode).utf8_to_string()
        : e.Message;

    public void ReadAll(List<KeyValuePair<string, PreferenceValue>> rows) => ReadAll(_connection, rows);

    private static void ReadAll(SqliteConnection connection, List<KeyValuePair<string, PreferenceValue>> rows)
    {
        rows.Clear();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (TryRow(reader, 0, out KeyValuePair<string, PreferenceValue> row))
            {
                rows.Add(row);
            }
            // Other rows (a kind this version does not know) stay on disk untouched.
        }
    }

    /// <summary>
    /// The row whose five columns (key, kind, int_value, real_value, text_value) start at <paramref name="first"/>;
    /// false for a row of a kind this version does not know, or one that lacks what its kind needs.
    /// </summary>
    public static bool TryRow(SqliteDataReader reader, int first, out KeyValuePair<string, PreferenceValue> row)
    {
        row = default;
        if (reader.IsDBNull(first) || reader.IsDBNull(first + 1))
        {
            return false;
        }
        string key = reader.GetString(first);
        long kind = reader.GetInt64(first + 1);
        if (kind == KindInt && !reader.IsDBNull(first + 2))
        {
            row = new(key, new PreferenceValue(PreferenceKind.Int, reader.GetInt64(first + 2), 0, null));
        }
        else if (kind == KindFloat)
        {
            // SQLite keeps NaN as NULL, so NULL reads back as NaN.
            double value = reader.IsDBNull(first + 3) ? double.NaN : reader.GetDouble(first + 3);
            row = new(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
        }
        else if (kind == KindString && !reader.IsDBNull(first + 4))
        {
            row = new(key, PreferenceValue.OfString(reader.GetString(first + 4)));
        }
        else
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// Begins the write transaction, waiting up to <paramref name="waitMs"/> for another game that holds
    /// the store; false when it still holds it. Run on SQLite directly: a command of the connection would
    /// go on retrying a busy store for whole seconds of its own.
    /// </summary>
    public bool TryBeginImmediate(int waitMs)
    {
        SQLitePCL.raw.sqlite3_busy_timeout(_connection.Handle, waitMs);
        return Exec("BEGIN IMMEDIATE", busyIsFailure: false);
    }

    /// <summary>Commits; false (and rolled back, so the same changes can be written whole later) when another game kept reading past the wait.</summary>
    public bool TryCommitTransaction()
    {
        if (Exec("COMMIT", busyIsFailure: false))
        {
            return true;
        }
        Exec("ROLLBACK", busyIsFailure: true);
        return false;
    }

    private bool Exec(string text, bool busyIsFailure)
    {
        int result = SQLitePCL.raw.sqlite3_exec(_connection.Handle, text);
        if (result == SqliteBusy && !busyIsFailure)
        {
            return false;
        }
        SqliteException.ThrowExceptionForRC(result, _connection.Handle);
        return true;
    }

    public void DeleteAll()
    {
        _deleteAll ??= Command("DELETE FROM prefs");
        _deleteAll.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        _delete ??= Command("DELETE FROM prefs WHERE key = $key", "$key");
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    public void Put(string key, PreferenceValue value)
    {
        _put ??= Command(
            "INSERT OR REPLACE INTO prefs(key, kind, int_value, real_value, text_value) VALUES ($key, $kind, $int, $real, $text)",
            "$key", "$kind", "$int", "$real", "$text");
        SqliteParameterCollection p = _put.Parameters;
        p[0].Value = key;
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                p[1].Value = KindInt;
                p[2].Value = value.Int;
                p[3].Value = DBNull.Value;
                p[4].Value = DBNull.Value;
                break;
            case PreferenceKind.Float:
                p[1].Value = KindFloat;
                p[2].Value = DBNull.Value;
                p[3].Value = double.IsNaN(value.Float) ? DBNull.Value : value.Float;
                p[4].Value = DBNull.Value;
                break;
            default:
                p[1].Value = KindString;
                p[2].Value = DBNull.Value;
                p[3].Value = DBNull.Value;
                p[4].Value = value.Text ?? "";
                break;
        }
        _put.ExecuteNonQuery();
    }

    /// <summary>Writes an int that must never go down on disk; returns the value the disk holds afterwards.</summary>
    public long PutRising(string key, long value)
    {
        _putRising ??= Command(
            "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES ($key, 0, $int, NULL, NULL) " +
            "ON CONFLICT(key) DO UPDATE SET kind = 0, " +
            "int_value = CASE WHEN prefs.kind = 0 AND prefs.int_value > excluded.int_value THEN prefs.int_value ELSE excluded.int_value END, " +
            "real_value = NULL, text_value = NULL " +
            "RETURNING int_value",
            "$key", "$int");
        _putRising.Parameters[0].Value = key;
        _putRising.Parameters[1].Value = value;
        return Convert.ToInt64(_putRising.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        // Closing rolls back a transaction a failed commit left open.
        _put?.Dispose();
        _putRising?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _connection.Dispose();
    }

    private SqliteCommand Command(string text, params string[] parameters)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = text;
        foreach (string name in parameters)
        {
            command.Parameters.Add(new SqliteParameter(name, null));
        }
        return command;
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Without pooling, closing releases the file, so a damaged one can be moved aside.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString());

    /// <summary>Null when the file is a sound store of ours (rows read), else why it is damaged.</summary>
    private static string? Examine(SqliteConnection connection, List<KeyValuePair<string, PreferenceValue>> rows)
    {
        try
        {
            Execute(connection, "PRAGMA busy_timeout=5000");
            string check = Convert.ToString(Scalar(connection, "PRAGMA integrity_check(1)"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                // The check's report spans lines; the warning must stay one line.
                return "integrity check: " + string.Join(' ', check.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            }
            string? cut = CutShort(connection);
            if (cut is not null)
            {
                return cut;
            }
            long applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            long tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table'"), CultureInfo.InvariantCulture);
            long ours = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'"), CultureInfo.InvariantCulture);
            if (applicationId == ApplicationId)
            {
                if (ours == 0)
                {
                    return "the prefs table is missing";
                }
            }
            else if (applicationId != 0 || tables > 0)
            {
                return applicationId == 0
                    ? "it is another program's database"
                    : "it is another program's database, application id 0x" + ((uint)applicationId).ToString("X8", CultureInfo.InvariantCulture);
            }
            Execute(connection, "PRAGMA journal_mode=DELETE; PRAGMA synchronous=EXTRA");
            if (applicationId == 0)
            {
                // An SQLite file without tables holds nothing to lose: make it ours.
                Execute(connection, StartSchema);
            }
            try
            {
                ReadAll(connection, rows);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
            {
                return "the prefs table has the wrong columns";
            }
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return Reason(e);
        }
    }

    /// <summary>
    /// Null when the file holds every page its header counts, else how it was cut. SQLite reads
    /// missing bytes as zeros and its integrity check passes a last page cut inside the values.
    /// </summary>
    private static string? CutShort(SqliteConnection connection)
    {
        long pageSize = Convert.ToInt64(Scalar(connection, "PRAGMA page_size"), CultureInfo.InvariantCulture);
        long pages = Convert.ToInt64(Scalar(connection, "PRAGMA page_count"), CultureInfo.InvariantCulture);
        long length = new FileInfo(connection.DataSource).Length;
        // Pages still in a write-ahead log are not in the file yet.
        bool inLog = File.Exists(connection.DataSource + "-wal");
        if (length % pageSize != 0 || (!inLog && length < pages * pageSize))
        {
            return "the file is cut short: " + length.ToString(CultureInfo.InvariantCulture) + " bytes, "
                + pages.ToString(CultureInfo.InvariantCulture) + " pages of " + pageSize.ToString(CultureInfo.InvariantCulture) + " expected";
        }
        return null;
    }

    /// <summary>True for the errors that mean the file itself is broken, not the disk or the folder.</summary>
    public static bool IsDamage(Exception e) => e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    /// <summary>Null when the file starts as an SQLite database (or is gone), else why it is damaged.</summary>
    private static string? CheckHeader(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0)
            {
                // A store of ours is never empty (it is built aside and moved in whole): this is lost data.
                return "the file is empty";
            }
            Span<byte> header = stackalloc byte[100];
            if (file.Length < 100 || file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                || !header[..s_header.Length].SequenceEqual(s_header))
            {
                return "file is not a database";
            }
            return HeaderFieldProblem(header);
        }
        catch (FileNotFoundException)
        {
            // Moved away by another game just now; opening it finds out what took its place.
            return null;
        }
    }

    /// <summary>
    /// Null when the header's fixed fields hold values SQLite can read and write. Other values make
    /// it open the file read-only, or fail every statement with a plain error that names no damage,
    /// and a store that cannot be written is as lost as a damaged one.
    /// </summary>
    private static string? HeaderFieldProblem(ReadOnlySpan<byte> header)
    {
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        uint schemaFormat = BinaryPrimitives.ReadUInt32BigEndian(header[44..]);
        uint encoding = BinaryPrimitives.ReadUInt32BigEndian(header[56..]);
        string? field =
            !(pageSize == 1 || (pageSize >= 512 && (pageSize & (pageSize - 1)) == 0)) ? "page size"
            : header[18] is not (1 or 2) ? "write version"
            : header[19] is not (1 or 2) ? "read version"
            : header[21] != 64 || header[22] != 32 || header[23] != 32 ? "payload fractions"
            : schemaFormat > 4 ? "schema format"
            : encoding > 3 ? "text encoding"
            : null;
        return field is null ? null : "the header's " + field + " field holds a value SQLite cannot use";
    }

    private static string StartSchema => "BEGIN IMMEDIATE; " + Schema + "; " +
        "PRAGMA application_id=" + ApplicationId.ToString(CultureInfo.InvariantCulture) + "; " +
        "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture) + "; COMMIT";

    /// <summary>
    /// Builds a new store (with <paramref name="rows"/>) under a name of its own and moves it into place
    /// whole, so no other game ever sees a half-made (empty) file where the store belongs.
    /// </summary>
    private static void CreateStore(string path, IReadOnlyList<KeyValuePair<string, PreferenceValue>>? rows)
    {
        string temp = path + ".new-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        // A leftover of this process id is our own unfinished work, not a user's file.
        File.Delete(temp);
        File.Delete(temp + "-journal");
        using (var created = new PreferenceDatabase(Connect(temp, SqliteOpenMode.ReadWriteCreate)))
        {
            SqliteConnection connection = created._connection;
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout=5000; PRAGMA journal_mode=DELETE; PRAGMA synchronous=EXTRA");
            Execute(connection, StartSchema);
            if (rows is { Count: > 0 })
            {
                Execute(connection, "BEGIN IMMEDIATE");
                foreach (KeyValuePair<string, PreferenceValue> row in rows)
                {
                    created.Put(row.Key, row.Value);
                }
                Execute(connection, "COMMIT");
            }
        }
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another game started the store first; use theirs.
            File.Delete(temp);
        }
    }

    /// <summary>
    /// A journal whose store is gone would be rolled back into the new store and damage it,
    /// so it goes aside before a new store takes the name.
    /// </summary>
    private static void MoveOrphanJournalAside(string path, Log log)
    {
        if (File.Exists(path + "-journal"))
        {
            string movedTo = MoveAside(path, "");
            log.Warning($"preferences: a journal without its store was found beside {path}; it was moved to {movedTo}-journal");
        }
    }

    /// <summary>
    /// Moves the store (a file or a folder) and its journal to the first free "damaged-N" names;
    /// returns the store's new name. When copies were held from before SQLite opened the store,
    /// those are what was on disk: they go aside and the rolled-back file is dropped.
    /// </summary>
    private static string MoveAside(string path, string damage, HeldJournal? held = null)
    {
        string journal = path + "-journal";
        for (int n = 1; ; n++)
        {
            string target = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || File.Exists(target + "-journal") || Directory.Exists(target))
            {
                continue;
            }
            try
            {
                if (held is not null)
                {
                    held.MoveTo(target);
                    File.Delete(path);
                    File.Delete(journal);
                }
                else if (Directory.Exists(path))
                {
                    Directory.Move(path, target);
                }
                else if (File.Exists(path))
                {
                    File.Move(path, target, overwrite: false);
                }
            }
            catch (IOException) when (File.Exists(target))
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"the store is damaged ({damage}) and cannot be moved aside: {e.Message}", e);
            }
            if (File.Exists(journal))
            {
                try
                {
                    File.Move(journal, target + "-journal", overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"the journal {journal} cannot be moved aside: {e.Message}", e);
                }
            }
            return target;
        }
    }

    private static void Execute(SqliteConnection connection, string text)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string text)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = text;
        return command.ExecuteScalar();
    }
}
