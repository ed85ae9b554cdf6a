using Florimble.Raylib.Audio;

namespace Florimble.Tests.Audio;

public sealed class ModulePitchTests
{
    // Fault guarded: MOD tracks are rendered at 48 kHz but streamed at the device's rate, so on a
    // 44.1 kHz device they played 8.8 % slow and a semitone and a half flat.
    [Theory]
    [InlineData(44100u, 1.088435f)]
    [InlineData(48000u, 1f)]
    [InlineData(22050u, 2.176871f)]
    [InlineData(96000u, 0.5f)]
    [InlineData(0u, 1f)] // a stream that reports no rate is left as it is
    public void A_module_stream_is_pitched_to_play_at_the_rate_it_was_rendered_at(uint streamRate, float pitch)
    {
        Assert.Equal(pitch, ModulePitch.For(streamRate), 5);
    }
}
