/*
 * Judges how the game copes with one damaged store: a case is laid out in a scratch folder, the
 * game is run on it headless, and the files and log it leaves are compared with what the case
 * calls for. Snapshots taken before the run are the yardstick for what must be moved aside, while
 * the sample values are the yardstick for what the store in use must still hold. The judging
 * methods don't stop at the first problem; they add sentences to one shared fault list, and an
 * empty list is a pass.
 */
using System.Globalization;
using System.Diagnostics;

namespace Stress;

/// <summary>What one damage case came to: what the game did, and every way that fell short.</summary>
public sealed record DamageResult(string Name, string Did, IReadOnlyList<string> Faults, int UnnoticedChanges, TimeSpan Took)
{
    /// <summary>
    /// Changes that SQLite did not notice are reported in UnnoticedChanges but do not fail the
    /// case.
    /// </summary>
    public bool Passed => Faults.Count == 0;
}

/// <summary>
/// Lays out one damaged store, plays the real game on it from the start screen into a level,
/// and judges the folder and the log afterwards.
/// </summary>
public static class StoreDamageCheck
{
    /// <summary>Start screen, Continue, the level scene loaded and running.</summary>
    public const string Script = "wait 3\npress button_continue\nuntil-log 60 Done Load Scene\nwait 10\nexpect-scene MainPlayScene\nquit\n";

    public static DamageResult Run(DamageCase damage, GameRunner runner)
    {
        string scratch = Directory.CreateTempSubdirectory("florimble-damage-").FullName;
        try
        {
            return Run(damage, runner, scratch);
        }
        finally
        {
            // Runs even when the game or a check throws, so paths quoted in the faults no longer
            // exist once the result is returned.
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static DamageResult Run(DamageCase damage, GameRunner runner, string scratch)
    {
        // The data folder is a subfolder, so the script file written to the scratch folder is not
        // mixed in with the store under test.
        string data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        damage.Make(data);
        string store = Path.Combine(data, StoreSamples.FileName);
        string aside = store + ".damaged-1";
        // Both snapshots must be taken after the damage is laid out and before the game starts,
        // since the game may move, repair or replace these files.
        Snapshot before = Snapshot.Of(store);
        Snapshot journalBefore = Snapshot.Of(store + "-journal");
        string script = Path.Combine(scratch, "start.script");
        File.WriteAllText(script, Script);

        var clock = Stopwatch.StartNew();
        (int exit, string log) = runner.Run(["--headless", "--seed", "1", "--data-dir", data, "--script", script, "--frames", "3000"]);
        TimeSpan took = clock.Elapsed;

        var faults = new List<string>();
        if (exit != 0)
        {
            faults.Add($"the game ended with exit {exit}: {Tail(log)}");
        }
        List<string> warnings = GameRunner.Lines(log, "warning").FindAll(static w => w.StartsWith("preferences:", StringComparison.Ordinal));
        bool movedAside = File.Exists(aside) || Directory.Exists(aside);
        // A flipped-bits case is held to whichever outcome the game chose. Either sign, an aside
        // path or a warning, selects the strict moved-aside rules, so a warning without a move, or
        // a move without a warning, is still a fault.
        DamageOutcome outcome = damage.Outcome == DamageOutcome.Either
            ? (movedAside || warnings.Count > 0 ? DamageOutcome.MovedAside : DamageOutcome.Kept)
            : damage.Outcome;
        int unnoticed = 0;
        if (outcome is DamageOutcome.MovedAside or DamageOutcome.Salvaged)
        {
            JudgeMovedAside(store, aside, before, journalBefore, warnings, faults);
            if (outcome == DamageOutcome.Salvaged)
            {
                JudgeSalvaged(store, warnings, faults);
            }
        }
        else
        {
            unnoticed = JudgeKept(store, movedAside, warnings, faults, countChanges: damage.Outcome == DamageOutcome.Either);
        }
        // Only affects the wording of the result: a moved-aside case may also have rows carried
        // over, which is no fault.
        bool salvaged = warnings.Count == 1 && KeptRows(warnings[0]) > 0;
        string did = outcome switch
        {
            DamageOutcome.MovedAside => salvaged ? "moved aside, rows salvaged" : "moved aside",
            DamageOutcome.Salvaged => "moved aside, rows salvaged",
            DamageOutcome.RolledBack => "rolled back",
            _ => unnoticed > 0 ? "changed unseen by SQLite" : "kept",
        };
        return new DamageResult(damage.Name, did, faults, unnoticed, took);
    }

    private static void JudgeMovedAside(string store, string aside, Snapshot before, Snapshot journalBefore, List<string> warnings, List<string> faults)
    {
        if (!before.SameAs(Snapshot.Of(aside)))
        {
            faults.Add($"{aside} is not a byte-identical copy of the damaged store");
        }
        // A journal is demanded beside the moved store only if one was there before the run.
        if (journalBefore.Exists && !journalBefore.SameAs(Snapshot.Of(aside + "-journal")))
        {
            faults.Add($"{aside}-journal is not a byte-identical copy of the journal that lay beside it");
        }
        // The space after the store path matters: the aside path begins with the store path, so
        // without it a warning naming only the aside path would satisfy both tests.
        if (warnings.Count != 1 || !warnings[0].Contains(store + " ", StringComparison.Ordinal) || !warnings[0].Contains(aside, StringComparison.Ordinal))
        {
            faults.Add($"wanted one warning naming {store} and {aside}, got: {string.Join(" | ", warnings)}");
        }
        string check = File.Exists(store) ? StoreSamples.IntegrityCheck(store) : "no store";
        Dictionary<string, string>? rows = StoreSamples.Read(store);
        // The samples contain no level0 key, so finding it shows that the new store took a write
        // during the run and not just carried-over rows.
        if (check != "ok" || rows is null || !rows.ContainsKey("level0"))
        {
            faults.Add($"the new store does not hold what the game saved ({check})");
        }
        // What was carried over from the damaged store must be what it held: the game never writes the notes.
        foreach ((string key, string value) in rows ?? [])
        {
            // A note key unknown to the samples looks up as null and so counts as a fault too.
            if (key.StartsWith("note", StringComparison.Ordinal) && StoreSamples.Values.GetValueOrDefault(key) != value)
            {
                faults.Add($"the new store holds {key} with a value the damaged store never had");
            }
        }
    }

    /// <summary>
    /// Every row off the damaged page is back, each as it was, progress among them; the warning
    /// counts what was kept and what was lost, and together they make the whole store.
    /// </summary>
    private static void JudgeSalvaged(string store, List<string> warnings, List<string> faults)
    {
        Dictionary<string, string> rows = StoreSamples.Read(store) ?? new();
        // Counts sample rows that are present with the same kind and value; missing and altered
        // rows are both left out.
        int back = StoreSamples.Values.Count(kv => rows.TryGetValue(kv.Key, out string? v) && v == kv.Value);
        if (!rows.TryGetValue("levelmax", out string? levelmax) || levelmax != StoreSamples.Values["levelmax"])
        {
            faults.Add($"progress is not back: levelmax {levelmax ?? "absent"}, was {StoreSamples.Values["levelmax"]}");
        }
        (int Kept, int Lost)? counts = warnings.Count == 1 ? SalvageCounts(warnings[0]) : null;
        // The samples hold 123 rows (3 settings and 120 notes), so "110 kept, 13 lost" adds up and
        // then needs at least 110 rows back unchanged. Zero lost is refused because a whole table
        // page was overwritten.
        if (counts is not (int kept, int lost) || kept + lost != StoreSamples.Values.Count || lost == 0 || back < kept)
        {
            faults.Add($"wanted the counts of the {StoreSamples.Values.Count} rows and {back} of them back unchanged, got: {string.Join(" | ", warnings)}");
        }
    }

    /// <summary>
    /// Must match the game's warning text exactly, spaces included; otherwise salvaged cases fail
    /// for want of counts.
    /// </summary>
    private const string SalvageWords = " with the rows that could still be read from it: ";

    /// <summary>The rows a warning says were kept and lost ("...: 12 kept, 3 lost"), or null when it names no exact counts.</summary>
    private static (int Kept, int Lost)? SalvageCounts(string warning)
    {
        int at = warning.IndexOf(SalvageWords, StringComparison.Ordinal);
        string[] words = at < 0 ? [] : warning[(at + SalvageWords.Length)..].Split(' ');
        // "110 kept, 13 lost" splits into exactly four words. Anything after "lost", even a full
        // stop, gives null.
        return words.Length == 4 && words[1] == "kept," && words[3] == "lost"
            && int.TryParse(words[0], CultureInfo.InvariantCulture, out int kept) && int.TryParse(words[2], CultureInfo.InvariantCulture, out int lost)
            ? (kept, lost)
            : null;
    }

    /// <summary>The rows a warning says were carried from the damaged store into the new one (0 when it says none).</summary>
    private static int KeptRows(string warning)
    {
        int at = warning.IndexOf(SalvageWords, StringComparison.Ordinal);
        // Looks at the first word only, so a count is found even where the rest of the text is not
        // in the exact form SalvageCounts needs.
        string first = at < 0 ? "" : warning[(at + SalvageWords.Length)..].Split(' ')[0];
        return int.TryParse(first, CultureInfo.InvariantCulture, out int kept) ? kept : 0;
    }

    /// <summary>
    /// Also judges rolled-back cases: the interrupted write altered the notes and levelmax, so a
    /// rollback that did not happen shows up as changed values.
    /// </summary>
    private static int JudgeKept(string store, bool movedAside, List<string> warnings, List<string> faults, bool countChanges)
    {
        if (movedAside || warnings.Count > 0)
        {
            faults.Add($"a good store was taken for a damaged one: {string.Join(" | ", warnings)}");
        }
        string check = StoreSamples.IntegrityCheck(store);
        if (check != "ok")
        {
            // Stops here because comparing the rows of a store that fails its check would add
            // nothing reliable.
            faults.Add($"the store is left damaged and in use ({check})");
            return 0;
        }
        Dictionary<string, string> rows = StoreSamples.Read(store) ?? new();
        // A flipped bit inside stored text can pass the integrity check, so only this comparison
        // reveals it. Rows the game added are ignored.
        int changed = StoreSamples.Values.Count(kv => !rows.TryGetValue(kv.Key, out string? v) || v != kv.Value);
        if (changed > 0 && !countChanges)
        {
            faults.Add($"{changed} of {StoreSamples.Values.Count} saved values were lost or changed");
        }
        return countChanges ? changed : 0;
    }

    private static string Tail(string log)
    {
        string[] lines = log.TrimEnd().Split('\n');
        // Keeps the last three lines: of five, those from index 2 on; with fewer than three, all
        // of them.
        return string.Join(" / ", lines[Math.Max(0, lines.Length - 3)..]);
    }

    /// <summary>The bytes of a file, or of every file under a folder by relative name.</summary>
    private sealed record Snapshot(bool Exists, SortedDictionary<string, byte[]> Files)
    {
        /// <summary>
        /// An empty folder gives Exists with no entries, which keeps it distinct from a missing
        /// path. Ordinal sorting makes the key order independent of the order in which the files
        /// are enumerated.
        /// </summary>
        public static Snapshot Of(string path)
        {
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            if (File.Exists(path))
            {
                files[""] = File.ReadAllBytes(path);
                return new Snapshot(true, files);
            }
            if (!Directory.Exists(path))
            {
                return new Snapshot(false, files);
            }
            foreach (string file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
            {
                files["/" + Path.GetRelativePath(path, file)] = File.ReadAllBytes(file);
            }
            return new Snapshot(true, files);
        }

        /// <summary>
        /// The record's generated equality would compare the dictionaries by reference, hence this
        /// method. Keys are compared first, so the lookup by key cannot fail.
        /// </summary>
        public bool SameAs(Snapshot other) =>
            Exists == other.Exists && Files.Keys.SequenceEqual(other.Files.Keys)
            && Files.All(f => f.Value.AsSpan().SequenceEqual(other.Files[f.Key]));
    }
}
