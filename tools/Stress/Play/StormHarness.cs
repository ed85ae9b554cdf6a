/*
 * Plays a range of seeds and turns them into one printed line per seed, one summary and an exit
 * code. Start reads the options and either plays the seeds itself or hands each child process a
 * contiguous slice, which the child plays through this same command. The printed text is also the
 * protocol between the processes: Report writes a line, and StormTotals reads its numbers back out
 * whether the line was made here or came from a child. Print runs last, once every seed line has
 * been added.
 */
using System.Diagnostics;
using System.Globalization;

namespace Stress;

/// <summary>
/// "storm": seeds of random input through every scene, invariants checked after every frame.
/// Seeds run one after another, or spread over child processes with --jobs (the game keeps
/// process-wide state, so parallel seeds need processes of their own). A failing seed prints
/// the frame, the invariant and the command that replays it.
/// </summary>
public static class StormHarness
{
    private const string Usage =
        "usage: Stress storm [--seeds N] [--first S] [--seed S] [--frames N] [--jobs N] [--levels FILE | --easy] [--sqlite]\n"
        + "  --seeds N     how many seeds, from --first on (default 100, first 1)\n"
        + "  --seed S      replay one seed exactly (the same --frames and levels as the failing run)\n"
        + "  --frames N    frames per seed (default 50000)\n"
        + "  --jobs N      child processes sharing the seeds (default 1)\n"
        + "  --levels FILE the level data text to play; --easy plays a built-in set of easy levels\n"
        + "  --sqlite      keep each seed's store in a folder of its own, as a launch does (default: in memory)";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args) => HarnessArgs.Run(args, Usage, Start);

    private static int Start(HarnessArgs o)
    {
        long frames = o.Long("--frames", 50000, 1);
        bool replay = o.Text("--seed") is not null;
        // A seed given with --seed takes precedence over --first. The ceiling is int.MaxValue
        // because seeds are counted as long here but cast to int for the run.
        long first = o.Long("--seed", o.Long("--first", 1), 0, int.MaxValue);
        long seeds = replay ? 1 : o.Long("--seeds", 100, 1, int.MaxValue - first);
        // Never more jobs than seeds, so no child gets an empty range: --jobs 8 with --seeds 3
        // starts three. A replay has one seed and therefore always plays in this process.
        long jobs = Math.Min(o.Long("--jobs", 1, 1), seeds);
        string? levels = o.Text("--levels");
        bool easySet = o.Flag("--easy");
        bool sqlite = o.Flag("--sqlite");
        o.EnsureAllUsed();
        if (levels is not null && easySet)
        {
            throw HarnessArgs.Bad("--levels and --easy name two level sets; give one");
        }
        if (levels is not null && !File.Exists(levels))
        {
            Console.Error.WriteLine($"storm: no level file {levels}");
            return 2;
        }
        // Only a process that plays seeds itself needs the file; with several jobs each child
        // writes and deletes its own.
        string? easy = easySet && jobs == 1 ? EasyLevels.WriteTemp() : null;
        try
        {
            var clock = Stopwatch.StartNew();
            // Children and replays get --easy itself: the temporary file is this process's own.
            string runArgs = (easySet ? " --easy" : levels is not null ? $" --levels {levels}" : "") + (sqlite ? " --sqlite" : "");
            var totals = new StormTotals();
            if (jobs == 1)
            {
                for (long s = first; s < first + seeds; s++)
                {
                    (StormResult Result, double Seconds) run = RunSeed((int)s, frames, easy ?? levels, sqlite);
                    totals.Add(Report(run, frames, runArgs));
                    totals.AddPressed(run.Result.Pressed);
                }
            }
            else
            {
                RunChildren(first, seeds, jobs, frames, runArgs, totals);
            }
            totals.Print(clock.Elapsed.TotalSeconds, frames);
            // Success needs the full number of seed lines as well as no failures, so a child that
            // dies before reporting all its seeds still makes the storm exit with 1.
            return totals.Failed == 0 && totals.Seeds == seeds ? 0 : 1;
        }
        finally
        {
            if (easy is not null)
            {
                File.Delete(easy);
            }
        }
    }

    private static (StormResult Result, double Seconds) RunSeed(int seed, long frames, string? levels, bool sqlite)
    {
        // A new folder for each seed keeps one seed's saved progress from changing how the next
        // one starts, which would spoil its replay. It lasts across the relaunches within the seed
        // and is deleted even when the run throws.
        string? dataDir = sqlite ? Directory.CreateTempSubdirectory("florimble-storm-").FullName : null;
        try
        {
            var clock = Stopwatch.StartNew();
            StormResult r = StormRun.Run(seed, frames, levels, dataDir);
            return (r, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            if (dataDir is not null)
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>Prints the seed's line (and its failure with the replay command); returns the line.</summary>
    private static string Report((StormResult Result, double Seconds) run, long frames, string runArgs)
    {
        (StormResult r, double seconds) = run;
        StormTravel t = r.Travel;
        // StormTotals parses this line, so its shape matters: values are name=value without
        // spaces, the names match those Print sums, and FAILED stands between spaces. The
        // invariant culture keeps the decimal point readable to the parser.
        string line = string.Create(Inv,
            $"seed {r.Seed} {(r.Passed ? "ok" : "FAILED")} frames={r.Frames} checks={r.Checks} seconds={seconds:0.00} levels={t.Levels} "
            + $"arcade={t.ArcadeRuns} menus={t.Menus} wins={t.Wins} losses={t.Losses} relaunches={t.Relaunches} peak-objects={t.PeakObjects}");
        Console.WriteLine(line);
        if (!r.Passed)
        {
            Console.WriteLine("  " + r.Failure);
            // The indent keeps this line from starting with "seed ", so a parent process passes it
            // on without counting it.
            Console.WriteLine(string.Create(Inv, $"  replay: Stress storm --seed {r.Seed} --frames {frames}{runArgs}"));
        }
        Console.Out.Flush();
        return line;
    }

    private static void RunChildren(long first, long seeds, long jobs, long frames, string childArgs, StormTotals totals)
    {
        var children = new List<Process>();
        long from = first;
        for (long j = 0; j < jobs; j++)
        {
            // The remainder goes to the first children, one seed each: 10 seeds over 4 jobs from
            // seed 1 give 3, 3, 2 and 2, starting at 1, 4, 7 and 9.
            long count = (seeds / jobs) + (j < seeds % jobs ? 1 : 0);
            // No --jobs is passed, so the child falls back to one job and plays its seeds itself
            // instead of starting children of its own.
            children.Add(StartChild(string.Create(Inv, $"storm --first {from} --seeds {count} --frames {frames}{childArgs}")));
            from += count;
        }
        // One reader runs per child, and they share the totals, which have no locking of their
        // own. The lock also covers the printing.
        object gate = new();
        Task[] readers = [.. children.Select(child => Task.Run(() =>
        {
            // Reading goes on until the child closes its output, which also keeps the child from
            // blocking on a full pipe.
            while (child.StandardOutput.ReadLine() is string line)
            {
                lock (gate)
                {
                    // The child's seed lines are passed on as they come; its own summary is replaced by ours.
                    if (line.StartsWith("storm:", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    if (line.StartsWith(StormTotals.PressedLine, StringComparison.Ordinal))
                    {
                        totals.AddPressed(line);
                        continue;
                    }
                    Console.WriteLine(line);
                    if (line.StartsWith("seed ", StringComparison.Ordinal))
                    {
                        totals.Add(line);
                    }
                }
            }
            child.WaitForExit();
        }))];
        // The totals are complete only once every reader has finished, so the summary must not be
        // printed before this.
        Task.WaitAll(readers);
    }

    /// <summary>This same program as a child process, its output read line by line.</summary>
    internal static Process StartChild(string arguments)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the process path is the host's, so the assembly must come first
        // among the arguments, quoted in case its path has spaces. A program with its own
        // executable needs no such prefix.
        string entry = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? $"\"{typeof(StormHarness).Assembly.Location}\" "
            : "";
        // Redirecting output requires UseShellExecute to be off. The error stream is not
        // redirected.
        var info = new ProcessStartInfo(self, entry + arguments)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + self);
    }
}

/// <summary>The sums over the seed lines of a storm.</summary>
internal sealed class StormTotals
{
    /// <summary>The start of the line that lists the handlers pressed (a child's is merged into its parent's).</summary>
    public const string PressedLine = "pressed: ";

    /// <summary>
    /// Keyed by the names in the seed line; a name that never appeared reads as zero.
    /// </summary>
    private readonly Dictionary<string, double> _sums = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _pressed = new(StringComparer.Ordinal);

    public int Seeds { get; private set; }

    public int Failed { get; private set; }

    public void Add(string seedLine)
    {
        Seeds++;
        Failed += seedLine.Contains(" FAILED ", StringComparison.Ordinal) ? 1 : 0;
        // Words without a number after '=' drop out here, such as "seed", the seed's number and
        // "ok".
        foreach (string part in seedLine.Split(' '))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                string key = part[..eq];
                // A peak is the highest of any seed, the rest add up: peaks of 800 and 950 give
                // 950, while two runs of 50000 frames give 100000.
                _sums[key] = key == "peak-objects" ? Math.Max(_sums.GetValueOrDefault(key), v) : _sums.GetValueOrDefault(key) + v;
            }
        }
    }

    private double Sum(string key) => _sums.GetValueOrDefault(key);

    public void AddPressed(IReadOnlyDictionary<string, int> pressed)
    {
        foreach ((string handler, int count) in pressed)
        {
            _pressed[handler] = _pressed.GetValueOrDefault(handler) + count;
        }
    }

    /// <summary>Merges a "pressed: NAME=COUNT ..." line (handler names hold no spaces or '=').</summary>
    public void AddPressed(string line)
    {
        var pressed = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string part in line[PressedLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.LastIndexOf('=');
            if (eq > 0 && int.TryParse(part[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                pressed[part[..eq]] = n;
            }
        }
        AddPressed(pressed);
    }

    public void Print(double wallSeconds, long framesPerSeed)
    {
        // Spaces in a handler's name become underscores, because AddPressed splits the line at
        // spaces when a parent reads it.
        Console.WriteLine(PressedLine + string.Join(' ', _pressed.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key.Replace(' ', '_')}={p.Value}"))));
        double frames = Sum("frames");
        // Seconds summed over the seeds, not elapsed time: two children playing 50000 frames each
        // in 10 s give 10000 frames/s overall but 5000 per process. The tiny minimum avoids
        // dividing by zero.
        double busy = Math.Max(Sum("seconds"), 1e-9);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"storm: {Seeds} seeds x {framesPerSeed} frames, {Failed} failed; {frames:0} frames, {Sum("checks"):0} invariants checked; "
            + $"{wallSeconds:0.0} s wall, {frames / Math.Max(wallSeconds, 1e-9):0} frames/s overall, {frames / busy:0} frames/s per process; "
            + $"levels {Sum("levels"):0}, arcade runs {Sum("arcade"):0}, menus {Sum("menus"):0}, wins {Sum("wins"):0}, losses {Sum("losses"):0}, "
            + $"relaunches {Sum("relaunches"):0}, peak objects {Sum("peak-objects"):0}"));
    }
}
