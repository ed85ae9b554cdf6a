namespace Florimble.Raylib.Audio;

/// <summary>
/// The library renders a MOD track at 48 kHz whatever the device's rate, but hands the samples
/// to a stream declared at the device's rate: on a 44.1 kHz device the track would play 8.8 %
/// slow and a semitone and a half flat. Pitching the stream by the ratio plays it as rendered.
/// </summary>
internal static class ModulePitch
{
    /// <summary>The rate the library's MOD player renders at.</summary>
    public const int RenderRate = 48000;

    /// <summary>The pitch that plays a MOD stream declared at <paramref name="streamRate"/> at its true speed.</summary>
    public static float For(uint streamRate) => streamRate == 0 ? 1f : RenderRate / (float)streamRate;
}
