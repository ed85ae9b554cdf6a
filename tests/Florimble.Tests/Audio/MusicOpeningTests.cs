using Florimble.Engine.Audio;
using Florimble.Engine.Logging;
using Florimble.Raylib.Audio;

public class MusicOpeningTests
{
    [Fact]
    public void A_track_that_cannot_be_opened_is_found_out_a_few_frames_later_warned_of_once_and_plays_silent()
    {
        // Music streams are opened on another thread, so a missing track is no longer found out in
        // the frame that starts it: it must still end in one warning and silence, never a fault or a retry each frame.
        using var t = new TestEngine();
        string missing = Path.Combine(Path.GetTempPath(), "florimble-no-such-track-" + Guid.NewGuid().ToString("N") + ".mod");
        AudioSource source = t.Engine.CreateObject("music").AddComponent<AudioSource>();
        source.clip = new AudioClip("music_99", 40f, missing);
        source.loop = true;
        source.Play();
        using var device = new RaylibAudioDevice(t.Engine.Resources, t.Engine.Log);

        bool warned = false;
        for (int frame = 0; frame < 500 && !warned; frame++)
        {
            device.Sync(t.Engine.Audio.Sources);
            warned = t.LogLines.Lines.Any(l => l.Level == LogLevel.Warning);
            Thread.Sleep(10);
        }
        for (int frame = 0; frame < 10; frame++)
        {
            device.Sync(t.Engine.Audio.Sources);
        }

        string warning = Assert.Single(t.LogLines.Lines, l => l.Level != LogLevel.Info).Message;
        Assert.Equal($"audio: cannot load 'music_99' from {missing}: it plays silent", warning);
        Assert.True(source.isPlaying);
    }
}
