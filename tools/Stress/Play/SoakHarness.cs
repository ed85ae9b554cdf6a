/*
 * Soaks the game in one or both play modes and turns the results into console tables and an exit
 * code. Run hands the arguments to HarnessArgs with Start as the body; Start reads the options and
 * calls Soak once per chosen mode, arcade before levels. Soak leaves the playing and measuring to
 * SoakRun, and only formats what comes back. The exit code is 0 when each mode that ran passed,
 * otherwise 1.
 */
using System.Diagnostics;
using System.Globalization;

namespace Stress;

/// <summary>
/// "soak": simulated hours of play, arcade run after run and level after level, sampled every
/// simulated minute; live objects, components, routines, playing sounds and managed memory must
/// stay flat. Prints every sample, then each measure's early and late level against its bound.
/// </summary>
public static class SoakHarness
{
    private const string Usage =
        "usage: Stress soak [--minutes N] [--mode arcade|levels|both] [--seed S] [--long-runs]\n"
        + "  --minutes N   simulated minutes of each mode at 60 frames a second (default 60)\n"
        + "  --mode M      which play to soak (default both, one after the other)\n"
        + "  --seed S      seed of the game and the bot (default 1)\n"
        + "  --long-runs   arcade: aim every shot and never give up, for runs as long as the field holds";

    public static int Run(string[] args) => HarnessArgs.Run(args, Usage, Start);

    private static int Start(HarnessArgs o)
    {
        int minutes = (int)o.Long("--minutes", 60, 1, 100000);
        int seed = o.Int("--seed", 1);
        string mode = o.Text("--mode") ?? "both";
        bool longRuns = o.Flag("--long-runs");
        // Comes after the last option is read, since an option counts as used only once it has
        // been asked for.
        o.EnsureAllUsed();
        if (mode is not ("arcade" or "levels" or "both"))
        {
            throw HarnessArgs.Bad($"--mode is arcade, levels or both, not '{mode}'");
        }
        bool passed = true;
        foreach (bool arcade in new[] { true, false })
        {
            // With "levels" the inner comparison is false, so it equals arcade only on the second
            // pass; "both" lets the two passes through.
            if (mode == "both" || (mode == "arcade") == arcade)
            {
                // The &= does not short-circuit, so levels are still soaked after arcade has
                // failed.
                passed &= Soak(arcade, minutes, seed, longRuns);
            }
        }
        return passed ? 0 : 1;
    }

    private static bool Soak(bool arcade, int minutes, int seed, bool longRuns)
    {
        string name = arcade ? "arcade" : "levels";
        Console.WriteLine($"soak {name}: {minutes.ToString(CultureInfo.InvariantCulture)} simulated minutes, seed {seed.ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine("  minute objects components routines sources playing colliders most-on-one keys managed-KiB wins losses");
        var clock = Stopwatch.StartNew();
        // Rows are printed from the callback, so their field widths and order must stay in step
        // with the header above.
        SoakRun.Result r = SoakRun.Run(arcade, minutes, seed, longRuns: longRuns, sampled: s => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {s.Minute,6} {s.Objects,7} {s.Components,10} {s.Routines,8} {s.Sources,7} {s.PlayingSounds,7} {s.Colliders,9} {s.MostOnOne,11} {s.StoredKeys,4} {s.Bytes / 1024,11} {s.Wins,4} {s.Losses,6}")));
        double seconds = clock.Elapsed.TotalSeconds;
        if (r.Failure is not null)
        {
            Console.WriteLine("  FAILED " + r.Failure);
        }
        if (r.Samples.Count > 0)
        {
            foreach (SoakTrend t in r.Trends())
            {
                // The verdict is only text: an unchecked measure reads "reported" even if it grew,
                // and the returned result comes from r.Passed.
                string verdict = !t.Checked ? "reported" : t.Flat ? "flat" : "GROWS";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {t.Measure,-15} early {t.Early,12:0.0}  late {t.Late,12:0.0}  change {t.Late - t.Early,10:0.0}  bound {t.Bound,10:0.0}  {verdict}"));
            }
        }
        // The floor on seconds keeps the rate from dividing by zero; 216000 frames in 120 s print
        // as 1800 frames/s.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak {name}: {(r.Passed ? "passed" : "FAILED")}; {r.Frames} frames, {r.Checks} invariants checked, {seconds:0.0} s, {r.Frames / Math.Max(seconds, 1e-9):0} frames/s"));
        return r.Passed;
    }
}
