using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

/// <summary>
/// One engine frame with 1,000 components that have a per-frame hook and 1,000 that have none,
/// against the baseline: a plain loop over 1,000 objects calling one virtual method each.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Count = 1000;
    private GameEngine _engine = null!;
    private GameEngine _empty = null!;
    private Ticker[] _plain = null!;

    public abstract class Tickable
    {
        public abstract void Tick();
    }

    public sealed class Ticker : Tickable
    {
        public int Ticks;

        // Not inlined, here and in the component: both sides make 1,000 real calls, as a game's hooks would.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Tick() => Ticks++;
    }

    public sealed class Updating : Component, IFrameUpdate
    {
        public int Ticks;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void OnUpdate() => Ticks++;
    }

    public sealed class Idle : Component
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineSetup { Seed = 1 });
        for (int i = 0; i < Count; i++)
        {
            _engine.CreateObject("u" + i).AddComponent<Updating>();
            _engine.CreateObject("i" + i).AddComponent<Idle>();
        }
        _engine.RunFrame(1f / 60f);
        _empty = new GameEngine(new EngineSetup { Seed = 1 });
        _plain = new Ticker[Count];
        for (int i = 0; i < Count; i++)
        {
            _plain[i] = new Ticker();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        Tickable[] items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.RunFrame(1f / 60f);

    /// <summary>The frame's fixed cost: every step with nothing to do.</summary>
    [Benchmark]
    public void EmptyEngineFrame() => _empty.RunFrame(1f / 60f);
}
