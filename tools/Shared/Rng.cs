namespace Shared;

/// <summary>
/// A seeded random source whose sequence is fixed by this code alone, so that a seed gives the
/// same pictures, sounds and levels on every runtime. It has two cores, because each generator's
/// committed output was drawn with its own: SplitMix64 (the pictures and sounds) and xorshift64
/// (the levels); everything drawn from the core is shared.
/// </summary>
public abstract class Rng
{
    /// <summary>SplitMix64 from <paramref name="seed"/>.</summary>
    public static Rng SplitMix(ulong seed) => new SplitMixCore(seed);

    /// <summary>xorshift64 (13, 7, 17) from <paramref name="seed"/>; a seed of 0, which it cannot leave, starts it elsewhere.</summary>
    public static Rng XorShift(ulong seed) => new XorShiftCore(seed == 0 ? 0x9E3779B97F4A7C15UL : seed);

    public abstract ulong NextULong();

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + ((hi - lo) * Next());

    public float RangeF(float lo, float hi) => (float)Range(lo, hi);

    /// <summary>Uniform integer in [lo, hi), from <see cref="Next"/>.</summary>
    public int Int(int lo, int hi) => lo + (int)(Next() * (hi - lo));

    /// <summary>An integer in [0, n): the next number modulo n.</summary>
    public int Below(int n) => (int)(NextULong() % (ulong)n);

    /// <summary>White noise in [-1, 1).</summary>
    public double Noise() => (Next() * 2.0) - 1.0;

    /// <summary>Index picked with probability proportional to its weight.</summary>
    public int Pick(IReadOnlyList<double> weights)
    {
        double total = 0;
        foreach (double w in weights)
        {
            total += w;
        }
        double t = Next() * total;
        for (int i = 0; i < weights.Count; i++)
        {
            t -= weights[i];
            if (t < 0)
            {
                return i;
            }
        }
        return weights.Count - 1;
    }

    private sealed class SplitMixCore(ulong seed) : Rng
    {
        private ulong _state = seed;

        public override ulong NextULong()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    private sealed class XorShiftCore(ulong seed) : Rng
    {
        private ulong _s = seed;

        public override ulong NextULong()
        {
            _s ^= _s << 13;
            _s ^= _s >> 7;
            _s ^= _s << 17;
            return _s;
        }
    }
}
