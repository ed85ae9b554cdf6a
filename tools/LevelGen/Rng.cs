namespace LevelGen;

/// <summary>A small xorshift generator, so that a seed always gives the same levels.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _s = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextU64()
    {
        _s ^= _s << 13;
        _s ^= _s >> 7;
        _s ^= _s << 17;
        return _s;
    }

    public int Next(int n) => (int)(NextU64() % (ulong)n);

    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));
}
