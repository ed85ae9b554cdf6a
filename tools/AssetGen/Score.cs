namespace AssetGen;

/// <summary>A note on one channel. Len 0 lasts until the next note; Vol -1 is the instrument's own.</summary>
internal readonly record struct NoteEvent(int Row, int Midi, Instr Instr, int Len, int Vol);

/// <summary>
/// A song as notes on four channels over a grid of rows, turned into a module by
/// <see cref="ToModule"/>. Speed stays 6 ticks a row, so a row lasts 15 / Bpm seconds.
/// </summary>
internal sealed class Score(string title, int bpm, int rowsPerBar, int bars)
{
    public const int Speed = 6;

    private readonly List<NoteEvent>[] _channels = [[], [], [], []];

    public string Title { get; } = title;
    public int Bpm { get; } = bpm;
    public int RowsPerBar { get; } = rowsPerBar;
    public int Bars { get; } = bars;
    public int Rows => RowsPerBar * Bars;
    public double Seconds => Rows * Speed * 2.5 / Bpm;

    public IReadOnlyList<NoteEvent> Channel(int ch) => _channels[ch];

    public void Add(int ch, int row, int midi, Instr instr, int len = 0, int vol = -1)
    {
        if (row >= 0 && row < Rows)
        {
            _channels[ch].Add(new NoteEvent(row, midi, instr, len, vol));
        }
    }

    /// <param name="level">The track's level: 1 plays its loudest note at full volume, less scales every volume down.</param>
    public ModSong ToModule(double level = 1)
    {
        if (Rows % ModSong.Rows != 0)
        {
            throw new InvalidOperationException($"{Title}: {Rows} rows is not a whole number of patterns");
        }
        var song = new ModSong { Title = Title };
        // Volumes are written relative to each other; scale them so the loudest note of the track
        // plays at the level's share of full volume.
        int loudest = _channels.SelectMany(c => c).Max(e => e.Vol < 0 ? e.Instr.Volume : e.Vol);
        double gain = 64.0 * level / loudest;
        int Scaled(int v) => Math.Clamp((int)Math.Round(v * gain), 0, 64);
        var sampleOf = new Dictionary<Instr, int>();
        var grid = new ModCell[Rows, ModSong.Channels];
        for (int ch = 0; ch < ModSong.Channels; ch++)
        {
            var evs = _channels[ch].OrderBy(e => e.Row).ToList();
            for (int i = 0; i < evs.Count; i++)
            {
                NoteEvent e = evs[i];
                int next = i + 1 < evs.Count ? evs[i + 1].Row : Rows;
                if (next == e.Row)
                {
                    throw new InvalidOperationException($"{Title}: two notes on channel {ch} at row {e.Row}");
                }
                if (!sampleOf.TryGetValue(e.Instr, out int sample))
                {
                    song.Samples.Add(new ModSample
                    {
                        Name = e.Instr.Name, Data = e.Instr.Data, Volume = Scaled(e.Instr.Volume),
                        LoopStart = e.Instr.LoopStart, LoopLength = e.Instr.LoopLength,
                    });
                    sample = sampleOf[e.Instr] = song.Samples.Count;
                }
                int note = e.Instr.FixedNote ?? (Instruments.C2 + e.Midi - e.Instr.BaseMidi);
                if (note is < 0 or >= 36)
                {
                    throw new InvalidOperationException($"{Title}: channel {ch} row {e.Row}: note {e.Midi} is outside the range of {e.Instr.Name}");
                }
                int own = Scaled(e.Instr.Volume);
                int vol = e.Vol < 0 ? own : Scaled(e.Vol);
                grid[e.Row, ch] = vol == own
                    ? new ModCell(Mod.Periods[note], sample, 0, 0)
                    : new ModCell(Mod.Periods[note], sample, 0xC, vol);

                int len = e.Len > 0 ? Math.Min(e.Len, next - e.Row) : next - e.Row;
                // Fade every note that still sounds over its last row: cutting a ringing sample
                // off would click. Into silence (a rest, the song's end) the fade goes to nothing;
                // into the next note only down to a quarter, which keeps a legato line joined
                // while the cut left is too small to hear under the new note.
                double rowSeconds = Speed * 2.5 / Bpm;
                double sounds = e.Instr.Looped ? double.MaxValue : e.Instr.Data.Length / Mod.RateOf(note);
                if (sounds > (len - 1) * rowSeconds)
                {
                    int last = e.Row + len - 1;
                    // On a one-row note the fade replaces a volume command, so fade from the louder.
                    int from = last == e.Row ? Math.Max(vol, own) : vol;
                    bool legato = e.Row + len == next && next < Rows;
                    int drop = legato ? from - (from / 4) : from;
                    int step = Math.Clamp((drop + Speed - 2) / (Speed - 1), 1, 15);
                    grid[last, ch] = grid[last, ch] with { Effect = 0xA, Param = step };
                }
            }
        }

        // Tempo (and speed, where a channel is free for it; 6 is every player's default) on the
        // first row, where the song restarts on every loop.
        var free = Enumerable.Range(0, ModSong.Channels).Where(c => grid[0, c].Effect == 0).ToList();
        if (free.Count == 0)
        {
            // The tempo matters more than the fade of the last channel's first note.
            free.Add(ModSong.Channels - 1);
        }
        grid[0, free[0]] = grid[0, free[0]] with { Effect = 0xF, Param = Bpm };
        if (free.Count > 1)
        {
            grid[0, free[1]] = grid[0, free[1]] with { Effect = 0xF, Param = Speed };
        }

        // Cut into patterns of 64 rows; a chunk that repeats an earlier one shares its pattern.
        for (int start = 0; start < Rows; start += ModSong.Rows)
        {
            var p = new ModCell[ModSong.Rows, ModSong.Channels];
            for (int r = 0; r < ModSong.Rows; r++)
            {
                for (int c = 0; c < ModSong.Channels; c++)
                {
                    p[r, c] = grid[start + r, c];
                }
            }
            int same = song.Patterns.FindIndex(q => Same(q, p));
            if (same < 0)
            {
                song.Patterns.Add(p);
                same = song.Patterns.Count - 1;
            }
            song.Orders.Add(same);
        }
        return song;
    }

    private static bool Same(ModCell[,] a, ModCell[,] b)
    {
        for (int r = 0; r < ModSong.Rows; r++)
        {
            for (int c = 0; c < ModSong.Channels; c++)
            {
                if (a[r, c] != b[r, c])
                {
                    return false;
                }
            }
        }
        return true;
    }
}
