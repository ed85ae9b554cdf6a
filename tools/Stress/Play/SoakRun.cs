using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Physics;
using Florimble.Engine.Storage;

namespace Stress;

/// <summary>What the soak measures once a simulated minute.</summary>
internal readonly record struct SoakSample(int Minute, int Objects, int Components, int Routines, int Sources, int PlayingSounds, int Colliders, int MostOnOne, int StoredKeys, long Bytes, int Wins, int Losses);

/// <summary>The verdict on one measure: its samples' trend and whether it stayed within its bound.</summary>
internal readonly record struct SoakTrend(string Measure, double Early, double Late, double Bound, bool Checked)
{
    public bool Flat => !Checked || Late - Early <= Bound;
}

/// <summary>
/// One soak: a launch played by a <see cref="SoakBot"/> for a number of simulated minutes
/// (60 frames a second), sampled every minute, the storm's invariants checked after every frame.
/// </summary>
internal static class SoakRun
{
    public const int FramesPerMinute = 3600;
    private const float FrameTime = 1f / 60f;

    public sealed record Result(string Mode, List<SoakSample> Samples, string? Failure, long Frames, long Checks)
    {
        /// <summary>
        /// Early and late means (the first and last third of the samples after the first minute,
        /// which holds the start-up) and their bounds: a tenth of the early level plus a floor of
        /// about what a dozen rows of bubbles hold, by which the field swings from minute to minute.
        /// Reported, not judged: arcade colliders, known to pile up between drops, and the stored
        /// keys, which by design gain one per win past the last level (up to the counter's cap).
        /// </summary>
        public List<SoakTrend> Trends()
        {
            List<SoakSample> settled = Samples.Count > 3 ? Samples.GetRange(1, Samples.Count - 1) : Samples;
            int third = Math.Max(1, settled.Count / 3);
            SoakTrend Trend(string name, Func<SoakSample, double> measure, double floor, bool judged = true)
            {
                double early = settled.Take(third).Average(measure);
                double late = settled.Skip(settled.Count - third).Average(measure);
                return new SoakTrend(name, early, late, (early * 0.1) + floor, judged);
            }
            return
            [
                Trend("objects", s => s.Objects, 100),
                Trend("components", s => s.Components, 200),
                Trend("routines", s => s.Routines, 5),
                Trend("audio sources", s => s.Sources, 5),
                Trend("playing sounds", s => s.PlayingSounds, 4),
                Trend("managed bytes", s => s.Bytes, 256 << 10),
                Trend("colliders", s => s.Colliders, 100, judged: false),
                Trend("most on a bubble", s => s.MostOnOne, 2, judged: false),
                Trend("stored keys", s => s.StoredKeys, 10, judged: false),
            ];
        }

        public bool Passed => Failure is null && Trends().TrueForAll(t => t.Flat);
    }

    public static Result Run(bool arcade, int minutes, int seed = 1, Action<SoakSample>? sampled = null, bool longRuns = false)
    {
        var bot = new SoakBot(arcade, seed, longRuns);
        var invariants = new Invariants(StormRun.MaxObjects);
        var store = new MemoryPreferenceStore();
        using var rig = new GameRig((ulong)seed, null, GameSettings.Defaults, _ => store);
        GameEngine engine = rig.Engine;
        bot.Attach(engine);
        var samples = new List<SoakSample>();
        string? failure = null;
        long frames = (long)minutes * FramesPerMinute;
        long frame = 0;
        for (; frame < frames && failure is null; frame++)
        {
            engine.RunFrame(FrameTime);
            failure = invariants.Check(engine, rig.Log);
            if (failure is null && engine.QuitRequested)
            {
                failure = "the game quit";
            }
            if ((frame + 1) % FramesPerMinute == 0)
            {
                SoakSample s = Sample(rig, (int)((frame + 1) / FramesPerMinute));
                samples.Add(s);
                sampled?.Invoke(s);
            }
        }
        if (failure is not null)
        {
            failure = $"after {frame.ToString(CultureInfo.InvariantCulture)} frames: {failure}\n    last log lines:\n      " + string.Join("\n      ", rig.Log.Recent);
        }
        return new Result(arcade ? "arcade" : "levels", samples, failure, frame, invariants.Checks);
    }

    private static SoakSample Sample(GameRig rig, int minute)
    {
        GameEngine engine = rig.Engine;
        int colliders = 0;
        IReadOnlyList<Component> all = engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            colliders += all[i] is Collider2D ? 1 : 0;
        }
        int mostOnOne = 0;
        foreach (SceneObject o in engine.Objects)
        {
            int n = 0;
            foreach (Component c in o.Components)
            {
                n += c is Collider2D && c.Stage != LifeStage.Destroyed ? 1 : 0;
            }
            mostOnOne = Math.Max(mostOnOne, n);
        }
        int playing = 0;
        foreach (Florimble.Engine.Audio.AudioSource source in engine.Audio.Sources)
        {
            playing += source.isPlaying ? 1 : 0;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        return new SoakSample(minute, engine.Objects.Count, all.Count, engine.RoutineCount, engine.Audio.Sources.Count, playing, colliders, mostOnOne,
            rig.Store.Entries().Count, bytes, rig.Log.Wins, rig.Log.Losses);
    }
}
