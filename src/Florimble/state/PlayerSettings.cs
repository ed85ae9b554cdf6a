using System.Globalization;
using Florimble.Engine.Storage;

namespace Florimble.State;

/// <summary>
/// The settings panel's keys: two volume sliders (floats from 0 to 1, default 1), the
/// colour-blind symbols switch and level mode's aim guide switch (ints 0 or 1, default 0). A key that holds a value of the wrong type
/// or out of range reads as its default. The effective volume of a source is its switch ("sound"
/// or "music", 0 off, any positive value on) times its slider.
/// </summary>
public sealed class PlayerSettings
{
    public const string MusicVolumeKey = "volume.music";
    public const string SoundVolumeKey = "volume.sound";
    public const string SymbolsKey = "symbols";
    public const string AimGuideKey = "aimguide";

    public const float DefaultVolume = 1f;

    /// <summary>Off by default: the colours already differ in lightness as well as hue.</summary>
    public const bool DefaultSymbols = false;

    /// <summary>Off by default, so level mode plays with the launcher's arrow as its only aim, as it always has.</summary>
    public const bool DefaultAimGuide = false;

    private readonly IPreferenceStore _store;
    private readonly DataGame _data;

    internal PlayerSettings(IPreferenceStore store, DataGame data)
    {
        _store = store;
        _data = data;
    }

    public float MusicSlider => Slider(MusicVolumeKey);

    public float SoundSlider => Slider(SoundVolumeKey);

    /// <summary>What every music source plays at.</summary>
    public float MusicVolume => Effective(_data.getI_PlayPref(DataGame.music), MusicSlider);

    /// <summary>What the two screen sounds and every effect play at.</summary>
    public float SoundVolume => Effective(_data.getI_PlayPref(DataGame.sound), SoundSlider);

    public bool Symbols => Switch(SymbolsKey, DefaultSymbols);

    /// <summary>Level mode draws the shot's path, with one wall bounce, while the player aims.</summary>
    public bool AimGuide => Switch(AimGuideKey, DefaultAimGuide);

    public void SetMusicSlider(float value) => _store.SetFloat(MusicVolumeKey, ValidOrDefault(value));

    public void SetSoundSlider(float value) => _store.SetFloat(SoundVolumeKey, ValidOrDefault(value));

    public void SetSymbols(bool on) => _store.SetInt(SymbolsKey, on ? 1 : 0);

    public void SetAimGuide(bool on) => _store.SetInt(AimGuideKey, on ? 1 : 0);

    /// <summary>A switch counts as on for any positive stored value, as the switches always have (the source's volume is clamped).</summary>
    public static float Effective(int storedSwitch, float slider) => Math.Clamp(storedSwitch, 0, 1) * ValidOrDefault(slider);

    /// <summary>A switch key: int 1 on, int 0 off, anything else (absent, out of range, another kind) its default.</summary>
    private bool Switch(string key, bool defaultValue)
    {
        _data.WarnOnWrongKind(key, PreferenceKind.Int, defaultValue ? "1" : "0");
        return _store.GetInt(key, -1) switch
        {
            0 => false,
            1 => true,
            _ => defaultValue,
        };
    }

    private float Slider(string key)
    {
        _data.WarnOnWrongKind(key, PreferenceKind.Float, DefaultVolume.ToString(CultureInfo.InvariantCulture));
        return ValidOrDefault(_store.GetFloat(key, DefaultVolume));
    }

    private static float ValidOrDefault(float v) => v is >= 0f and <= 1f ? v : DefaultVolume;
}
