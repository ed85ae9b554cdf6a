using System.Globalization;
using System.Text;

/// <summary>
/// Start-up of a window run with a settings file of 3,800,000 unknown keys against the same run
/// with an empty settings file: the time from the start of the process to the end of its first and
/// second drawn frames, and the process's peak resident memory. Both are the game built beside
/// this bench (or --game PATH, another build's executable), started the same way and in turns (see
/// <see cref="WindowStart"/>).
/// <code>xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run -c Release --project bench/Florimble.Bench -- settings-start [--rounds 9] [--keys 3800000] [--game PATH]</code>
/// </summary>
internal static class SettingsStart
{
    public static int Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 9);
        int keys = Option(args, "--keys", 3_800_000);
        string game = Text(args, "--game") ?? Path.Combine(AppContext.BaseDirectory, "florimble");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("settings-start: no DISPLAY (run it under xvfb-run)");
            return 2;
        }
        string work = Directory.CreateTempSubdirectory("florimble-settings-start-").FullName;
        try
        {
            string empty = Path.Combine(work, "empty.toml");
            File.WriteAllText(empty, "");
            string huge = Path.Combine(work, "huge.toml");
            using (var writer = new StreamWriter(huge, false, new UTF8Encoding(false), 1 << 20))
            {
                for (int i = 0; i < keys; i++)
                {
                    writer.Write("stray_key_");
                    writer.Write(i.ToString(CultureInfo.InvariantCulture));
                    writer.Write(" = 1\n");
                }
            }
            var env = new Dictionary<string, string>
            {
                ["XDG_DATA_HOME"] = Path.Combine(work, "data"),
                ["XDG_STATE_HOME"] = Path.Combine(work, "state"),
                ["XDG_CONFIG_HOME"] = Path.Combine(work, "config"),
                [WindowStart.StampVariable] = "1000",
            };
            string steps = WindowStart.Steps.ToString(CultureInfo.InvariantCulture);
            string[] Args(string settings) => [game, "--frames", steps, "--settings", settings];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game: {game} --frames {steps} --settings FILE; huge file: {keys} keys, {new FileInfo(huge).Length / 1048576.0:F1} MB"));
            WindowStart.Spawn(Args(empty), env, work, "warm-up");
            WindowStart.Spawn(Args(huge), env, work, "warm-up");
            var emptyRuns = new List<WindowStart.Child>();
            var hugeRuns = new List<WindowStart.Child>();
            for (int i = 0; i < rounds; i++)
            {
                WindowStart.Child e = WindowStart.Spawn(Args(empty), env, work, "empty");
                WindowStart.Child h = WindowStart.Spawn(Args(huge), env, work, "huge");
                emptyRuns.Add(e);
                hugeRuns.Add(h);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {i + 1,2}: empty {e.FirstFrame * 1000,6:F0} ms {e.PeakBytes / 1048576.0,6:F1} MB, huge {h.FirstFrame * 1000,6:F0} ms {h.PeakBytes / 1048576.0,6:F1} MB"));
            }
            double Med(List<WindowStart.Child> runs, Func<WindowStart.Child, double> f) => WindowStart.Median(runs.Select(f));
            double ef = Med(emptyRuns, c => c.FirstFrame);
            double hf = Med(hugeRuns, c => c.FirstFrame);
            double es = Med(emptyRuns, c => c.SecondFrame);
            double hs = Med(hugeRuns, c => c.SecondFrame);
            double ep = Med(emptyRuns, c => c.PeakBytes);
            double hp = Med(hugeRuns, c => c.PeakBytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"medians of {rounds} rounds: first frame empty {ef * 1000:F0} ms, huge {hf * 1000:F0} ms, ratio {hf / ef:F2}; second frame {es * 1000:F0} against {hs * 1000:F0} ms, ratio {hs / es:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"peak memory: empty {ep / 1048576:F1} MB, huge {hp / 1048576:F1} MB, ratio {hp / ep:F2}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static int Option(string[] args, string name, int fallback) =>
        Text(args, name) is string s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
