using Shared;

namespace AssetGen;

/// <summary>
/// Writes parts onto a score from a chord progression. Rhythm strings have one character a row:
/// a note character starts a note, '-' holds it, '.' is silence.
/// </summary>
internal sealed class Composer
{
    private readonly Chord[] _chordAt;

    /// <param name="progression">1-based chord degrees a bar apart, "a/b" for two chords in a bar;
    /// repeated to fill the song.</param>
    public Composer(Score score, Key harmony, int beatRows, string progression, bool sevenths)
    {
        S = score;
        Harmony = harmony;
        Beat = beatRows;
        string[] bars = progression.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        _chordAt = new Chord[score.Rows];
        for (int bar = 0; bar < score.Bars; bar++)
        {
            string[] parts = bars[bar % bars.Length].Split('/');
            for (int r = 0; r < score.RowsPerBar; r++)
            {
                int part = r * parts.Length / score.RowsPerBar;
                _chordAt[(bar * score.RowsPerBar) + r] = harmony.Chord(int.Parse(parts[part], System.Globalization.CultureInfo.InvariantCulture), sevenths);
            }
        }
    }

    public Score S { get; }
    public Key Harmony { get; }
    public int Beat { get; }

    public Chord ChordAt(int row) => _chordAt[Math.Clamp(row, 0, _chordAt.Length - 1)];

    /// <summary>Note starts in a rhythm string: offset, length in rows, and the character.</summary>
    public static List<(int Off, int Len, char C)> Parse(string rhythm)
    {
        var list = new List<(int, int, char)>();
        for (int i = 0; i < rhythm.Length; i++)
        {
            char c = rhythm[i];
            if (c is '-' or '.' or ' ')
            {
                continue;
            }
            int len = 1;
            while (i + len < rhythm.Length && rhythm[i + len] == '-')
            {
                len++;
            }
            list.Add((i, len, c));
        }
        return list;
    }

    private string Pick(string[] perBar, int bar, string? fill, int fillEvery) =>
        fill != null && bar % fillEvery == fillEvery - 1 ? fill : perBar[bar % perBar.Length];

    /// <summary>Held chords, one per change of harmony, stopping a row short so changes do not click.</summary>
    public void Pads(int ch, ChordSet set, int low, int vol = -1)
    {
        int start = 0;
        for (int r = 1; r <= S.Rows; r++)
        {
            if (r == S.Rows || ChordAt(r) != ChordAt(start))
            {
                Chord c = ChordAt(start);
                int len = Math.Max(1, r - start - 1);
                S.Add(ch, start, c.RootFrom(low), set.ByQuality[c.Quality], len, vol);
                start = r;
            }
        }
    }

    /// <summary>Chords struck on the rhythm ('X' louder), bar by bar.</summary>
    public void Stabs(int ch, ChordSet set, int low, string[] perBar, int vol, int accent, string? fill = null, int fillEvery = 4)
    {
        for (int bar = 0; bar < S.Bars; bar++)
        {
            foreach ((int off, int len, char c) in Parse(Pick(perBar, bar, fill, fillEvery)))
            {
                int row = (bar * S.RowsPerBar) + off;
                Chord chord = ChordAt(row);
                S.Add(ch, row, chord.RootFrom(low), set.ByQuality[chord.Quality], len, c == 'X' ? accent : vol);
            }
        }
    }

    /// <summary>Broken chords: a digit k plays chord tone k counted up from the root above <paramref name="low"/>.</summary>
    public void Arp(int ch, Instr instr, int low, string[] perBar, int vol = -1)
    {
        for (int bar = 0; bar < S.Bars; bar++)
        {
            foreach ((int off, int len, char c) in Parse(perBar[bar % perBar.Length]))
            {
                int row = (bar * S.RowsPerBar) + off;
                S.Add(ch, row, ChordAt(row).Tone(c - '0', low), instr, len, vol);
            }
        }
    }

    /// <summary>
    /// A bass line: R root, 3 third, 5 fifth, 7 seventh (or sixth step), 8 octave, w a walking
    /// tone, a a half-step into the next root.
    /// </summary>
    public void Bass(int ch, Instr instr, int low, string[] perBar, ulong seed, int vol = -1, string? fill = null, int fillEvery = 4)
    {
        var rng = Rng.SplitMix(seed);
        for (int bar = 0; bar < S.Bars; bar++)
        {
            var notes = Parse(Pick(perBar, bar, fill, fillEvery));
            foreach ((int off, int len, char c) in notes)
            {
                int row = (bar * S.RowsPerBar) + off;
                Chord chord = ChordAt(row);
                int root = chord.RootFrom(low);
                int[] iv = chord.Intervals;
                int midi = c switch
                {
                    'R' => root,
                    '3' => root + iv[1],
                    '5' => root + iv[2],
                    '7' => iv.Length > 3 ? root + iv[3] : Harmony.Note(Harmony.DegreeNear(root) + 5),
                    '8' => root + 12,
                    'w' => root + new[] { iv[1], iv[2], 12, Harmony.Note(Harmony.DegreeNear(root) + 1) - root }[rng.Int(0, 4)],
                    'a' => ApproachNext(row, low, rng),
                    _ => throw new InvalidOperationException($"bass pattern character '{c}'"),
                };
                S.Add(ch, row, midi, instr, len, vol);
            }
        }
    }

    private int ApproachNext(int row, int low, Rng rng)
    {
        int next = row + 1;
        while (next < S.Rows - 1 && ChordAt(next) == ChordAt(row))
        {
            next++;
        }
        int target = ChordAt(next).RootFrom(low);
        return target + (rng.Next() < 0.5 ? -1 : 1);
    }

    /// <summary>Drums from a kit of characters; drums ring until the next hit.</summary>
    public void Drums(int ch, Dictionary<char, (Instr Instr, int Vol)> kit, string[] perBar, string? fill = null, int fillEvery = 4)
    {
        for (int bar = 0; bar < S.Bars; bar++)
        {
            foreach ((int off, _, char c) in Parse(Pick(perBar, bar, fill, fillEvery)))
            {
                (Instr instr, int vol) = kit[c];
                S.Add(ch, (bar * S.RowsPerBar) + off, 60, instr, 0, vol);
            }
        }
    }

    /// <summary>Copies a channel later, softer, optionally on another instrument: an echo or a canon.</summary>
    public void Echo(int from, int to, int delayRows, double volScale, Instr? instr = null, int transpose = 0)
    {
        foreach (NoteEvent e in S.Channel(from).ToList())
        {
            Instr i = instr ?? e.Instr;
            int vol = (int)Math.Round((e.Vol < 0 ? e.Instr.Volume : e.Vol) * volScale);
            S.Add(to, e.Row + delayRows, e.Midi + transpose, i, e.Len, vol);
        }
    }

    /// <summary>
    /// A melody in phrases. The form names phrases by letter: a letter's first phrase is made
    /// up, a repeat plays it again, and a letter with ' keeps its first half and answers it anew.
    /// Strong beats land on chord tones, steps are preferred to leaps, the line arches over a
    /// phrase and the phrase ends on the chord's root.
    /// </summary>
    public void Melody(int ch, Instr instr, Key scale, int lo, int hi, string form, Dictionary<char, string[]> rhythms,
        ulong seed, int vol = -1, int phraseBars = 4)
    {
        var rng = Rng.SplitMix(seed);
        string[] tokens = form.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var made = new Dictionary<char, List<(int Off, int Len, int Deg)>>();
        int phraseRows = phraseBars * S.RowsPerBar;
        int loDeg = scale.DegreeNear(lo), hiDeg = scale.DegreeNear(hi);
        int cur = (loDeg + hiDeg) / 2;
        for (int p = 0; p * phraseRows < S.Rows; p++)
        {
            string tok = tokens[p % tokens.Length];
            char letter = tok[0];
            bool answer = tok.EndsWith('\'');
            int start = p * phraseRows;
            string[] bars = rhythms[letter];
            List<(int Off, int Len, int Deg)> notes;
            if (made.TryGetValue(letter, out var basis) && !answer)
            {
                notes = Refit(basis, start, scale, loDeg, hiDeg);
            }
            else
            {
                int keepRows = answer && basis != null ? phraseRows / 2 : 0;
                notes = basis == null ? [] : Refit([.. basis.Where(n => n.Off < keepRows)], start, scale, loDeg, hiDeg);
                if (notes.Count > 0)
                {
                    cur = notes[^1].Deg;
                }
                int shift = letter == 'B' ? 2 : letter == 'C' ? -1 : 0;
                notes.AddRange(Invent(bars, start, keepRows, scale, loDeg, hiDeg, shift, ref cur, rng));
                made.TryAdd(letter, notes);
            }
            foreach ((int off, int len, int deg) in notes)
            {
                S.Add(ch, start + off, scale.Note(deg), instr, len, vol);
            }
            if (notes.Count > 0)
            {
                cur = notes[^1].Deg;
            }
        }
    }

    private List<(int Off, int Len, int Deg)> Refit(List<(int Off, int Len, int Deg)> notes, int start, Key scale, int loDeg, int hiDeg)
    {
        var o = new List<(int, int, int)>();
        foreach ((int off, int len, int deg) in notes)
        {
            int row = start + off;
            int d = deg;
            if (IsStrong(row, len) && !ChordAt(row).Has(scale.Note(d)))
            {
                d = NearestChordTone(row, d, scale, loDeg, hiDeg);
            }
            o.Add((off, len, d));
        }
        return o;
    }

    private int NearestChordTone(int row, int deg, Key scale, int loDeg, int hiDeg)
    {
        for (int k = 1; k < 4; k++)
        {
            foreach (int d in new[] { deg - k, deg + k })
            {
                if (d >= loDeg && d <= hiDeg && ChordAt(row).Has(scale.Note(d)))
                {
                    return d;
                }
            }
        }
        return deg;
    }

    private bool IsStrong(int row, int len) => row % Beat == 0 || len >= Beat * 2;

    private List<(int Off, int Len, int Deg)> Invent(string[] bars, int start, int fromRow, Key scale, int loDeg, int hiDeg,
        int shift, ref int cur, Rng rng)
    {
        var onsets = new List<(int Off, int Len)>();
        for (int b = 0; b < bars.Length; b++)
        {
            foreach ((int off, int len, _) in Parse(bars[b]))
            {
                if ((b * S.RowsPerBar) + off >= fromRow)
                {
                    onsets.Add(((b * S.RowsPerBar) + off, len));
                }
            }
        }
        // The third bar restates the first bar's figure from another step (a sequence) when they
        // have as many notes: repetition is what makes a made-up line sound composed.
        int firstBarNotes = fromRow == 0 ? Parse(bars[0]).Count : 0;
        int thirdBarStart = bars.Length > 2 && Parse(bars[2]).Count == firstBarNotes
            ? onsets.FindIndex(o => o.Off >= 2 * S.RowsPerBar) : -1;
        var o = new List<(int Off, int Len, int Deg)>();
        double centre = ((loDeg + hiDeg) / 2.0) + shift, spread = (hiDeg - loDeg) / 2.0;
        int prev2 = int.MinValue;
        double[] stepWeight = [0.35, 3, 2.2, 1.1, 0.7, 0.35, 0.15, 0.3];
        int phraseRows = bars.Length * S.RowsPerBar;
        int seqShift = 0;
        for (int j = 0; j < onsets.Count; j++)
        {
            (int off, int len) = onsets[j];
            int row = start + off;
            Chord chord = ChordAt(row);
            bool strong = IsStrong(row, len), last = j == onsets.Count - 1;
            double t = off / (double)phraseRows;
            double desired = centre + (spread * ((0.75 * Math.Sin(Math.PI * t)) - 0.35));
            var cands = new List<int>();
            var weights = new List<double>();
            for (int d = loDeg; d <= hiDeg; d++)
            {
                int pitch = scale.Note(d), step = Math.Abs(d - cur);
                double w = step < stepWeight.Length ? stepWeight[step] : 0.02;
                w *= Math.Exp(-Math.Abs(d - desired) / 2.5);
                bool tone = chord.Has(pitch);
                w *= strong ? (tone ? 4 : 0.06) : (tone ? 1.3 : 1);
                if (last)
                {
                    w *= chord.IsRoot(pitch) ? 10 : tone ? 1.5 : 0.01;
                }
                if (d == cur && d == prev2)
                {
                    w *= 0.05;
                }
                cands.Add(d);
                weights.Add(w);
            }
            int pick = cands[rng.Pick(weights)];
            if (thirdBarStart >= 0 && j >= thirdBarStart && j < thirdBarStart + firstBarNotes && !last)
            {
                int k = j - thirdBarStart;
                if (k == 0)
                {
                    // Shift the figure so it starts where the weighted choice wanted to go.
                    seqShift = pick - o[0].Deg;
                }
                int d = Math.Clamp(o[k].Deg + seqShift, loDeg, hiDeg);
                pick = strong && !chord.Has(scale.Note(d)) ? NearestChordTone(row, d, scale, loDeg, hiDeg) : d;
            }
            prev2 = cur;
            cur = pick;
            o.Add((off, len, pick));
        }
        return o;
    }
}
