using System.Diagnostics;
using System.Globalization;

namespace Stress;

/// <summary>The figures of one kind of file: cases, crashes, hangs, unclear or missing messages, the slowest case.</summary>
public sealed class MutationTally
{
    private readonly Stopwatch _clock = new();

    public int Cases { get; private set; }

    public int Crashes { get; private set; }

    public int Hangs { get; private set; }

    public int Unclear { get; private set; }

    public int GameRuns { get; private set; }

    public TimeSpan Slowest { get; private set; }

    public string SlowestCase { get; private set; } = "";

    public List<string> Faults { get; } = new();

    public bool Passed => Crashes == 0 && Hangs == 0 && Unclear == 0;

    /// <summary>Runs <paramref name="load"/> for one case, on a thread of its own so that a hang is seen.</summary>
    public T? Time<T>(string name, TimeSpan limit, Func<T> load)
        where T : class
    {
        Cases++;
        _clock.Restart();
        Task<T> task = Task.Run(load);
        bool done;
        try
        {
            done = task.Wait(limit);
        }
        catch (AggregateException e)
        {
            // The loader let an exception out: the game would have crashed on this file.
            Crashed(name, e.InnerException ?? e);
            return null;
        }
        TimeSpan took = _clock.Elapsed;
        if (took > Slowest)
        {
            Slowest = took;
            SlowestCase = name;
        }
        if (!done)
        {
            Hangs++;
            Faults.Add($"{name}: still loading after {limit.TotalSeconds:0} s");
            return null;
        }
        return task.Result;
    }

    private void Crashed(string name, Exception e)
    {
        Crashes++;
        Faults.Add($"{name}: {e.GetType().Name}: {SettingsJudge.Cut(e.Message)}");
    }

    public void Judged(string name, IReadOnlyCollection<string> faults)
    {
        if (faults.Count == 0)
        {
            return;
        }
        Unclear++;
        Faults.Add($"{name}: {string.Join("; ", faults)}");
    }

    /// <summary>Plays one file in the game and counts the run and its time.</summary>
    public (int Exit, string Log) Play(GameRunner runner, IReadOnlyList<string> args)
    {
        GameRuns++;
        var clock = Stopwatch.StartNew();
        (int Exit, string Log) run = runner.Run(args);
        SlowestGame = clock.Elapsed > SlowestGame ? clock.Elapsed : SlowestGame;
        return run;
    }

    public TimeSpan SlowestGame { get; private set; }

    public string Summary(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {Cases} cases ({GameRuns} also played in the game), {Crashes} crashes, {Hangs} hangs, {Unclear} unclear or missing messages, slowest load {Slowest.TotalMilliseconds:0} ms ({SlowestCase}), slowest game run {SlowestGame.TotalMilliseconds:0} ms");
}
