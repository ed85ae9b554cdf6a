using System.Globalization;

namespace Stress;

/// <summary>The two mutation runs: settings files and level files, case by case from one seed.</summary>
public static class MutationRuns
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>A source of its own per case, so any one case replays from the seed and its number.</summary>
    public static Random CaseRandom(int seed, int number)
    {
        // Mixed (as SplitMix64 does) because sources seeded with neighbouring numbers draw alike at first.
        ulong z = unchecked(((ulong)seed * 0x9E3779B97F4A7C15UL) + (ulong)number);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return new Random((int)((z ^ (z >> 31)) & 0x7FFFFFFF));
    }

    public static MutationTally Settings(int seed, int count, int played, GameRunner runner, string scratch, Action<string> report)
    {
        var tally = new MutationTally();
        string path = Path.Combine(scratch, "settings.toml");
        string script = Path.Combine(scratch, "settings.script");
        // Straight into the level scene: a consent dialog or a house ad that the settings ask for may cover the menus.
        File.WriteAllText(script, "wait 60\nexpect-scene MainPlayScene\nquit\n");
        int every = played <= 0 ? int.MaxValue : Math.Max(1, count / played);
        for (int i = 0; i < count; i++)
        {
            MutatedFile file = SettingsMutation.Make(CaseRandom(seed, i));
            string name = "settings case " + i.ToString(CultureInfo.InvariantCulture) + " (" + file.Kind + ")";
            File.WriteAllBytes(path, file.Bytes);
            var warnings = new List<string>();
            GameSettings? settings = tally.Time(name, Limit, () => GameSettings.Load(path, warnings.Add));
            if (settings is null)
            {
                continue;
            }
            tally.Judged(name, SettingsJudge.Judge(path, file.Bytes, settings, warnings));
            if (played > 0 && i % every == 0)
            {
                (int exit, string log) = tally.Play(runner, ["--headless", "--seed", "1", "--data-dir", Path.Combine(scratch, "data"), "--settings", path, "--scene", "MainPlayScene", "--script", script, "--frames", "3000"]);
                tally.Judged(name + " in the game", SettingsJudge.JudgeGame(warnings, exit, log));
            }
        }
        foreach (string fault in tally.Faults.Take(40))
        {
            report(fault);
        }
        return tally;
    }

    public static MutationTally Levels(int seed, int count, int played, GameRunner runner, string scratch, Action<string> report)
    {
        var tally = new MutationTally();
        string path = Path.Combine(scratch, "levels.txt");
        string script = Path.Combine(scratch, "levels.script");
        File.WriteAllText(script, LevelJudge.Script);
        int every = played <= 0 ? int.MaxValue : Math.Max(1, count / played);
        for (int i = 0; i < count; i++)
        {
            MutatedLevels file = LevelMutation.Make(CaseRandom(seed + 7919, i));
            string name = "level case " + i.ToString(CultureInfo.InvariantCulture) + " (" + file.Kind + ")";
            File.WriteAllBytes(path, file.Bytes);
            // Read as the game's resource loader reads it.
            string text = File.ReadAllText(path);
            LevelJudge.Loaded? loaded = tally.Time(name, Limit, () => LevelJudge.Load(text));
            if (loaded is null)
            {
                continue;
            }
            tally.Judged(name, LevelJudge.Judge(file, text, loaded));
            if (played > 0 && i % every == 0)
            {
                (int exit, string log) = tally.Play(runner, ["--headless", "--seed", "1", "--data-dir", Path.Combine(scratch, "data"), "--levels", path, "--script", script, "--frames", "3000"]);
                tally.Judged(name + " in the game", LevelJudge.JudgeGame(loaded, exit, log));
            }
        }
        foreach (string fault in tally.Faults.Take(40))
        {
            report(fault);
        }
        return tally;
    }
}
