using System.Globalization;

namespace Stress;

/// <summary>
/// Runs a saving game (a <see cref="SaveWriter"/> on the real store code) through stretches where the
/// disk fails: EIO and ENOSPC injected by strace on writes and syncs, a full disk (a small tmpfs in a
/// private mount namespace), and a read-only folder (a read-only bind mount over it, from the start or
/// in mid-game). Each time the game must play on and exit 0, warn exactly once, log "saving again"
/// when the disk is back, and leave its last frame whole on disk.
/// </summary>
public static class IoFaultHarness
{
    public enum Fault
    {
        /// <summary>strace injects an error into a range of calls of one syscall on the store's files.</summary>
        Injected,
        FullDisk,
        ReadOnlyAtStart,
        ReadOnlyInGame,
    }

    public sealed record Case(string Name, Fault Fault, string Syscall = "", string Error = "", int First = 0, int Count = 0)
    {
        public override string ToString() => Name;
    }

    /// <summary>The cases of one round; <paramref name="random"/> moves the failing calls about.</summary>
    public static List<Case> Cases(Random random)
    {
        // A commit makes about 13 pwrite64 and 5 fsync calls; opening the store makes a few more.
        Case Injected(string syscall, string error, int callsPerCommit, int count) =>
            new($"{error} on {syscall}", Fault.Injected, syscall, error, callsPerCommit * (5 + random.Next(40)) + random.Next(callsPerCommit), count);
        return
        [
            Injected("pwrite64", "EIO", 13, 1 + random.Next(8)),
            Injected("fsync", "EIO", 5, 1 + random.Next(8)),
            Injected("pwrite64", "ENOSPC", 13, 1 + random.Next(8)),
            Injected("fsync", "ENOSPC", 5, 1 + random.Next(8)),
            new("full disk", Fault.FullDisk),
            new("read-only folder from the start", Fault.ReadOnlyAtStart),
            new("read-only folder in mid-game", Fault.ReadOnlyInGame),
        ];
    }

    public const string CannotSave = "preferences: cannot save to";
    public const string SavingAgain = "preferences: saving again";

    private const string Usage = "usage: Stress iofaults [--rounds N (20)] [--seed N (1)]";

    public static int Run(string[] args) => HarnessArgs.Run(args, Usage, Start);

    private static int Start(HarnessArgs options)
    {
        int rounds = options.Int("--rounds", 20);
        int seed = options.Int("--seed", 1);
        options.EnsureAllUsed();
        string? noStrace = SaveTools.StraceProblem();
        string? noUnshare = SaveTools.UnshareProblem();
        int runs = 0;
        var faults = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (Case c in Cases(new Random(seed * 7919 + round)))
            {
                string? missing = c.Fault == Fault.Injected ? noStrace : noUnshare;
                if (missing is not null)
                {
                    if (round == 0)
                    {
                        Console.Error.WriteLine($"iofaults: {c} left out: {missing}");
                    }
                    continue;
                }
                string? fault = Check(c, out string warning);
                runs++;
                Console.Error.WriteLine($"iofaults: round {round} {c} (first call {c.First}, {c.Count} calls): {fault ?? "ok"}; {warning}");
                if (fault is not null)
                {
                    faults.Add($"round {round} {c}: {fault}");
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"iofaults: runs {runs}, failed {faults.Count}"));
        faults.ForEach(f => Console.WriteLine("  " + f));
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs one case in a fresh folder; null when the game behaved, else what went wrong.
    /// <paramref name="warning"/> is the game's warning line, if it gave one.
    /// </summary>
    public static string? Check(Case c, out string warning)
    {
        string dir = Directory.CreateTempSubdirectory("florimble-io-").FullName;
        try
        {
            return Check(c, dir, out warning);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? Check(Case c, string dir, out string warning)
    {
        warning = "";
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Earlier play: the store exists and holds progress before the trouble begins.
        using (WriterProcess earlier = WriterProcess.Start([], data, "--frames", "10"))
        {
            if (earlier.WaitForExit() != 0)
            {
                return "the first writer failed: " + string.Join(" | ", earlier.LogLines());
            }
        }
        using WriterProcess writer = WriterProcess.Start(Wrapper(c, data), data, "--stdin", "--frame-ms", "1");
        if (c.Fault is Fault.FullDisk or Fault.ReadOnlyInGame)
        {
            if (!writer.WaitFor(p => p.Acks >= 20))
            {
                return "no acknowledgement before the fault: " + Tail(writer);
            }
            string? failed = c.Fault == Fault.FullDisk ? FillUntilWarned(writer, data) : Nsenter(writer, ReadOnlyOver, data);
            if (failed is not null)
            {
                return failed;
            }
        }
        if (!writer.WaitFor(p => p.CountLog(CannotSave) > 0))
        {
            return "no warning that progress cannot be saved: " + Tail(writer);
        }
        warning = writer.LogLines().First(l => l.Contains(CannotSave, StringComparison.Ordinal));
        string? restored = c.Fault switch
        {
            Fault.FullDisk => DeleteFiller(writer, data),
            Fault.ReadOnlyAtStart or Fault.ReadOnlyInGame => Nsenter(writer, "umount -l \"$0\"", data),
            _ => null,
        };
        if (restored is not null)
        {
            return restored;
        }
        if (!writer.WaitFor(p => p.CountLog(SavingAgain) > 0))
        {
            return "never saving again: " + Tail(writer);
        }
        int acks = writer.Acks;
        if (!writer.WaitFor(p => p.Acks >= acks + 20))
        {
            return "no acknowledgements after saving again: " + Tail(writer);
        }
        writer.Send("stop");
        if (!writer.WaitFor(p => p.Closing is not null))
        {
            return "the writer did not close: " + Tail(writer);
        }
        // A tmpfs lives only as long as the writer's mount namespace: take the store out first.
        string checkDir = c.Fault == Fault.FullDisk ? CopyOut(writer, data, Path.Combine(dir, "copy")) : data;
        writer.CloseInput();
        int exit = writer.WaitForExit();
        return Verdict(writer, exit, checkDir);
    }

    /// <summary>What the writer's run and the store it left must show.</summary>
    private static string? Verdict(WriterProcess writer, int exit, string dir)
    {
        var problems = new List<string>();
        if (exit != 0)
        {
            problems.Add($"exit {exit}");
        }
        int warnings = writer.CountLog(CannotSave);
        int again = writer.CountLog(SavingAgain);
        if (warnings != 1 || again != 1)
        {
            problems.Add($"{warnings} warnings and {again} 'saving again' for one failing stretch");
        }
        List<string> others = [.. writer.LogLines().Where(l => !l.Contains(" info ", StringComparison.Ordinal) && !l.Contains(CannotSave, StringComparison.Ordinal))];
        if (others.Count > 0)
        {
            problems.Add("other warnings or errors: " + string.Join(" | ", others));
        }
        string closing = writer.Closing ?? "";
        if (!closing.StartsWith("closed ", StringComparison.Ordinal))
        {
            problems.Add($"closed with '{closing}'");
        }
        else
        {
            int last = int.Parse(closing.AsSpan(7), CultureInfo.InvariantCulture);
            StoreProbe probe = StoreProbe.Read(dir);
            int held = probe.Int(SaveFrame.SeqKey(0));
            if (!probe.Readable)
            {
                problems.Add($"store unreadable: {probe.Integrity}; {string.Join(" | ", probe.Warnings)}");
            }
            if (held != last)
            {
                problems.Add($"the store holds frame {held}, the writer closed at {last}");
            }
            else if (SaveFrame.CheckWhole(probe.Values, 0, held) is string torn)
            {
                problems.Add(torn);
            }
        }
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    private static IEnumerable<string> Wrapper(Case c, string data) => c.Fault switch
    {
        Fault.Injected => SaveTools.Strace(data, c.Syscall, "error=" + c.Error,
            string.Create(CultureInfo.InvariantCulture, $"{c.First}..{c.First + c.Count - 1}")),
        // The store of the earlier play moves onto the small disk with it.
        Fault.FullDisk => Namespace("cp \"$0/preferences.db\" \"$0.seed\" && mount -t tmpfs -o size=1m tmpfs \"$0\" && cp \"$0.seed\" \"$0/preferences.db\"", data),
        Fault.ReadOnlyAtStart => Namespace(ReadOnlyOver, data),
        _ => Namespace("true", data),
    };

    /// <summary>
    /// Lays a read-only view of the data folder ($0) over it. The view is made read-only aside and then
    /// moved in whole: a running game would open its journal through a writable one in between, and a
    /// mount with a file open for writing cannot be made read-only. Files open before keep their mount.
    /// </summary>
    private const string ReadOnlyOver =
        "mkdir -p \"$0.ro\" && mount --bind \"$0\" \"$0.ro\" && mount -o remount,bind,ro \"$0.ro\" && mount --move \"$0.ro\" \"$0\"";

    /// <summary>
    /// A private mount namespace (root needs no chmod tricks: a read-only mount stops it) in which
    /// <paramref name="setUp"/> runs with the data folder as $0, then the writer.
    /// </summary>
    private static List<string> Namespace(string setUp, string data) =>
        ["unshare", "-m", "--propagation", "private", "sh", "-c", setUp + " && exec \"$@\"", data];

    /// <summary>Runs <paramref name="script"/> (data folder as $0) in the writer's mount namespace.</summary>
    private static string? Nsenter(WriterProcess writer, string script, string data)
    {
        string? problem = SaveTools.Run(["nsenter", "-t", writer.Pid.ToString(CultureInfo.InvariantCulture), "-m", "sh", "-c", script, data]);
        return problem is null ? null : $"'{script}' failed: {problem}";
    }

    /// <summary>The data folder as the writer sees it, reached from outside its mount namespace.</summary>
    private static string Inside(WriterProcess writer, string path) =>
        "/proc/" + writer.Pid.ToString(CultureInfo.InvariantCulture) + "/root" + Path.GetFullPath(path);

    /// <summary>
    /// Fills the writer's tmpfs, and keeps taking every block the store frees (each commit deletes its
    /// journal) until the writer warns.
    /// </summary>
    private static string? FillUntilWarned(WriterProcess writer, string data)
    {
        var block = new byte[4096];
        using var filler = new FileStream(Path.Combine(Inside(writer, data), "filler"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        for (int tries = 0; tries < 60_000; tries++)
        {
            if (writer.CountLog(CannotSave) > 0)
            {
                return null;
            }
            try
            {
                filler.Write(block);
            }
            catch (IOException)
            {
                // Full: wait for the store to free a block, then take it.
                Thread.Sleep(1);
            }
        }
        return "the disk never filled up: " + Tail(writer);
    }

    private static string? DeleteFiller(WriterProcess writer, string data)
    {
        File.Delete(Path.Combine(Inside(writer, data), "filler"));
        return null;
    }

    private static string CopyOut(WriterProcess writer, string data, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(Inside(writer, data)))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        return to;
    }

    private static string Tail(WriterProcess writer) => string.Join(" | ", writer.LogLines().TakeLast(4));
}
