using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Florimble.Tests.Storage;

/// <summary>A scratch data folder with its own log, removed after the test.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Folder = Directory.CreateTempSubdirectory("florimble-prefs-").FullName;
        Log = new Log(() => 0);
        Log.AddSink(Lines);
    }

    public string Folder { get; }

    public string StorePath => Path.Combine(Folder, "preferences.db");

    public Log Log { get; }

    public MemoryLogSink Lines { get; } = new();

    public int Warnings => Lines.Lines.Count(l => l.Level == LogLevel.Warning);

    public IPreferenceStore Open(Func<string, bool>? isRisingKey = null) => SqlitePreferenceStore.Open(Folder, Log, isRisingKey);

    /// <summary>What a fresh open of the file finds, without touching this folder's log.</summary>
    public List<KeyValuePair<string, PreferenceValue>> Peek()
    {
        using IPreferenceStore store = SqlitePreferenceStore.Open(Folder, new Log(() => 0));
        return store.Entries().ToList();
    }

    public string IntegrityCheck()
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temp directory harms nothing.
        }
    }
}
