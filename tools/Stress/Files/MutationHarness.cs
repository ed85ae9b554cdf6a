namespace Stress;

/// <summary>
/// "Stress mutate": seeded mutations of the settings file and of the level file, each loaded by
/// the game's own loaders (a sample of each also through a real headless run into the level scene). Prints the cases, crashes, unclear or missing messages and the slowest case;
/// exit 0 when there were no crashes, hangs or unclear messages.
/// </summary>
public static class MutationHarness
{
    private const string Usage =
        "usage: Stress mutate [--seed N] [--settings N] [--levels N] [--game N] [--process]\n"
        + "  --settings/--levels N  files of each kind (default 10000)\n"
        + "  --game N               files of each kind also played in the game (default 200)\n"
        + "  --process              play those in a game process of their own";

    public static int Run(string[] args) => HarnessArgs.Run(args, Usage, Start);

    private static int Start(HarnessArgs options)
    {
        int seed = options.Int("--seed", 1);
        int settingsCount = options.Int("--settings", 10_000);
        int levelsCount = options.Int("--levels", 10_000);
        int played = options.Int("--game", 200);
        bool process = options.Flag("--process");
        options.EnsureAllUsed();
        var runner = new GameRunner(process ? GameRunner.BuiltProgram : null, TimeSpan.FromSeconds(60));
        string scratch = Directory.CreateTempSubdirectory("florimble-mutate-").FullName;
        try
        {
            MutationTally settings = MutationRuns.Settings(seed, settingsCount, played, runner, scratch, Report);
            MutationTally levels = MutationRuns.Levels(seed, levelsCount, played, runner, scratch, Report);
            Console.WriteLine(settings.Summary("settings files"));
            Console.WriteLine(levels.Summary("level files"));
            return settings.Passed && levels.Passed ? 0 : 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static void Report(string line) => Console.WriteLine(line);
}
