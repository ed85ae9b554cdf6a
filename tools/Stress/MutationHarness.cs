namespace Stress;

/// <summary>
/// "Stress mutate": seeded mutations of the settings file and of the level file, each loaded by
/// the game's own loaders (a sample of each also through a real headless run into the level scene). Prints the cases, crashes, unclear or missing messages and the slowest case;
/// exit 0 when there were no crashes, hangs or unclear messages.
/// </summary>
public static class MutationHarness
{
    public static int Run(string[] args)
    {
        var options = new HarnessOptions(args, "mutate", "[--seed N] [--settings N] [--levels N] [--game N] [--process]",
            "--settings/--levels N: files of each kind (default 10000); --game N: files of each kind also played in the game (default 200); "
            + "--process: play those in a game process of their own",
            "--seed", "--settings", "--levels", "--game");
        if (options.Exit is int exit)
        {
            return exit;
        }
        int seed = options.Int("--seed", 1);
        var runner = new GameRunner(options.Flag("--process") ? GameRunner.BuiltProgram : null, TimeSpan.FromSeconds(60));
        string scratch = Directory.CreateTempSubdirectory("florimble-mutate-").FullName;
        try
        {
            MutationTally settings = MutationRuns.Settings(seed, options.Int("--settings", 10_000), options.Int("--game", 200), runner, scratch, Report);
            MutationTally levels = MutationRuns.Levels(seed, options.Int("--levels", 10_000), options.Int("--game", 200), runner, scratch, Report);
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
