/*
 * Builds the settings panel from code and hands its parts to a PanelSettings component, which does
 * the work once the player touches them. Build makes the modal panel first, because each control
 * is parented to it and wired to the component's methods. Sizes come from the screen, and rows are
 * placed by At as fractions of the panel's height from its centre. The values shown here are
 * provisional: ShowPanelSettings sets sliders, percentages and switches before it activates the
 * panel.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>The settings panel's controls, the same on the start screen and in play; hidden until opened.</summary>
public static class SettingsScreen
{
    /// <summary>Above the pause menu and the start screen's menu.</summary>
    public const int Layer = 70;

    public static PanelSettings Build(GameEngine e, SceneObject parent, int w, int h)
    {
        var centre = new Vector2(w / 2f, h / 2f);
        var size = new Vector2(w * 0.86f, h * 0.62f);
        SceneObject panel = UiKit.ModalPanel(e, "PanelSettings", "Settings", parent, w, h, size, Layer);
        PanelSettings settings = panel.AddComponent<PanelSettings>();

        var labelSize = new Vector2(size.X * 0.8f, h * 0.04f);
        // Tall narrow shapes would give the row's label more height than its width can show.
        float font = MathF.Min(h * 0.03f, size.X * 0.07f);
        settings.txtMusic = ControlKit.Label(e, "Music level", panel, At(centre, size, 0.27f), labelSize, "Music", font, UiKit.DarkInk, Layer);
        settings.musicSlider = UiKit.VolumeSlider(e, "Music volume", panel, At(centre, size, 0.17f), size.X * 0.72f, h, Layer);
        // Moving the slider only previews the volume and rewrites the percentage; the release
        // listener stores it.
        settings.musicSlider.AddListener("OnMusicVolume", settings.OnMusicVolume);
        settings.musicSlider.AddReleaseListener("OnMusicVolumeSet", settings.OnMusicVolumeSet);

        settings.txtSound = ControlKit.Label(e, "Effects level", panel, At(centre, size, 0.04f), labelSize, "Effects", font, UiKit.DarkInk, Layer);
        settings.soundSlider = UiKit.VolumeSlider(e, "Effects volume", panel, At(centre, size, -0.06f), size.X * 0.72f, h, Layer);
        // Moving this one only rewrites the percentage, and release stores the level and plays the
        // click.
        settings.soundSlider.AddListener("OnSoundVolume", settings.OnSoundVolume);
        settings.soundSlider.AddReleaseListener("OnSoundVolumeSet", settings.OnSoundVolumeSet);

        (settings.imgSymbols, settings.txtSymbols) = Switch(e, panel, "Symbols", "Colour symbols", At(centre, size, -0.19f), size, h, font, "ClickBtnSymbols", settings.ClickBtnSymbols);
        (settings.imgAimGuide, settings.txtAimGuide) = Switch(e, panel, "Aim guide", "Aim guide", At(centre, size, -0.3f), size, h, font, "ClickBtnAimGuide", settings.ClickBtnAimGuide);

        UiKit.TextButton(e, "Settings close", panel, At(centre, size, -0.41f), new Vector2(size.X * 0.62f, h * 0.065f), "Back", UiKit.Good, Layer, "HidePanelSettings", settings.HidePanelSettings);
        panel.SetActive(false);
        return settings;
    }

    /// <summary>A switch row: its name on the left, an On/Off button on the right; returns the button's back and its text.</summary>
    private static (Image? Back, Text? Label) Switch(GameEngine e, SceneObject panel, string name, string title, Vector2 row, Vector2 size, int h, float font, string handler, Action click)
    {
        // In panel widths, the label spans -0.42 to 0.14 and the button 0.14 to 0.40, so they meet
        // without overlapping.
        Text label = ControlKit.Label(e, name + " label", panel, row + new Vector2(-size.X * 0.14f, 0f), new Vector2(size.X * 0.56f, h * 0.05f), title, font, UiKit.DarkInk, Layer);
        label.alignment = TextAlignment.Left;
        Button toggle = UiKit.TextButton(e, name, panel, row + new Vector2(size.X * 0.27f, 0f), new Vector2(size.X * 0.26f, h * 0.058f), "Off", UiKit.Muted, Layer, handler, click);
        // Relies on TextButton keeping the text on the button's first child; ShowSwitch skips
        // whichever of the two is null.
        return (toggle.SceneObject.GetComponent<Image>(), toggle.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>());
    }

    /// <summary>
    /// Positive fractions go up and 0.5 is the panel's top edge: with h = 960 the panel is 595.2
    /// high, so 0.27 lies about 161 above the centre.
    /// </summary>
    private static Vector2 At(Vector2 centre, Vector2 size, float fraction) => centre + new Vector2(0f, size.Y * fraction);
}
