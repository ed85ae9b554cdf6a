/*
 * Picks what to run from the first argument: a known mode name, matched exactly and
 * case-sensitively, runs that check and makes its result the process exit code, and anything else
 * goes to the benchmark runner.
 */
using BenchmarkDotNet.Running;

internal static class BenchProgram
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window-fps")
        {
            return WindowFps.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "window-start")
        {
            return WindowStart.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "settings-start")
        {
            return SettingsStart.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bare-start")
        {
            return BareStart.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "window-cpu")
        {
            return WindowCpu.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "window-steps")
        {
            return WindowSteps.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "bare-cpu-loop")
        {
            return WindowCpu.RunBareLoop();
        }
        if (args.Length > 0 && args[0] == "level-alloc")
        {
            // The slice drops the mode name, so in "level-alloc 5000" the check sees "5000" as its
            // first argument.
            return LevelAllocationCheck.Run(args[1..]);
        }
        // Reached with no arguments too; the runner gets them unsliced.
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
