/*
 * Runs the game on a list of damaged stores and reports each verdict, then a summary. Run either
 * becomes the writer process that KilledWriter needs or hands the arguments to HarnessArgs with
 * Start as the body. Start reads the options, gets the cases from StoreDamage, and passes them one
 * at a time with a shared GameRunner to StoreDamageCheck.
 */
using System.Globalization;

namespace Stress;

/// <summary>
/// "Stress damage": plays the real game on every store of the damage table and prints what it
/// made of each. Exit 0 when every case held.
/// </summary>
public static class DamageHarness
{
    private const string Usage =
        "usage: Stress damage [--seed N] [--flips N] [--process]\n"
        + "  --flips N   seeded bit flips in the header and as many in the pages (default 8)\n"
        + "  --process   one game process per case";

    public static int Run(string[] args)
    {
        // KilledWriter starts this same program with its option and a store path. This must be
        // caught before the normal option handling; the call then blocks until the parent kills
        // the process.
        if (args.Length == 2 && args[0] == KilledWriter.Option)
        {
            return KilledWriter.WriteAndWait(args[1]);
        }
        return HarnessArgs.Run(args, Usage, Start);
    }

    private static int Start(HarnessArgs options)
    {
        int seed = options.Int("--seed", 1);
        int flips = options.Int("--flips", 8);
        bool process = options.Flag("--process");
        options.EnsureAllUsed();
        // A null program makes the runner play inside this process; the 60-second limit is
        // enforced only on separate processes.
        var runner = new GameRunner(process ? GameRunner.BuiltProgram : null, TimeSpan.FromSeconds(60));
        IReadOnlyList<DamageCase> cases = StoreDamage.Cases(seed, flips);
        Console.WriteLine($"damage: {cases.Count} cases, seed {seed}, game {runner.Mode}");
        int failed = 0;
        TimeSpan slowest = TimeSpan.Zero;
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (DamageCase damage in cases)
        {
            DamageResult result = StoreDamageCheck.Run(damage, runner);
            slowest = result.Took > slowest ? result.Took : slowest;
            // Counts cases by what the game did, in ordinal order, so the summary's wording does
            // not depend on the order of the cases.
            outcomes[result.Did] = outcomes.GetValueOrDefault(result.Did) + 1;
            Console.WriteLine($"{(result.Passed ? "ok  " : "FAIL")} {result.Name}: {result.Did}");
            foreach (string fault in result.Faults)
            {
                Console.WriteLine("       " + fault);
            }
            failed += result.Passed ? 0 : 1;
        }
        string made = string.Join(", ", outcomes.Select(static o => $"{o.Value} {o.Key}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"damage: {cases.Count} cases ({made}), {failed} failed, slowest game run {slowest.TotalSeconds:0.00} s"));
        return failed == 0 ? 0 : 1;
    }
}
