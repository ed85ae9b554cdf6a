namespace AssetGen;

/// <summary>A tonic and the steps of a mode or scale; degrees count from 0 and run past the octave.</summary>
internal sealed class Key(int tonic, int[] steps)
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    public static readonly int[] MinorPentatonic = [0, 3, 5, 7, 10];
    public static readonly int[] MajorPentatonic = [0, 2, 4, 7, 9];
    public static readonly int[] Blues = [0, 3, 5, 6, 7, 10];

    public int Tonic { get; } = tonic;
    public int[] Steps { get; } = steps;

    public int Note(int degree)
    {
        int n = Steps.Length;
        int octave = (int)Math.Floor(degree / (double)n);
        return Tonic + (12 * octave) + Steps[degree - (octave * n)];
    }

    /// <summary>The degree whose note is nearest to the pitch (the lower one on a tie).</summary>
    public int DegreeNear(int midi)
    {
        int best = 0;
        for (int d = -40; d <= 80; d++)
        {
            if (Math.Abs(Note(d) - midi) < Math.Abs(Note(best) - midi))
            {
                best = d;
            }
        }
        return best;
    }

    /// <summary>The chord built in thirds on a 1-based degree, as players name them.</summary>
    public Chord Chord(int degree1, bool seventh)
    {
        int d = degree1 - 1;
        int root = Note(d);
        int[] iv = seventh ? [0, Note(d + 2) - root, Note(d + 4) - root, Note(d + 6) - root] : [0, Note(d + 2) - root, Note(d + 4) - root];
        foreach ((string q, int[] ivs) in Instruments.Qualities)
        {
            if (ivs.SequenceEqual(iv))
            {
                return new Chord(root, q);
            }
        }
        throw new InvalidOperationException($"degree {degree1} makes no known chord");
    }
}

internal sealed record Chord(int Root, string Quality)
{
    public int[] Intervals => Instruments.Qualities[Quality];

    public bool Has(int midi) => Intervals.Any(i => Mod12(midi - Root - i) == 0);

    public bool IsRoot(int midi) => Mod12(midi - Root) == 0;

    /// <summary>The root moved to the octave starting at <paramref name="low"/>.</summary>
    public int RootFrom(int low) => low + Mod12(Root - low);

    /// <summary>Chord tone k counted up from the root at or above <paramref name="low"/> (k past the top wraps up an octave).</summary>
    public int Tone(int k, int low)
    {
        int n = Intervals.Length;
        return RootFrom(low) + (12 * (k / n)) + Intervals[k % n];
    }

    public static int Mod12(int v) => ((v % 12) + 12) % 12;
}
