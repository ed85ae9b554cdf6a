namespace AssetGen;

/// <summary>
/// SplitMix64: a tiny seeded generator whose sequence is fixed by this code alone, so every run
/// (on every runtime) draws the same sparkles, stars and noise.
/// </summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + ((hi - lo) * Next());

    public float RangeF(float lo, float hi) => (float)Range(lo, hi);

    /// <summary>Uniform integer in [lo, hi).</summary>
    public int Int(int lo, int hi) => lo + (int)(Next() * (hi - lo));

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
}
