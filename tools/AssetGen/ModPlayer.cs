namespace AssetGen;

/// <summary>
/// Renders a module sample for sample as the game's window library plays it (compared with a
/// recording of the game's output, they differ only by the window library's fixed centre-pan
/// gain), so the music can be measured as it is heard: 48 kHz stereo, samples stepped without
/// interpolation, channels 1 and 4 on the left and 2 and 3 on the right, each output sample
/// averaged with the one before, then each side given half of the other (the right after the left
/// has taken its share), clipped to 16 bits. Rows and effect ticks are counted in output samples
/// as that player counts them. Only what our modules use is played: notes, set volume (Cxx),
/// volume slide (Axy) and speed or tempo (Fxx).
/// </summary>
internal static class ModPlayer
{
    public const int Rate = 48000;

    /// <summary>
    /// The Amiga clock over 2 as the player steps it, in 1/1024 of a sample: divided by the output
    /// rate in whole numbers first, so every note plays about 1.2 % flat, as it does in the game.
    /// </summary>
    private const long StepConstant = (3546894L / Rate) << 10;

    private sealed class Voice
    {
        public sbyte[] Data = [];
        public int Sample = -1, Period, Volume, Slide, Length, LoopStart, LoopLength;
        public long Pos;
        public bool Sliding;
    }

    /// <summary>One pass of the song, from its first row until it would start again.</summary>
    public static (float[] Left, float[] Right) Render(ModSong song)
    {
        int speed = 6, bpm = 125;
        long Aim() => speed * ((Rate * 5L) / (2L * bpm));
        long aim = Aim();
        long ticks = aim + 1, effectTicks = 0;
        int order = 0, row = 0;
        var voices = new Voice[ModSong.Channels];
        for (int c = 0; c < voices.Length; c++)
        {
            voices[c] = new Voice();
        }
        int expected = (int)(Mod.Duration(song) * Rate * 1.01) + 1;
        var left = new List<float>(expected);
        var right = new List<float>(expected);
        long lastL = 0, lastR = 0;
        while (true)
        {
            if (ticks++ > aim)
            {
                if (order >= song.Orders.Count)
                {
                    break;
                }
                ModCell[,] p = song.Patterns[song.Orders[order]];
                for (int c = 0; c < ModSong.Channels; c++)
                {
                    Note(p[row, c], voices[c], song, ref speed, ref bpm);
                }
                aim = Aim();
                ticks = 0;
                effectTicks = 0;
                if (++row == ModSong.Rows)
                {
                    row = 0;
                    order++;
                }
            }
            if (effectTicks++ > aim / speed)
            {
                foreach (Voice v in voices)
                {
                    if (v.Sliding)
                    {
                        v.Volume = (v.Slide & 0xF0) != 0 ? Math.Min(63, v.Volume + (v.Slide >> 4)) : Math.Max(0, v.Volume - (v.Slide & 0x0F));
                    }
                }
                effectTicks = 0;
            }

            long l = 0, r = 0;
            for (int c = 0; c < ModSong.Channels; c++)
            {
                Voice v = voices[c];
                if (v.Period == 0)
                {
                    continue;
                }
                v.Pos += StepConstant / v.Period;
                if (v.LoopLength <= 2)
                {
                    if ((v.Pos >> 10) >= v.Length)
                    {
                        // A one-shot sample that has run out rests on its first byte.
                        v.Length = 0;
                        v.Pos = 0;
                    }
                }
                else if ((v.Pos >> 10) >= v.LoopStart + v.LoopLength)
                {
                    v.Pos = ((long)v.LoopStart << 10) + (v.Pos % ((long)(v.LoopStart + v.LoopLength) << 10));
                }
                int k = (int)(v.Pos >> 10);
                long s = k < v.Data.Length ? v.Data[k] * v.Volume : 0;
                if (c is 0 or 3)
                {
                    l += s;
                }
                else
                {
                    r += s;
                }
            }
            long rawL = l, rawR = r;
            l = (l + lastL) >> 1;
            r = (r + lastR) >> 1;
            l += r >> 1;
            r += l >> 1;
            lastL = rawL;
            lastR = rawR;
            left.Add(Math.Clamp(l, -32768, 32767) / 32768f);
            right.Add(Math.Clamp(r, -32768, 32767) / 32768f);
        }
        return ([.. left], [.. right]);
    }

    private static void Note(ModCell cell, Voice v, ModSong song, ref int speed, ref int bpm)
    {
        if (cell.Period != 0 || cell.Sample != 0)
        {
            if (cell.Sample is > 0 and < 32)
            {
                v.Sample = cell.Sample - 1;
            }
            ModSample? s = v.Sample >= 0 && v.Sample < song.Samples.Count ? song.Samples[v.Sample] : null;
            v.Data = s?.Data ?? [];
            v.Length = v.Data.Length;
            v.LoopStart = s?.LoopStart ?? 0;
            v.LoopLength = s?.LoopLength ?? 0;
            if (cell.Sample != 0)
            {
                v.Volume = s?.Volume ?? 0;
            }
            if (cell.Period != 0)
            {
                v.Pos = 0;
                v.Period = cell.Period;
            }
        }
        v.Sliding = false;
        switch (cell.Effect)
        {
            case 0 when cell.Param == 0:
                break;
            case 0xA:
                v.Sliding = true;
                v.Slide = cell.Param;
                break;
            case 0xC:
                v.Volume = Math.Min(64, cell.Param);
                break;
            case 0xF when cell.Param is > 0 and <= 32:
                speed = cell.Param;
                break;
            case 0xF when cell.Param > 32:
                bpm = cell.Param;
                break;
            case 0xF:
                break;
            default:
                throw new InvalidDataException($"effect {cell.Effect:X}{cell.Param:X2} is not one the renderer plays");
        }
    }
}
