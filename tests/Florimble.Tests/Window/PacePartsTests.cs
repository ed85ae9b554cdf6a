using Florimble.Raylib;

/// <summary>The window's drawing pace, without a window.</summary>
public class PacePartsTests
{
    [Theory]
    // Vsync holds 15 frames to a quarter of a second at 60 Hz, and to a tenth at 144 Hz.
    [InlineData(15, 0.25, 60, true)]
    [InlineData(15, 0.104, 144, true)]
    // Swaps that do not wait: 15 frames in 50 ms.
    [InlineData(15, 0.05, 60, false)]
    // A virtual X server tells no refresh rate: 60 is assumed.
    [InlineData(15, 0.05, 0, false)]
    [InlineData(15, 0.25, 0, true)]
    // Slow frames (a busy machine) are no sign against vsync.
    [InlineData(15, 1.0, 60, true)]
    public void Vsync_counts_as_pacing_only_while_frames_come_no_faster_than_the_display(int frames, double seconds, int refresh, bool holds)
    {
        Assert.Equal(holds, DrawPace.VsyncHolds(frames, seconds, refresh));
    }
}
