using System.Globalization;
using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Stress;

/// <summary>
/// Two or four saving games (<see cref="SaveWriter"/>s on the real store code) start together on one
/// fresh data folder and commit every frame as fast as they can, the first ones far behind the last in
/// progress. While they run, the store is sampled at seeded random moments: progress never goes down
/// and never falls below what a game has acknowledged, and SQLite's integrity check is ok. At the end
/// every game has exited 0 without a warning, and the store holds each game's last frame and the
/// highest progress any of them reached.
/// </summary>
public static class MultiGameHarness
{
    public sealed class Figures
    {
        public int Runs;
        public int Samples;
        public int Acks;
        public int Lowered;
        public int Damaged;
        public int Crashed;
        public int Warnings;
        public int LongestCommitMs;
        public readonly List<string> Faults = new();

        public bool Clean => Faults.Count == 0;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"multi: runs {Runs}, acknowledged writes {Acks}, samples {Samples}, progress lowered {Lowered}, damaged stores {Damaged}, crashed games {Crashed}, warnings {Warnings}, longest commit {LongestCommitMs} ms");
    }

    /// <summary>Writer i starts this many frames times i ahead, so the early writers keep offering lower progress.</summary>
    private const int Lead = 50;

    private const int SqliteBusy = 5;

    private const string Usage = "usage: Stress multi [--rounds N (10)] [--frames N (1000)] [--frame-ms N (2)] [--seed N (1)]";

    public static int Run(string[] args) => HarnessArgs.Run(args, Usage, Start);

    private static int Start(HarnessArgs options)
    {
        int rounds = options.Int("--rounds", 10);
        int frames = options.Int("--frames", 1000);
        int frameMs = options.Int("--frame-ms", 2);
        int seed = options.Int("--seed", 1);
        options.EnsureAllUsed();
        var figures = new Figures();
        foreach (int games in new[] { 2, 4 })
        {
            for (int round = 0; round < rounds; round++)
            {
                Together(games, frames, frameMs, new Random(seed * 7919 + games * 131 + round), figures);
                Console.Error.WriteLine($"multi: {games} games, round {round}: {figures.Faults.Count} faults so far");
            }
        }
        Console.WriteLine(figures);
        figures.Faults.ForEach(f => Console.WriteLine("  " + f));
        return figures.Clean ? 0 : 1;
    }

    /// <summary>One run of <paramref name="games"/> writers on a fresh folder.</summary>
    /// <remarks>
    /// A game commits only in frames that changed something, at most once a frame; these commit every
    /// <paramref name="frameMs"/> ms (2 ms: eight times a 60 Hz frame rate). With no pause at all, one
    /// game that commits back to back can hold the store for seconds while the others wait.
    /// </remarks>
    public static void Together(int games, int frames, int frameMs, Random random, Figures figures)
    {
        string dir = Directory.CreateTempSubdirectory("florimble-multi-").FullName;
        try
        {
            var writers = new List<WriterProcess>();
            try
            {
                for (int i = 0; i < games; i++)
                {
                    writers.Add(WriterProcess.Start([], dir,
                        "--writer", Text(i), "--start", Text(i * Lead), "--frames", Text(frames), "--frame-ms", Text(frameMs)));
                }
                Sample(dir, writers, random, figures);
                Finish(dir, writers, frames, figures);
            }
            finally
            {
                writers.ForEach(w => w.Dispose());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Reads the store at random moments until every writer has stopped.</summary>
    private static void Sample(string dir, List<WriterProcess> writers, Random random, Figures figures)
    {
        string path = Path.Combine(dir, "preferences.db");
        var seen = new Dictionary<string, long>(StringComparer.Ordinal);
        while (writers.Any(w => !w.HasExited))
        {
            Thread.Sleep(random.Next(6));
            // Read before the store: whatever was acknowledged by now must be there.
            int acked = writers.Max(w => w.LastAck > 0 ? SaveFrame.LevelMax(w.LastAck) : 0);
            if (!File.Exists(path))
            {
                continue;
            }
            Dictionary<string, long> progress;
            string integrity;
            try
            {
                (progress, integrity) = ReadProgress(path);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteBusy)
            {
                // The games kept the lock longer than the sampler waits; the next sample tries again.
                continue;
            }
            lock (figures)
            {
                figures.Samples++;
                if (integrity != "ok")
                {
                    figures.Damaged++;
                    figures.Faults.Add("integrity check while running: " + integrity);
                }
                long levelmax = progress.GetValueOrDefault("levelmax");
                if (levelmax < acked)
                {
                    figures.Lowered++;
                    figures.Faults.Add($"levelmax {levelmax} below the acknowledged {acked}");
                }
                foreach ((string key, long value) in progress)
                {
                    if (seen.TryGetValue(key, out long before) && value < before)
                    {
                        figures.Lowered++;
                        figures.Faults.Add($"{key} went down from {before} to {value}");
                    }
                    seen[key] = value;
                }
            }
        }
    }

    /// <summary>Exit codes, warnings and the last state of the store.</summary>
    private static void Finish(string dir, List<WriterProcess> writers, int frames, Figures figures)
    {
        var lasts = new List<int>();
        for (int i = 0; i < writers.Count; i++)
        {
            WriterProcess writer = writers[i];
            int exit = writer.WaitForExit();
            List<string> complaints = [.. writer.LogLines().Where(l => !l.Contains(" info ", StringComparison.Ordinal))];
            lock (figures)
            {
                figures.Acks += writer.Acks;
                figures.LongestCommitMs = Math.Max(figures.LongestCommitMs, writer.LongestCommitMs);
                figures.Warnings += complaints.Count;
                if (exit != 0 || writer.Closing != "closed " + Text(i * Lead + frames))
                {
                    figures.Crashed++;
                    figures.Faults.Add($"game {i} exited {exit}, '{writer.Closing}': {string.Join(" | ", writer.LogLines().TakeLast(3))}");
                }
                complaints.ForEach(c => figures.Faults.Add($"game {i}: {c}"));
            }
            lasts.Add(i * Lead + frames);
        }
        StoreProbe probe = StoreProbe.Read(dir);
        List<string> wrong = [.. Expected(lasts).Where(e => !probe.Values.TryGetValue(e.Key, out PreferenceValue v) || v != e.Value)
            .Select(e => $"{e.Key} is {(probe.Values.TryGetValue(e.Key, out PreferenceValue v) ? v.ToString() : "missing")}, not {e.Value}")];
        lock (figures)
        {
            figures.Runs++;
            if (!probe.Readable)
            {
                figures.Damaged++;
                figures.Faults.Add($"store unreadable at the end: {probe.Integrity}; {string.Join(" | ", probe.Warnings)}");
            }
            figures.Lowered += wrong.Count(w => w.StartsWith("level", StringComparison.Ordinal));
            figures.Faults.AddRange(wrong);
        }
    }

    /// <summary>The keys every writer owns, and progress at the highest any of them reached.</summary>
    private static IEnumerable<KeyValuePair<string, PreferenceValue>> Expected(List<int> lasts)
    {
        for (int i = 0; i < lasts.Count; i++)
        {
            yield return new(SaveFrame.SeqKey(i), PreferenceValue.OfInt(lasts[i]));
            yield return new(SaveFrame.NameKey(i), PreferenceValue.OfString(SaveFrame.Name(i, lasts[i])));
        }
        int top = lasts.Max();
        yield return new("levelmax", PreferenceValue.OfInt(SaveFrame.LevelMax(top)));
        // The writer that got furthest wrote the highest frame into every slot of the ring.
        for (int back = 0; back < SaveFrame.LevelRing; back++)
        {
            yield return new(SaveFrame.LevelKey(top - back), PreferenceValue.OfInt(top - back));
        }
    }

    private static (Dictionary<string, long> Progress, string Integrity) ReadProgress(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        using SqliteTransaction read = connection.BeginTransaction(deferred: true);
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, int_value FROM prefs WHERE kind = 0 AND (key = 'levelmax' OR key GLOB 'level[0-9]*')";
        var progress = new Dictionary<string, long>(StringComparer.Ordinal);
        using (SqliteDataReader reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                progress[reader.GetString(0)] = reader.GetInt64(1);
            }
        }
        using SqliteCommand check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        return (progress, Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
