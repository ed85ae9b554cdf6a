using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;
using Florimble.Play;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// The settings panel, over the start screen or the pause menu: the music and effects volume
/// sliders, the colour-blind symbols switch, level mode's aim guide switch and the way back to
/// where it was opened. The music is
/// heard at the slider's volume while it moves; the effects slider plays a click at its new
/// volume when let go. The sliders are stored when let go and when the panel closes.
/// </summary>
public class PanelSettings : Component, IFrameUpdate
{
    public Slider? musicSlider;
    public Slider? soundSlider;
    public Text? txtMusic;
    public Text? txtSound;
    public Image? imgSymbols;
    public Text? txtSymbols;
    public Image? imgAimGuide;
    public Text? txtAimGuide;

    private SingletonSound? Sound => SingletonSound.instance(Engine);

    /// <summary>Open: it takes the back key from the screen beneath.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy && !SceneObject.IsDestroying;

    public void OnUpdate()
    {
        if (Engine.Input.GetBackDown())
        {
            HidePanelSettings();
        }
    }

    public void ShowPanelSettings()
    {
        Sound?.playSoundClick();
        if (musicSlider is not null)
        {
            musicSlider.value = Engine.Game.PlayerSettings.MusicSlider;
        }
        if (soundSlider is not null)
        {
            soundSlider.value = Engine.Game.PlayerSettings.SoundSlider;
        }
        ShowLevels();
        ShowSymbols();
        ShowAimGuide();
        SceneObject.SetActive(true);
    }

    public void HidePanelSettings()
    {
        if (musicSlider is not null)
        {
            Engine.Game.PlayerSettings.SetMusicSlider(musicSlider.value);
        }
        if (soundSlider is not null)
        {
            Engine.Game.PlayerSettings.SetSoundSlider(soundSlider.value);
        }
        Sound?.ApplyVolumes();
        Sound?.playSoundClick();
        SceneObject.SetActive(false);
    }

    public void OnMusicVolume(float value)
    {
        Sound?.SetMusicLevel(PlayerSettings.Effective(Engine.Game.DataGame.getI_PlayPref(DataGame.music), value));
        ShowLevels();
    }

    public void OnMusicVolumeSet(float value)
    {
        Engine.Game.PlayerSettings.SetMusicSlider(value);
        Sound?.ApplyVolumes();
    }

    public void OnSoundVolume(float value) => ShowLevels();

    public void OnSoundVolumeSet(float value)
    {
        Engine.Game.PlayerSettings.SetSoundSlider(value);
        Sound?.ApplyVolumes();
        Sound?.playSoundClick();
    }

    public void ClickBtnSymbols()
    {
        Sound?.playSoundClick();
        BubbleSymbols.Set(Engine, !Engine.Game.PlayerSettings.Symbols);
        ShowSymbols();
    }

    /// <summary>The aim guide shows from the next frame of play; nothing else changes.</summary>
    public void ClickBtnAimGuide()
    {
        Sound?.playSoundClick();
        Engine.Game.PlayerSettings.SetAimGuide(!Engine.Game.PlayerSettings.AimGuide);
        ShowAimGuide();
    }

    private void ShowLevels()
    {
        Show(txtMusic, "Music", musicSlider);
        Show(txtSound, "Effects", soundSlider);
    }

    private static void Show(Text? label, string name, Slider? slider)
    {
        if (label is not null && slider is not null)
        {
            label.text = name + " " + MathF.Round(slider.value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void ShowSymbols() => ShowSwitch(txtSymbols, imgSymbols, Engine.Game.PlayerSettings.Symbols);

    private void ShowAimGuide() => ShowSwitch(txtAimGuide, imgAimGuide, Engine.Game.PlayerSettings.AimGuide);

    private static void ShowSwitch(Text? label, Image? back, bool on)
    {
        if (label is not null)
        {
            label.text = on ? "On" : "Off";
        }
        if (back is not null)
        {
            back.color = on ? UiKit.Good : UiKit.Muted;
        }
    }
}
