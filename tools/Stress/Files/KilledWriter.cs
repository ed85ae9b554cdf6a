using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Stress;

/// <summary>
/// A writer killed with SIGKILL in the middle of a write: a process of this harness opens a
/// store, writes with a cache small enough that pages spill into the file before the commit,
/// says so, and waits to be killed. What it leaves is a store with a hot journal.
/// </summary>
public static class KilledWriter
{
    public const string Option = "--write-and-wait";

    private const string Ready = "writing";

    /// <summary>Lays a good store in <paramref name="dir"/>, then has a process killed while it writes to it.</summary>
    public static void Leave(string dir)
    {
        string path = Path.Combine(dir, StoreSamples.FileName);
        File.WriteAllBytes(path, StoreSamples.Good);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(KilledWriter).Assembly.Location);
        start.ArgumentList.Add("damage");
        start.ArgumentList.Add(Option);
        start.ArgumentList.Add(path);
        using Process writer = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        try
        {
            Task<string?> line = writer.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result != Ready)
            {
                throw new InvalidOperationException("the writer did not start its write");
            }
        }
        finally
        {
            writer.Kill();
            writer.WaitForExit();
        }
        // Without pages spilled into the file the case would only show that an unused journal is harmless.
        if (!File.Exists(path + "-journal") || File.ReadAllBytes(path).AsSpan().SequenceEqual(StoreSamples.Good))
        {
            throw new InvalidOperationException("the killed writer left no journal, or no changed page in the file");
        }
    }

    /// <summary>The writer's side: begins the write, tells the harness, and never commits.</summary>
    public static int WriteAndWait(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA cache_size=2; BEGIN IMMEDIATE; " +
            "UPDATE prefs SET text_value = upper(text_value) || 'changed' WHERE key LIKE 'note%'; UPDATE prefs SET int_value = 99 WHERE key = 'levelmax'";
        command.ExecuteNonQuery();
        Console.WriteLine(Ready);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
