using AssetGen;

/// <summary>The module renderer the music is measured with: where each channel lands and how loud.</summary>
public class ModPlayerTests
{
    /// <summary>One pattern with one note of a sample on a channel, at a tempo set on the first row.</summary>
    private static ModSong Song(int channel, int volume, bool looped)
    {
        // A square wave of +-100, a period of 64 bytes; a one-shot copy lasts 0.25 s at C-2.
        sbyte[] data = new sbyte[looped ? 64 : 2048];
        for (int i = 2; i < data.Length; i++)
        {
            data[i] = (sbyte)((i / 32) % 2 == 0 ? 100 : -100);
        }
        var song = new ModSong();
        song.Samples.Add(new ModSample { Name = "square", Data = data, Volume = 64, LoopStart = 0, LoopLength = looped ? 64 : 0 });
        var p = new ModCell[ModSong.Rows, ModSong.Channels];
        p[0, channel] = new ModCell(Mod.Periods[12], 1, 0xC, volume);
        p[0, (channel + 1) % ModSong.Channels] = new ModCell(0, 0, 0xF, 125);
        song.Patterns.Add(p);
        song.Orders.Add(0);
        return song;
    }

    private static double Rms(float[] x, int from, int to) => Math.Sqrt(x[from..to].Average(v => (double)v * v));

    public static TheoryData<int, int, double, double> Channels => new()
    {
        // Channels 1 and 4 play left, 2 and 3 right, and each side takes half of the other, the
        // right after the left has had its share (so a right channel is louder than a left one).
        { 0, 64, 6400, 3200 },
        { 3, 64, 6400, 3200 },
        { 1, 32, 1600, 4000 },
        { 2, 16, 800, 2000 },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_note_plays_on_its_side_at_its_volume(int channel, int volume, double left, double right)
    {
        (float[] l, float[] r) = ModPlayer.Render(Song(channel, volume, looped: true));

        // The square's edges are averaged over two samples; away from them it is flat.
        Assert.Equal(left / 32768, Rms(l, 4800, 9600), 0.03 * left / 32768);
        Assert.Equal(right / 32768, Rms(r, 4800, 9600), 0.03 * right / 32768);
    }

    [Fact]
    public void A_song_lasts_its_rows_and_a_one_shot_sample_falls_silent_when_it_runs_out()
    {
        ModSong song = Song(0, 64, looped: false);
        (float[] l, _) = ModPlayer.Render(song);

        Assert.Equal(Mod.Duration(song), l.Length / (double)ModPlayer.Rate, 0.01);
        Assert.True(Rms(l, 1000, 3000) > 0.1);
        Assert.Equal(0, Rms(l, 14400, l.Length));
    }
}
