using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>
/// The in-level screen of both play scenes: top label, pause and swap buttons, the win, lose and
/// pause panels, and the two anchors. Which handler sits where: Next and Menu (ReturnMenu, an ad
/// occasion) on the win panel; Restart and Menu (button_menu) on the lose panel; Resume, Restart,
/// Menu (ReturnMenu), Settings and the two switches on the pause menu.
/// </summary>
public static class InLevelScreen
{
    private const int HudLayer = 10;
    private const int PanelLayer = 50;
    private const int MenuLayer = 60;

    public static UIGamePlay Build(GameEngine e, PlayLayout layout, int w, int h)
    {
        // The keys belong to the play; only an open panel takes them (the pause and swap buttons stay for touches).
        e.Focus.minimumLayer = PanelLayer;
        SceneObject root = e.CreateObject("UIGamePlay");
        UIGamePlay screen = root.AddComponent<UIGamePlay>();
        screen.posBallShooter = ControlKit.Node(e, "posBallShooter", root, layout.ShooterScreen).Transform;
        screen.posBottom = ControlKit.Node(e, "posBottom", root, layout.BottomScreen).Transform;
        screen.soundSprite = [UiKit.Picture("icon_sound_on"), UiKit.Picture("icon_sound_off")];
        screen.musicSprite = [UiKit.Picture("icon_music_on"), UiKit.Picture("icon_music_off")];

        float band = layout.TopBandPixels;
        float bandY = h - layout.BannerPixels - (band / 2f);
        UiKit.Panel(e, "Top band", root, new Vector2(w / 2f, bandY), new Vector2(w, band), new Color(0.05f, 0.06f, 0.12f, 0.55f), HudLayer, null).raycastTarget = false;
        screen.txtLevel = ControlKit.Label(e, "txtLevel", root, new Vector2(w / 2f, bandY), new Vector2(w * 0.6f, band), "", band * 0.52f, UiKit.Ink, HudLayer);
        float small = MathF.Min(band * 0.85f, w * 0.12f);
        UiKit.IconButton(e, "Pause", root, new Vector2(w - (small * 0.75f), bandY), small, "icon_pause", UiKit.Ink, HudLayer, "ShowPanelMenu", screen.ShowPanelMenu);
        float strip = w / 5;
        UiKit.IconButton(e, "Swap", root, new Vector2(w - (strip * 0.62f), strip * 0.55f), strip * 0.7f, "icon_swap", UiKit.Calm, HudLayer, "RefreshGame", screen.RefreshGame);

        var panelSize = new Vector2(w * 0.82f, h * 0.42f);
        var centre = new Vector2(w / 2f, h * 0.52f);
        var buttonSize = new Vector2(panelSize.X * 0.62f, h * 0.07f);

        (SceneObject win, PanelShow winShow) = ResultPanel(e, root, "PanelWin", centre, panelSize, "Level complete!", UiKit.Good);
        screen.panelWin = winShow;
        screen.txtLevelwin = ControlKit.Label(e, "txtLevelwin", win, centre + new Vector2(0f, panelSize.Y * 0.12f), new Vector2(panelSize.X, h * 0.06f), "", h * 0.035f, UiKit.DarkInk, PanelLayer);
        UiKit.TextButton(e, "Next", win, centre + new Vector2(0f, -panelSize.Y * 0.1f), buttonSize, "Next level", UiKit.Good, PanelLayer, "button_next", screen.button_next);
        UiKit.TextButton(e, "Menu", win, centre + new Vector2(0f, -panelSize.Y * 0.32f), buttonSize, "Menu", UiKit.Calm, PanelLayer, "ReturnMenu", screen.ReturnMenu);
        win.SetActive(false);

        (SceneObject lose, PanelShow loseShow) = ResultPanel(e, root, "PanelLose", centre, panelSize, "Out of room!", UiKit.Danger);
        screen.panelLose = loseShow;
        screen.txtLevelLose = ControlKit.Label(e, "txtLevelLose", lose, centre + new Vector2(0f, panelSize.Y * 0.12f), new Vector2(panelSize.X, h * 0.06f), "", h * 0.035f, UiKit.DarkInk, PanelLayer);
        UiKit.TextButton(e, "Restart", lose, centre + new Vector2(0f, -panelSize.Y * 0.1f), buttonSize, "Try again", UiKit.Accent, PanelLayer, "button_restart", screen.button_restart);
        UiKit.TextButton(e, "Menu", lose, centre + new Vector2(0f, -panelSize.Y * 0.32f), buttonSize, "Menu", UiKit.Calm, PanelLayer, "button_menu", screen.button_menu);
        lose.SetActive(false);

        SceneObject menu = PauseMenu(e, root, screen, w, h, buttonSize);
        screen.panelMenu = menu.GetComponent<PanelShow>();
        menu.SetActive(false);
        return screen;
    }

    private static (SceneObject Panel, PanelShow Show) ResultPanel(GameEngine e, SceneObject root, string name, Vector2 centre, Vector2 size, string title, Color tint)
    {
        SceneObject panel = ControlKit.Node(e, name, root, centre);
        panel.AddComponent<Animator>();
        PanelShow show = panel.AddComponent<PanelShow>();
        panel.AddComponent<PanelPop>();
        Image back = UiKit.Panel(e, name + " back", panel, centre, size, Color.White, PanelLayer);
        back.raycastTarget = true;
        UiKit.Panel(e, name + " ribbon", panel, centre + new Vector2(0f, size.Y * 0.36f), new Vector2(size.X * 0.9f, size.Y * 0.18f), tint, PanelLayer, "button");
        ControlKit.Label(e, name + " title", panel, centre + new Vector2(0f, size.Y * 0.36f), new Vector2(size.X, size.Y * 0.18f), title, size.Y * 0.1f, UiKit.Ink, PanelLayer);
        return (panel, show);
    }

    private static SceneObject PauseMenu(GameEngine e, SceneObject root, UIGamePlay screen, int w, int h, Vector2 buttonSize)
    {
        var centre = new Vector2(w / 2f, h / 2f);
        var size = new Vector2(w * 0.82f, h * 0.6f);
        SceneObject menu = UiKit.ModalPanel(e, "PanelMenu", "Paused", root, w, h, size, MenuLayer);
        menu.AddComponent<PanelShow>();
        UiKit.TextButton(e, "Resume", menu, centre + new Vector2(0f, size.Y * 0.25f), buttonSize, "Resume", UiKit.Good, MenuLayer, "HidePanelMenu", screen.HidePanelMenu);
        UiKit.TextButton(e, "Restart", menu, centre + new Vector2(0f, size.Y * 0.11f), buttonSize, "Restart", UiKit.Accent, MenuLayer, "button_restart", screen.button_restart);
        UiKit.TextButton(e, "Menu", menu, centre + new Vector2(0f, -size.Y * 0.03f), buttonSize, "Menu", UiKit.Calm, MenuLayer, "ReturnMenu", screen.ReturnMenu);
        UiKit.TextButton(e, "Settings", menu, centre + new Vector2(0f, -size.Y * 0.17f), buttonSize, "Settings", UiKit.Calm, MenuLayer, "ShowPanelSettings", screen.ShowPanelSettings);
        float d = buttonSize.Y * 1.1f;
        screen.imgBtnSound = UiKit.IconButton(e, "Sound", menu, centre + new Vector2(-d * 0.8f, -size.Y * 0.35f), d, "icon_sound_on", UiKit.Calm, MenuLayer, "ClickBtnSound", screen.ClickBtnSound);
        screen.imgBtnMusic = UiKit.IconButton(e, "Music", menu, centre + new Vector2(d * 0.8f, -size.Y * 0.35f), d, "icon_music_on", UiKit.Calm, MenuLayer, "ClickBtnMusic", screen.ClickBtnMusic);
        screen.panelSettings = SettingsScreen.Build(e, root, w, h);
        return menu;
    }

    /// <summary>What the board shows when there is nothing to play: the reason and the way back.</summary>
    public static (SceneObject Notice, Text Reason) EmptyBoardNotice(GameEngine e, UIGamePlay screen, int w, int h)
    {
        var centre = new Vector2(w / 2f, h * 0.55f);
        var size = new Vector2(w * 0.82f, h * 0.32f);
        SceneObject notice = ControlKit.Node(e, "Empty board", screen.SceneObject, centre);
        UiKit.Panel(e, "Empty board back", notice, centre, size, Color.White, PanelLayer);
        Text reason = ControlKit.Label(e, "Empty board reason", notice, centre + new Vector2(0f, size.Y * 0.15f), new Vector2(size.X * 0.9f, size.Y * 0.5f), "", h * 0.03f, UiKit.DarkInk, PanelLayer);
        UiKit.TextButton(e, "Back", notice, centre + new Vector2(0f, -size.Y * 0.28f), new Vector2(size.X * 0.6f, h * 0.07f), "Back to the menu", UiKit.Calm, PanelLayer, "button_menu", screen.button_menu);
        notice.AddComponent<PanelTransition>();
        notice.SetActive(false);
        return (notice, reason);
    }
}
