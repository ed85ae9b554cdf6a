using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Florimble.Engine.Storage;

/// <summary>What could still be read from a damaged store, and how many of its rows could not.</summary>
internal sealed record Salvage(IReadOnlyList<KeyValuePair<string, PreferenceValue>> Rows, int Read, long Lost, bool LostIsAtLeast, bool LostIsKnown)
{
    /// <summary>The end of the warning that tells what became of the damaged store's rows.</summary>
    public string Summary
    {
        get
        {
            string lost = !LostIsKnown ? "an unknown number"
                : (LostIsAtLeast ? "at least " : "") + Lost.ToString(CultureInfo.InvariantCulture);
            return " with the rows that could still be read from it: "
                + Read.ToString(CultureInfo.InvariantCulture) + " kept, " + lost + " lost";
        }
    }
}

/// <summary>
/// Reads the rows of a damaged store that SQLite can still read. The table is read in order of
/// rowid; where a read fails, the first rowid past the damage that reads again is searched for
/// and reading goes on from there. SQLite reads a copy of the file's whole pages held in memory,
/// so the file stays as it is, byte for byte, and a journal beside it is neither played back nor deleted.
/// </summary>
internal static class StoreSalvage
{
    // Seeks spent skipping damage: a handful for each damaged page, bounded for a file that is noise throughout.
    private const int SeekBudget = 20_000;

    // A store of ours holds a few thousand short rows; a file far larger is not worth holding in memory.
    private const long LargestCopy = 256L << 20;

    private const int SqliteOk = 0;
    private const int DeserializeReadOnly = 4;

    /// <summary>
    /// Null when the file is not a store of ours that SQLite can open at all (a folder, noise, another
    /// program's database), else what could be read. A key met twice keeps the higher value when it is
    /// a progress key (<paramref name="isRisingKey"/>), else the later row.
    /// </summary>
    public static Salvage? Read(string path, Func<string, bool>? isRisingKey)
    {
        byte[]? pages = WholePages(path);
        if (pages is null)
        {
            return null;
        }
        GCHandle pinned = GCHandle.Alloc(pages, GCHandleType.Pinned);
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            if (SQLitePCL.raw.sqlite3_deserialize(connection.Handle, "main", pinned.AddrOfPinnedObject(), pages.Length, pages.Length, DeserializeReadOnly) != SqliteOk)
            {
                return null;
            }
            // writable_schema: SQLite refuses a file shorter than its header says unless told to read
            // what is there (nothing is written: the copy is read-only). cell_size_check: a cell that
            // runs past its page fails as damage instead of giving made-up values.
            using (SqliteCommand pragmas = connection.CreateCommand())
            {
                pragmas.CommandText = "PRAGMA writable_schema=ON; PRAGMA cell_size_check=ON";
                pragmas.ExecuteNonQuery();
            }
            if (Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture) != PreferenceDatabase.ApplicationId
                || Scalar(connection, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") is null)
            {
                return null;
            }
            return ReadTable(connection, isRisingKey);
        }
        catch (SqliteException)
        {
            // Not even the first page and the schema can be read: nothing of ours is left in it.
            return null;
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>
    /// The file's whole pages, by the page size in its header; null when it has none or is no file.
    /// A page cut short is left out: SQLite would read its missing end as zeros and hand those out as
    /// values, where a page that is not there at all fails as damage.
    /// </summary>
    private static byte[]? WholePages(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[18];
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return null;
            }
            int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
            pageSize = pageSize == 1 ? 65536 : pageSize;
            if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0)
            {
                return null;
            }
            long length = file.Length / pageSize * pageSize;
            if (length == 0 || length > LargestCopy)
            {
                return null;
            }
            byte[] pages = new byte[length];
            file.Position = 0;
            file.ReadExactly(pages);
            return pages;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Salvage ReadTable(SqliteConnection connection, Func<string, bool>? isRisingKey)
    {
        var rows = new Dictionary<string, (long RowId, PreferenceValue Value)>(StringComparer.Ordinal);
        var seen = new HashSet<long>();
        int budget = SeekBudget;
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT rowid, key, kind, int_value, real_value, text_value FROM prefs NOT INDEXED WHERE rowid >= $from ORDER BY rowid";
        SqliteParameter from = select.Parameters.Add(new SqliteParameter("$from", long.MinValue));
        long? next = long.MinValue;
        while (next is long start && budget > 0)
        {
            from.Value = start;
            long? resume = start;
            bool any = false;
            try
            {
                using SqliteDataReader reader = select.ExecuteReader();
                while (resume is not null && reader.Read())
                {
                    any = true;
                    long rowId = reader.GetInt64(0);
                    resume = rowId == long.MaxValue ? null : rowId + 1;
                    seen.Add(rowId);
                    if (PreferenceDatabase.TryRow(reader, 1, out KeyValuePair<string, PreferenceValue> row))
                    {
                        Keep(rows, rowId, row, isRisingKey);
                    }
                }
                next = null;
            }
            catch (SqliteException)
            {
                // The rows before the damage are kept; reading goes on past it, always at least one rowid further on.
                long? after = any ? resume : start == long.MaxValue ? null : start + 1;
                next = after is long first ? NextReadable(connection, first, ref budget) : null;
            }
        }
        DropContradicted(connection, rows);
        int read = rows.Count;
        List<KeyValuePair<string, PreferenceValue>> kept = [.. rows.Select(static r => new KeyValuePair<string, PreferenceValue>(r.Key, r.Value.Value))];
        long? total = Count(connection, "SELECT count(*) FROM prefs") ?? Count(connection, "SELECT count(*) FROM prefs NOT INDEXED");
        if (total is long all)
        {
            return new Salvage(kept, read, Math.Max(0, all - read), LostIsAtLeast: false, LostIsKnown: true);
        }
        // Neither tree can be counted whole: the rowids the index still names give a floor.
        int named = IndexedRowIds(connection, seen);
        return named > 0 || seen.Count > read
            ? new Salvage(kept, read, seen.Count - read + named, LostIsAtLeast: true, LostIsKnown: true)
            : new Salvage(kept, read, 0, LostIsAtLeast: false, LostIsKnown: false);
    }

    private static void Keep(Dictionary<string, (long RowId, PreferenceValue Value)> rows, long rowId, KeyValuePair<string, PreferenceValue> row, Func<string, bool>? isRisingKey)
    {
        if (rows.TryGetValue(row.Key, out (long RowId, PreferenceValue Value) old))
        {
            // A damaged file may hold a key twice (a unique index that no longer says otherwise).
            bool rising = isRisingKey is not null && isRisingKey(row.Key)
                && old.Value.Kind == PreferenceKind.Int && row.Value.Kind == PreferenceKind.Int;
            if (rising ? old.Value.Int >= row.Value.Int : old.RowId > rowId)
            {
                return;
            }
        }
        rows[row.Key] = (rowId, row.Value);
    }

    /// <summary>
    /// Drops the rows whose key the key index names under another rowid, or not at all: one of the two
    /// copies of the key was damaged, and carrying the row could give a value to a key that never had it.
    /// A row whose part of the index cannot be read stays: nothing speaks against it.
    /// </summary>
    private static void DropContradicted(SqliteConnection connection, Dictionary<string, (long RowId, PreferenceValue Value)> rows)
    {
        if (Scalar(connection, "SELECT name FROM sqlite_schema WHERE type = 'index' AND name = 'sqlite_autoindex_prefs_1'") is null)
        {
            return;
        }
        using SqliteCommand check = connection.CreateCommand();
        check.CommandText = "SELECT count(*) FROM prefs INDEXED BY sqlite_autoindex_prefs_1 WHERE key = $key AND rowid = $rowid";
        SqliteParameter key = check.Parameters.Add(new SqliteParameter("$key", ""));
        SqliteParameter rowId = check.Parameters.Add(new SqliteParameter("$rowid", 0L));
        foreach ((string name, (long id, _)) in rows.ToList())
        {
            key.Value = name;
            rowId.Value = id;
            try
            {
                if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                {
                    rows.Remove(name);
                }
            }
            catch (SqliteException)
            {
                // This part of the index is damaged too; the row stands on its own.
            }
        }
    }

    /// <summary>
    /// The first rowid at or after <paramref name="from"/> from which the table reads again, or null when
    /// none does. Seeks in doubling steps until one reads, then halves back to where the damage ends.
    /// </summary>
    private static long? NextReadable(SqliteConnection connection, long from, ref int budget)
    {
        using SqliteCommand probe = connection.CreateCommand();
        probe.CommandText = "SELECT rowid FROM prefs NOT INDEXED WHERE rowid >= $at ORDER BY rowid LIMIT 1";
        SqliteParameter at = probe.Parameters.Add(new SqliteParameter("$at", from));
        bool Reads(long rowId, ref int left)
        {
            left--;
            at.Value = rowId;
            try
            {
                probe.ExecuteScalar();
                return true;
            }
            catch (SqliteException)
            {
                return false;
            }
        }

        if (Reads(from, ref budget))
        {
            return from;
        }
        long failing = from;
        long step = 1;
        long reading;
        while (true)
        {
            if (budget <= 0 || failing > long.MaxValue - step)
            {
                return null;
            }
            long candidate = failing + step;
            if (Reads(candidate, ref budget))
            {
                reading = candidate;
                break;
            }
            failing = candidate;
            step = step > long.MaxValue / 2 ? long.MaxValue : step * 2;
        }
        while (reading - failing > 1 && budget > 0)
        {
            long middle = failing + ((reading - failing) / 2);
            if (Reads(middle, ref budget))
            {
                reading = middle;
            }
            else
            {
                failing = middle;
            }
        }
        return reading;
    }

    private static long? Count(SqliteConnection connection, string text)
    {
        try
        {
            return Convert.ToInt64(Scalar(connection, text), CultureInfo.InvariantCulture);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>How many rowids the key index names that the table walk did not meet, read from both ends of the index up to its damage.</summary>
    private static int IndexedRowIds(SqliteConnection connection, HashSet<long> seen)
    {
        var named = new HashSet<long>();
        foreach (string order in new[] { "ASC", "DESC" })
        {
            try
            {
                using SqliteCommand walk = connection.CreateCommand();
                walk.CommandText = "SELECT rowid FROM prefs INDEXED BY sqlite_autoindex_prefs_1 ORDER BY key " + order;
                using SqliteDataReader reader = walk.ExecuteReader();
                while (reader.Read())
                {
                    long rowId = reader.GetInt64(0);
                    if (!seen.Contains(rowId))
                    {
                        named.Add(rowId);
                    }
                }
            }
            catch (SqliteException)
            {
                // Read up to the damage; the other direction reads from the far end.
            }
        }
        return named.Count;
    }

    private static object? Scalar(SqliteConnection connection, string text)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = text;
        return command.ExecuteScalar();
    }
}
