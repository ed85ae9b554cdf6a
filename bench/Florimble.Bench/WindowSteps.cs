using System.Diagnostics;
using System.Globalization;
using System.Text;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Logging;
using Florimble.Raylib;

/// <summary>
/// Steps of the play a wall second in the game's own window: the level scene on a full board
/// plays a script of 1,500 steps (15 shots, each followed by its flight and a wait), every frame
/// drawn in full as in play, first on the machine as it is, then with a busy loop on every core
/// (one shell process each, started here and ended after). The play asks for 300 steps a second.
/// <code>xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run -c Release --project bench/Florimble.Bench -- window-steps [--runs 2]</code>
/// </summary>
internal static class WindowSteps
{
    private const int Steps = 1500;
    private const int Asked = 300;

    public static int Run(string[] args)
    {
        int runs = (int)WindowFps.Option(args, "--runs", 2);
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            Console.Error.WriteLine("window-steps: " + problem + " (run it under xvfb-run)");
            return ExitCodes.BadArguments;
        }
        string levelFile = LevelScene.WriteFullLevelFile();
        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{runs} runs of {Steps} steps of the level scene in a window, each as the machine is and then with {Environment.ProcessorCount} busy loops (one a core); the play asks for {Asked} steps a second"));
            for (int run = 1; run <= runs; run++)
            {
                Report("as it is", Measure(levelFile));
                using (Load.OnEveryCore())
                {
                    Report("loaded", Measure(levelFile));
                }
            }
            return 0;
        }
        finally
        {
            File.Delete(levelFile);
        }
    }

    private static void Report(string machine, Result r)
    {
        double rate = (r.Steps - 1) / r.Seconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{machine,-9}: {r.Steps} steps in {r.Seconds:F3} s of wall time = {rate:F1} steps a second, {rate / Asked:F3} of {Asked}; {r.Drawn / r.Seconds:F1} frames drawn a second{(r.Dropped is null ? "" : "; " + r.Dropped)}"));
    }

    private readonly record struct Result(long Steps, double Seconds, long Drawn, string? Dropped);

    private static Result Measure(string levelFile)
    {
        var log = new MemoryLogSink();
        using GameEngine engine = LevelScene.Open(levelFile, log);
        var script = new ScriptRunner(engine, ScriptParser.Parse(Script(), GameScriptVerbs.Create()), "steps", log);
        var loop = new RunLoop(engine, script, null, stopOnFault: false);
        var clock = new Stopwatch();
        long steps = 0;
        long drawn = 0;
        double last = 0;
        engine.FrameEnded += () =>
        {
            // From the end of the first step to the end of the last: steps - 1 whole steps apart.
            if (steps++ == 0)
            {
                clock.Start();
            }
            drawn += engine.FrameDraws ? 1 : 0;
            last = clock.Elapsed.TotalSeconds;
        };
        int exit = WindowHost.Run(engine, loop, script, new WindowOptions(), Console.Error);
        if (exit != ExitCodes.Done || steps != Steps)
        {
            throw new InvalidOperationException($"the window run ended with {exit} after {steps} steps: {script.Failure}");
        }
        string? dropped = log.Lines.Select(l => l.Message).FirstOrDefault(m => m.Contains("dropped", StringComparison.Ordinal));
        return new Result(steps, last, drawn, dropped);
    }

    private static string Script()
    {
        var text = new StringBuilder();
        for (int i = 0; i < 15; i++)
        {
            // A shot takes 3 steps; the wait after it covers the flight and what follows.
            text.Append(CultureInfo.InvariantCulture, $"shoot {60 + (i * 4)}\nwait 97\n");
        }
        return text.Append("quit\n").ToString();
    }

    /// <summary>Busy shell loops, one a core, ended (each by its own id) when disposed.</summary>
    private sealed class Load : IDisposable
    {
        private readonly List<Process> _loops;

        private Load(List<Process> loops)
        {
            _loops = loops;
        }

        public static Load OnEveryCore()
        {
            var loops = new List<Process>();
            for (int i = 0; i < Environment.ProcessorCount; i++)
            {
                var start = new ProcessStartInfo("sh");
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add("while :; do :; done");
                loops.Add(Process.Start(start)!);
            }
            // Give the scheduler a moment to spread them.
            Thread.Sleep(500);
            return new Load(loops);
        }

        public void Dispose()
        {
            foreach (Process p in _loops)
            {
                p.Kill();
                p.WaitForExit();
                p.Dispose();
            }
        }
    }
}
