using Florimble.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Florimble.Engine.Storage;

/// <summary>
/// The preference store kept in one SQLite file, <c>preferences.db</c> in the data folder.
/// Everything is read into memory at open and reads never touch the disk; writes change memory
/// at once and wait in a queue that <see cref="Commit"/> writes in one transaction.
/// When the disk cannot be used the game plays on with the values in memory: one warning is
/// logged, the queue is kept and retried at later commits, and an info line tells when saving works again.
/// A damaged or foreign file is moved aside, never deleted, and a new store is started.
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore
{
    // Commits skipped between attempts while the disk fails, doubling up to about four seconds of frames,
    // so a dead disk costs one failed attempt now and then rather than one exception per frame.
    private const int MaxRetryDelay = 256;

    // Another game holding the store is no disk fault: a frame's commit waits a moment for it, then the
    // changes wait for a later frame, so a frame never stalls for long. Only when the store stays locked
    // for this many frames in a row (several seconds of waiting) is saving reported as not working.
    private const int FrameBusyWaitMs = 50;
    private const int BusyCommitsBeforeWarning = 100;

    // Closing has no later frame to wait for.
    private const int CloseBusyWaitMs = 5000;

    private readonly string _folder;
    private readonly string _path;
    private readonly Log _log;
    private readonly Func<string, bool>? _isRisingKey;
    private readonly Dictionary<string, Change> _queue = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, PreferenceValue>> _rows = new();
    private readonly List<KeyValuePair<string, long>> _raised = new();
    private PreferenceDatabase? _database;
    private bool _deleteAllQueued;
    private bool _failing;
    private bool _reload;
    private int _busyCommits;
    private int _retryDelay;
    private int _retryIn;
    private bool _disposed;

    private SqlitePreferenceStore(string folder, Log log, Func<string, bool>? isRisingKey)
    {
        _folder = folder;
        _path = Path.Combine(folder, PreferenceDatabase.FileName);
        _log = log;
        _isRisingKey = isRisingKey;
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (made when missing). Never throws for a disk
    /// problem: the store then works in memory and keeps trying to save.
    /// <paramref name="isRisingKey"/> names the int keys (progress) that a commit never lowers on disk,
    /// since a second game on the same store may have written a higher value.
    /// </summary>
    public static IPreferenceStore Open(string folder, Log log, Func<string, bool>? isRisingKey = null)
    {
        var store = new SqlitePreferenceStore(folder, log, isRisingKey);
        try
        {
            store._database = PreferenceDatabase.Open(folder, log, store._rows, isRisingKey);
            store.TakeRows();
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            store.StartFailing(PreferenceDatabase.Reason(e));
            // Nothing is queued yet, so the first commit with changes tries again at once.
            store._retryIn = 0;
        }
        return store;
    }

    public override void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public override void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public override void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value));

    public override void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            _queue[key] = new Change(true, default);
        }
    }

    public override void DeleteAll()
    {
        Values.Clear();
        _queue.Clear();
        _deleteAllQueued = true;
    }

    /// <summary>Writes the queued changes in one transaction; with nothing queued it returns at once.</summary>
    public override void Commit() => Commit(force: false);

    /// <summary>Commits what is queued (whatever the retry pause), then closes the file.</summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Commit(force: true);
        if (HasQueued)
        {
            _log.Warning($"preferences: closing with changes that could not be saved to {_path}");
        }
        _database?.Dispose();
        _database = null;
        base.Dispose();
    }

    private bool HasQueued => _queue.Count > 0 || _deleteAllQueued;

    public override bool HasUnsavedChanges => HasQueued;

    public override bool SavingFails => _failing;

    private void Set(string key, PreferenceValue value)
    {
        // Game code may set the same value every frame; that must not cost a disk write per frame.
        if (Values.TryGetValue(key, out PreferenceValue old) && SameValue(old, value))
        {
            return;
        }
        Values[key] = value;
        _queue[key] = new Change(false, value);
    }

    private void Commit(bool force)
    {
        if (!HasQueued)
        {
            return;
        }
        if (!force && _retryIn > 0)
        {
            _retryIn--;
            return;
        }
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (!WriteQueued(force ? CloseBusyWaitMs : FrameBusyWaitMs) && ++_busyCommits >= BusyCommitsBeforeWarning)
                {
                    StartFailing("the store is locked by another program");
                }
                return;
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                // Closing rolls back what was begun; the next attempt opens the file afresh.
                CloseAfterFailure();
                if (attempt == 1 && PreferenceDatabase.IsDamage(e))
                {
                    // The file went bad under a running game: opening it afresh now moves it aside
                    // and starts a new store that gets everything in memory.
                    continue;
                }
                StartFailing(PreferenceDatabase.Reason(e));
                return;
            }
        }
    }

    /// <summary>
    /// Opens the file when it is not open, then writes the queue; false when another game held the
    /// store past <paramref name="busyWaitMs"/> (the queue is kept). Throws on a disk failure.
    /// </summary>
    private bool WriteQueued(int busyWaitMs)
    {
        if (_database is null)
        {
            _database = PreferenceDatabase.Open(_folder, _log, _rows, _isRisingKey);
            _reload = true;
            if (_rows.Count == 0 || _database.Renewed)
            {
                // A store that is new (or was started anew, with what could be read from the damaged one)
                // gets everything we hold, not only the latest changes.
                QueueEverything();
            }
        }
        if (!Write(_database, busyWaitMs))
        {
            return false;
        }
        if (_reload)
        {
            // Values saved before the disk failed (or by another game meanwhile) come back into memory.
            _reload = false;
            _database.ReadAll(_rows);
            TakeRows();
        }
        _busyCommits = 0;
        if (_failing)
        {
            _failing = false;
            _log.Info($"preferences: saving again to {_path}");
        }
        _retryDelay = 0;
        _retryIn = 0;
        return true;
    }

    private bool Write(PreferenceDatabase database, int busyWaitMs)
    {
        _raised.Clear();
        if (!database.TryBeginImmediate(busyWaitMs))
        {
            return false;
        }
        if (_deleteAllQueued)
        {
            database.DeleteAll();
        }
        foreach (KeyValuePair<string, Change> entry in _queue)
        {
            Change change = entry.Value;
            if (change.Delete)
            {
                database.Delete(entry.Key);
            }
            else if (change.Value.Kind == PreferenceKind.Int && _isRisingKey is not null && _isRisingKey(entry.Key))
            {
                long onDisk = database.PutRising(entry.Key, change.Value.Int);
                if (onDisk > change.Value.Int)
                {
                    _raised.Add(new(entry.Key, onDisk));
                }
            }
            else
            {
                database.Put(entry.Key, change.Value);
            }
        }
        if (!database.TryCommitTransaction())
        {
            return false;
        }
        _queue.Clear();
        _deleteAllQueued = false;
        foreach (KeyValuePair<string, long> raised in _raised)
        {
            Values[raised.Key] = new PreferenceValue(PreferenceKind.Int, raised.Value, 0, null);
        }
        _raised.Clear();
        return true;
    }

    private void QueueEverything()
    {
        // Queued deletes stay queued: a key removed here must not come back from a salvaged store.
        foreach (KeyValuePair<string, PreferenceValue> entry in Values)
        {
            _queue[entry.Key] = new Change(false, entry.Value);
        }
    }

    private void TakeRows()
    {
        Values.Clear();
        foreach (KeyValuePair<string, PreferenceValue> row in _rows)
        {
            Values[row.Key] = row.Value;
        }
        _rows.Clear();
    }

    private void StartFailing(string reason)
    {
        if (!_failing)
        {
            _failing = true;
            _log.Warning($"preferences: cannot save to {_path} ({reason}); playing on with the values in memory");
        }
        _retryDelay = Math.Clamp(_retryDelay * 2, 1, MaxRetryDelay);
        _retryIn = _retryDelay;
    }

    private void CloseAfterFailure()
    {
        try
        {
            _database?.Dispose();
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            // The connection is gone either way; the failure itself is reported by the caller.
        }
        _database = null;
    }

    private static bool IsDiskFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or SqliteException or System.Security.SecurityException;

    private static bool SameValue(PreferenceValue a, PreferenceValue b) =>
        a.Kind == b.Kind
        && a.Int == b.Int
        && BitConverter.DoubleToInt64Bits(a.Float) == BitConverter.DoubleToInt64Bits(b.Float)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    private readonly record struct Change(bool Delete, PreferenceValue Value);
}
