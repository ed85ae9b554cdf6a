/*
 * Turns a song held in memory into the bytes of a 31-sample M.K. module, reads such bytes back,
 * and works out how long a song plays. Mod.Write checks a ModSong against the format's limits and
 * lays out title, sample headers, order list, patterns and sample data; Mod.Read walks the same
 * layout and refuses what fails its checks. The file stores no offsets for patterns or samples, so
 * both methods must keep exactly the same sequence. Mod.Duration works on the ModSong alone,
 * following its orders row by row.
 */
using System.Text;

namespace AssetGen;

/// <summary>One 8-bit sample of a module. Lengths and loop points are in bytes here, always even.</summary>
internal sealed class ModSample
{
    public required string Name { get; init; }
    public required sbyte[] Data { get; init; }
    public int Volume { get; init; } = 64;
    public int LoopStart { get; init; }
    /// <summary>0 for a one-shot sample (written as the customary 1 word).</summary>
    public int LoopLength { get; init; }
}

/// <summary>One cell of a pattern: period 0 means no note, sample 0 means none given.</summary>
internal readonly record struct ModCell(int Period, int Sample, int Effect, int Param);

/// <summary>
/// Orders holds indexes into Patterns, so a repeated pattern is stored once. Cells are addressed
/// [row, channel], and their sample numbers count from 1: sample n is Samples[n - 1].
/// </summary>
internal sealed class ModSong
{
    public const int Rows = 64, Channels = 4;

    public string Title { get; set; } = "";
    public List<ModSample> Samples { get; } = [];
    public List<ModCell[,]> Patterns { get; } = [];
    public List<int> Orders { get; } = [];
}

/// <summary>
/// ProTracker modules: 31 samples, 4 channels, signature "M.K.". raylib plays these with
/// LoadMusicStream, and a whole track is a few tens of KB where the same length as WAV is megabytes.
/// </summary>
internal static class Mod
{
    /// <summary>The Amiga period table at finetune 0, C-1 to B-3.</summary>
    public static readonly int[] Periods =
    [
        856, 808, 762, 720, 678, 640, 604, 570, 538, 508, 480, 453,
        428, 404, 381, 360, 339, 320, 302, 285, 269, 254, 240, 226,
        214, 202, 190, 180, 170, 160, 151, 143, 135, 127, 120, 113,
    ];

    /// <summary>PAL Amiga clock over 2: a period P plays samples at this / P per second.</summary>
    public const double PaulaHz = 3546894.6;

    /// <summary>
    /// The index runs from 0 to 35. Index 12 has period 428, giving 3546894.6 / 428, about 8287
    /// samples a second; index 24 halves the period to 214 and doubles the rate.
    /// </summary>
    public static double RateOf(int noteIndex) => PaulaHz / Periods[noteIndex];

    public static byte[] Write(ModSong song)
    {
        if (song.Samples.Count > 31 || song.Orders.Count is < 1 or > 128 || song.Patterns.Count > 64)
        {
            throw new InvalidOperationException("module limits: 31 samples, 1..128 orders, 64 patterns");
        }
        using var o = new MemoryStream();
        WriteText(o, song.Title, 20);
        for (int i = 0; i < 31; i++)
        {
            // All 31 headers are written, since the order list sits at a fixed offset behind them;
            // slots past the song's samples become empty ones.
            ModSample? s = i < song.Samples.Count ? song.Samples[i] : null;
            WriteText(o, s?.Name ?? "", 22);
            int len = s?.Data.Length ?? 0;
            // Lengths are stored as 16-bit counts of two-byte words, so 65535 * 2 = 131070 is the
            // largest. OR-ing loop start and length tests both for oddness at once.
            if ((len & 1) != 0 || len > 131070 || (s != null && ((s.LoopStart | s.LoopLength) & 1) != 0))
            {
                throw new InvalidOperationException($"sample {s?.Name}: lengths must be even and under 128 KiB");
            }
            WriteWord(o, len / 2);
            o.WriteByte(0); // finetune
            o.WriteByte((byte)(s?.Volume ?? 0));
            // A stored loop length of 1 word means no loop, so only loops longer than 2 bytes
            // count.
            bool loops = s != null && s.LoopLength > 2;
            WriteWord(o, loops ? s!.LoopStart / 2 : 0);
            WriteWord(o, loops ? s!.LoopLength / 2 : 1);
        }
        o.WriteByte((byte)song.Orders.Count);
        o.WriteByte(127); // restart byte: the customary value
        for (int i = 0; i < 128; i++)
        {
            // Unused entries are 0, so they cannot raise the highest pattern number that Read
            // looks for.
            o.WriteByte((byte)(i < song.Orders.Count ? song.Orders[i] : 0));
        }
        o.Write("M.K."u8);
        foreach (ModCell[,] p in song.Patterns)
        {
            for (int r = 0; r < ModSong.Rows; r++)
            {
                for (int c = 0; c < ModSong.Channels; c++)
                {
                    ModCell cell = p[r, c];
                    // The sample number is split around the 12-bit period. Sample 17 with period
                    // 428 (0x1AC) and effect C, param 0x20, becomes 11 AC 1C 20.
                    o.WriteByte((byte)((cell.Sample & 0xF0) | ((cell.Period >> 8) & 0x0F)));
                    o.WriteByte((byte)(cell.Period & 0xFF));
                    o.WriteByte((byte)(((cell.Sample & 0x0F) << 4) | (cell.Effect & 0x0F)));
                    o.WriteByte((byte)cell.Param);
                }
            }
        }
        foreach (ModSample s in song.Samples)
        {
            o.Write(MemoryMarshalBytes(s.Data));
        }
        return o.ToArray();
    }

    public static ModSong Read(byte[] f)
    {
        // The header is 20 + 31 * 30 + 2 + 128 + 4 = 1084 bytes; testing the length first keeps
        // the signature lookup inside the array.
        if (f.Length < 1084 || Encoding.ASCII.GetString(f, 1080, 4) != "M.K.")
        {
            throw new InvalidDataException("not a 31-sample M.K. module");
        }
        var song = new ModSong { Title = Encoding.ASCII.GetString(f, 0, 20).TrimEnd('\0') };
        var lengths = new int[31];
        var heads = new (string Name, int Vol, int LoopStart, int LoopLen)[31];
        for (int i = 0; i < 31; i++)
        {
            int h = 20 + (i * 30);
            lengths[i] = Word(f, h + 22) * 2;
            int loopLen = Word(f, h + 28) * 2;
            // The 1-word loop of a one-shot sample comes back as 0, the in-memory form for no
            // loop.
            heads[i] = (Encoding.ASCII.GetString(f, h, 22).TrimEnd('\0'), f[h + 25], Word(f, h + 26) * 2, loopLen > 2 ? loopLen : 0);
            if (f[h + 25] > 64)
            {
                throw new InvalidDataException($"sample {i + 1}: volume {f[h + 25]} over 64");
            }
        }
        int orders = f[950];
        if (orders is < 1 or > 128)
        {
            throw new InvalidDataException($"song length {orders}");
        }
        // No pattern count is stored, so it is the highest number in the order table plus one. All
        // 128 entries are searched, though only those within the song length are played.
        int maxPattern = 0;
        for (int i = 0; i < 128; i++)
        {
            maxPattern = Math.Max(maxPattern, f[952 + i]);
            if (i < orders)
            {
                song.Orders.Add(f[952 + i]);
            }
        }
        int pos = 1084;
        for (int p = 0; p <= maxPattern; p++)
        {
            var cells = new ModCell[ModSong.Rows, ModSong.Channels];
            for (int r = 0; r < ModSong.Rows; r++)
            {
                for (int c = 0; c < ModSong.Channels; c++, pos += 4)
                {
                    int period = ((f[pos] & 0x0F) << 8) | f[pos + 1];
                    int sample = (f[pos] & 0xF0) | (f[pos + 2] >> 4);
                    if (period != 0 && Array.IndexOf(Periods, period) < 0)
                    {
                        throw new InvalidDataException($"pattern {p} row {r} channel {c}: period {period} is not in the table");
                    }
                    cells[r, c] = new ModCell(period, sample, f[pos + 2] & 0x0F, f[pos + 3]);
                }
            }
            song.Patterns.Add(cells);
        }
        for (int i = 0; i < 31; i++)
        {
            if (lengths[i] == 0)
            {
                continue;
            }
            if (pos + lengths[i] > f.Length)
            {
                throw new InvalidDataException($"sample {i + 1} runs past the end of the file");
            }
            (string name, int vol, int ls, int ll) = heads[i];
            if (ll > 0 && ls + ll > lengths[i])
            {
                throw new InvalidDataException($"sample {i + 1}: loop past its end");
            }
            sbyte[] data = new sbyte[lengths[i]];
            Buffer.BlockCopy(f, pos, data, 0, lengths[i]);
            pos += lengths[i];
            // Empty slots are skipped above, so they are filled in here once a later sample needs
            // its place. With slots 1 and 3 used, a blank goes in for 2 and cell sample 3 still
            // finds Samples[2].
            while (song.Samples.Count < i)
            {
                song.Samples.Add(new ModSample { Name = "", Data = [] });
            }
            song.Samples.Add(new ModSample { Name = name, Data = data, Volume = vol, LoopStart = ll > 0 ? ls : 0, LoopLength = ll });
        }
        // Everything must be accounted for: leftover bytes would mean the lengths or pattern count
        // were misread.
        if (pos != f.Length)
        {
            throw new InvalidDataException($"{f.Length - pos} stray bytes after the samples");
        }
        return song;
    }

    /// <summary>
    /// Seconds from the first row until the song wraps to its first order, following speed and
    /// tempo changes (Fxx), pattern breaks (Dxx) and jumps (Bxx) as players do. A row lasts
    /// speed ticks of 2.5 / tempo seconds each.
    /// </summary>
    public static double Duration(ModSong song)
    {
        int speed = 6, tempo = 125, order = 0, row = 0;
        double seconds = 0;
        var seen = new HashSet<(int, int)>();
        // A position met twice means the song is looping, so the set ends the count even when a
        // jump never returns to the first order.
        while (order < song.Orders.Count && seen.Add((order, row)))
        {
            ModCell[,] p = song.Patterns[song.Orders[order]];
            int nextOrder = -1, nextRow = 0;
            for (int c = 0; c < ModSong.Channels; c++)
            {
                ModCell cell = p[row, c];
                if (cell.Effect == 0xF && cell.Param > 0)
                {
                    if (cell.Param < 32)
                    {
                        speed = cell.Param;
                    }
                    else
                    {
                        tempo = cell.Param;
                    }
                }
                else if (cell.Effect == 0xB)
                {
                    nextOrder = cell.Param;
                }
                else if (cell.Effect == 0xD)
                {
                    // A jump in an earlier channel of the same row keeps its order, and the break
                    // then only picks the row.
                    nextOrder = nextOrder < 0 ? order + 1 : nextOrder;
                    // The row is given as two decimal digits, one per nibble: 0x12 is row 12, not
                    // 18.
                    nextRow = ((cell.Param >> 4) * 10) + (cell.Param & 0x0F);
                }
            }
            // Added after all four channels are read, so a speed or tempo change counts for its
            // own row. At the starting 6 and 125 a row lasts 6 * 2.5 / 125 = 0.12 s.
            seconds += speed * 2.5 / tempo;
            if (nextOrder >= 0)
            {
                if (nextOrder <= order && nextOrder == 0 && nextRow == 0)
                {
                    break;
                }
                order = nextOrder;
                row = nextRow;
            }
            else if (++row == ModSong.Rows)
            {
                row = 0;
                order++;
            }
        }
        return seconds;
    }

    private static byte[] MemoryMarshalBytes(sbyte[] data)
    {
        byte[] b = new byte[data.Length];
        Buffer.BlockCopy(data, 0, b, 0, data.Length);
        return b;
    }

    /// <summary>
    /// Fills a fixed field: longer text is cut, shorter text is followed by zeros, which Read trims
    /// off.
    /// </summary>
    private static void WriteText(Stream s, string text, int size)
    {
        byte[] b = new byte[size];
        Encoding.ASCII.GetBytes(text.Length > size ? text[..size] : text, b);
        s.Write(b);
    }

    /// <summary>
    /// High byte first, as Word reads it: 300 is written 01 2C.
    /// </summary>
    private static void WriteWord(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 8));
        s.WriteByte((byte)v);
    }

    private static int Word(byte[] f, int at) => (f[at] << 8) | f[at + 1];
}
