using System.Globalization;

namespace Stress;

/// <summary>
/// Kills a saving game (a <see cref="SaveWriter"/> on the real store code) with SIGKILL again and
/// again, and checks the store after every kill: the game opens it without complaint, SQLite's
/// integrity check is ok, and it holds the last acknowledged frame (or the one in flight) whole.
/// Kills land at random moments, or through strace exactly at the Nth fsync, pwrite64 or unlink on the
/// store's files: the steps of an SQLite commit in rollback-journal mode.
/// </summary>
public static class CrashHarness
{
    /// <summary>How a trial ends its writer: after some acknowledgements, or at the Nth call of a syscall.</summary>
    public readonly record struct Kill(string Syscall, int Nth, int AfterAcks, int ExtraMs)
    {
        public override string ToString() => Syscall.Length > 0
            ? $"at {Syscall} #{Nth}"
            : string.Create(CultureInfo.InvariantCulture, $"after {AfterAcks} acks + {ExtraMs} ms");
    }

    public sealed class Figures
    {
        public int Trials;
        public int Kills;
        public int Acks;
        public int Lost;
        public int Torn;
        public int Unreadable;
        public int Journals;
        public int SyscallKills;
        public int Warnings;
        public int KillCopies;
        public int LeftCopies;
        public readonly List<string> Faults = new();

        public bool Clean => Lost == 0 && Torn == 0 && Unreadable == 0 && Warnings == 0 && LeftCopies == 0 && Faults.Count == 0;

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"crash: trials {Trials}, kills {Kills} ({SyscallKills} at a chosen syscall, {Journals} left a journal to play back), acknowledged writes {Acks}, lost values {Lost}, torn frames {Torn}, unreadable stores {Unreadable}, game warnings {Warnings}, copies a kill left beside the store {KillCopies} (still there after the next start {LeftCopies})");
    }

    private const string Usage = "usage: Stress crash [--kills N (1000)] [--seed N (1)] [--workers N] [--strace-share PERCENT (40)]";

    public static int Run(string[] args) =>
        args.Length > 0 && args[0] == SaveWriter.Command ? SaveWriter.Run(args[1..]) : HarnessArgs.Run(args, Usage, Start);

    private static int Start(HarnessArgs options)
    {
        int kills = options.Int("--kills", 1000);
        int seed = options.Int("--seed", 1);
        int workers = options.Int("--workers", Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        int straceShare = options.Int("--strace-share", 40);
        options.EnsureAllUsed();
        if (straceShare > 0 && SaveTools.StraceProblem() is string problem)
        {
            Console.Error.WriteLine($"crash: {problem}; strace kills left out");
            straceShare = 0;
        }
        Figures figures = Crash(kills, seed, workers, straceShare, Console.Error);
        Console.WriteLine(figures);
        foreach (string fault in figures.Faults)
        {
            Console.WriteLine("  " + fault);
        }
        return figures.Clean ? 0 : 1;
    }

    /// <summary>Runs <paramref name="kills"/> trials over <paramref name="workers"/> store folders (one writer at a time in each).</summary>
    public static Figures Crash(int kills, int seed, int workers, int straceShare, TextWriter progress)
    {
        var figures = new Figures();
        string root = Directory.CreateTempSubdirectory("florimble-crash-").FullName;
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            {
                string dir = Path.Combine(root, "w" + w.ToString(CultureInfo.InvariantCulture));
                int acked = 0;
                for (int trial = w; trial < kills; trial += workers)
                {
                    Kill kill = Plan(new Random(seed * 7919 + trial), straceShare);
                    acked = Trial(dir, kill, acked, figures);
                    if (trial % 100 == 0)
                    {
                        progress.WriteLine($"crash: trial {trial} ({kill})");
                    }
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return figures;
    }

    /// <summary>A seeded kill: a share at the Nth store syscall (spread over several commits), the rest at random moments.</summary>
    public static Kill Plan(Random random, int straceShare)
    {
        if (random.Next(100) < straceShare)
        {
            // An SQLite commit here makes about 13 pwrite64, 5 fsync (file and folder) and 1 unlink.
            return random.Next(3) switch
            {
                0 => new Kill("fsync", 1 + random.Next(150), 0, 0),
                1 => new Kill("pwrite64", 1 + random.Next(400), 0, 0),
                _ => new Kill("unlink", 1 + random.Next(30), 0, 0),
            };
        }
        // One in ten dies before its first commit: while starting, or while playing a journal back.
        return random.Next(10) == 0
            ? new Kill("", 0, 0, random.Next(400))
            : new Kill("", 0, 1 + random.Next(300), random.Next(4));
    }

    /// <summary>One writer run and its kill; returns the frame the store now holds (the next trial's floor).</summary>
    private static int Trial(string dir, Kill kill, int acked, Figures figures)
    {
        bool traced = kill.Syscall.Length > 0;
        IEnumerable<string> wrapper = traced
            ? SaveTools.Strace(dir, kill.Syscall, "signal=KILL", kill.Nth.ToString(CultureInfo.InvariantCulture))
            : [];
        // A traced writer stops by itself if its call number never comes.
        using WriterProcess writer = traced
            ? WriterProcess.Start(wrapper, dir, "--frames", "200")
            : WriterProcess.Start(wrapper, dir);
        bool killed = true;
        if (traced)
        {
            int exit = writer.WaitForExit();
            killed = writer.Closing is null;
            if (!killed && exit != 0)
            {
                lock (figures)
                {
                    figures.Faults.Add($"writer {kill} exited {exit}: {string.Join(" | ", writer.LogLines().TakeLast(3))}");
                }
            }
        }
        else
        {
            if (kill.AfterAcks > 0)
            {
                writer.WaitFor(p => p.Acks >= kill.AfterAcks);
            }
            Thread.Sleep(kill.ExtraMs);
            writer.Kill();
            writer.WaitForExit();
        }
        int last = Math.Max(acked, writer.LastAck);
        // The check reads a copy, so the next writer is the one that finds (and plays back) a journal
        // the kill left, and some kills land in the middle of that.
        bool journal = File.Exists(Path.Combine(dir, "preferences.db-journal"));
        string copy = CopyOf(dir);
        int killCopies = StoreProbe.LeftCopiesIn(copy);
        StoreProbe probe = StoreProbe.Read(copy);
        int held = probe.Int(SaveFrame.SeqKey(0));
        string? whole = held > 0 ? SaveFrame.CheckWhole(probe.Values, 0, held) : null;
        lock (figures)
        {
            figures.Trials++;
            figures.Kills += killed ? 1 : 0;
            figures.SyscallKills += killed && traced ? 1 : 0;
            figures.Journals += journal ? 1 : 0;
            figures.KillCopies += killCopies;
            // A game that starts after a crash plays the journal back quietly: any warning means it found damage.
            foreach (string complaint in writer.LogLines().Where(l => !l.Contains(" info ", StringComparison.Ordinal)))
            {
                figures.Warnings++;
                figures.Faults.Add($"{dir} {kill}: the game said: {complaint}");
            }
            figures.Acks += writer.Acks;
            if (!probe.Readable)
            {
                figures.Unreadable++;
                figures.Faults.Add($"{dir} {kill}: store unreadable: {probe.Integrity}; {string.Join(" | ", probe.Warnings)}; damaged files {probe.DamagedFiles}");
            }
            // Only the commit in flight at the kill may be there without its acknowledgement.
            if (held < last || held > last + 1)
            {
                figures.Lost += held < last ? 1 : 0;
                figures.Faults.Add($"{dir} {kill}: store holds frame {held}, last acknowledged {last}");
            }
            // The next start (the check's open) removes what a killed game left while opening the store.
            if (probe.LeftCopies > 0)
            {
                figures.LeftCopies += probe.LeftCopies;
                figures.Faults.Add($"{dir} {kill}: {probe.LeftCopies} copies of a killed game were left beside the store");
            }
            if (whole is not null)
            {
                figures.Torn++;
                figures.Faults.Add($"{dir} {kill}: frame {held} is not whole: {whole}");
            }
        }
        return Math.Max(held, last);
    }

    /// <summary>A fresh copy of the store's folder beside it.</summary>
    private static string CopyOf(string dir)
    {
        string copy = dir + ".check";
        if (Directory.Exists(copy))
        {
            Directory.Delete(copy, recursive: true);
        }
        Directory.CreateDirectory(copy);
        if (Directory.Exists(dir))
        {
            foreach (string file in Directory.GetFiles(dir))
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }
        }
        return copy;
    }
}
