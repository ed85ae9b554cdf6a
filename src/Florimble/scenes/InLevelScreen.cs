using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Play;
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

    /// <summary>The swap button's width at most, in bubbles as the board shows them.</summary>
    public const float SwapBubbles = 1.7f;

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
        // Sized to the bubbles it swaps: on wide shapes a share of the width alone made it three bubbles across.
        float swap = MathF.Min(strip * 0.7f, SwapBubbles * 2f * layout.Radius / layout.UnitsPerPixel);
        UiKit.IconButton(e, "Swap", root, new Vector2(w - (strip * 0.62f), strip * 0.55f), swap, "icon_swap", UiKit.Calm, HudLayer, "RefreshGame", screen.RefreshGame);

        var panelSize = new Vector2(w * 0.82f, h * 0.42f);
        var centre = new Vector2(w / 2f, h * 0.52f);
        var buttonSize = new Vector2(panelSize.X * 0.62f, h * 0.07f);
        float ribbon = panelSize.Y * 0.18f;

        // Taller than the lose panel: the stars and the score sit between the level and the buttons.
        var winSize = new Vector2(panelSize.X, h * 0.56f);
        // It slides in as the lose panel does; a tap on Next while it moves is a tap on Next, and the celebration takes no touches.
        (SceneObject win, PanelShow winShow) = ResultPanel(e, root, "PanelWin", centre, winSize, ribbon, "Level complete!", UiKit.Good);
        WinCelebration celebration = win.AddComponent<WinCelebration>();
        celebration.Lay(centre, winSize, PanelLayer - 2, w, h);
        celebration.clip = e.Resources.LoadClip("celebration");
        screen.panelWin = winShow;
        screen.txtLevelwin = ControlKit.Label(e, "txtLevelwin", win, centre + new Vector2(0f, winSize.Y * 0.235f), new Vector2(winSize.X, h * 0.05f), "", h * 0.035f, UiKit.DarkInk, PanelLayer);
        screen.winScore = WinStars(e, win, centre + new Vector2(0f, winSize.Y * 0.11f), winSize, h);
        UiKit.TextButton(e, "Next", win, centre + new Vector2(0f, -winSize.Y * 0.245f), buttonSize, "Next level", UiKit.Good, PanelLayer, "button_next", screen.button_next);
        UiKit.TextButton(e, "Menu", win, centre + new Vector2(0f, -winSize.Y * 0.395f), buttonSize, "Menu", UiKit.Calm, PanelLayer, "ReturnMenu", screen.ReturnMenu);
        win.SetActive(false);

        (SceneObject lose, PanelShow loseShow) = ResultPanel(e, root, "PanelLose", centre, panelSize, ribbon, "Out of room!", UiKit.Danger);
        screen.panelLose = loseShow;
        screen.txtLevelLose = ControlKit.Label(e, "txtLevelLose", lose, centre + new Vector2(0f, panelSize.Y * 0.15f), new Vector2(panelSize.X, h * 0.05f), "", h * 0.035f, UiKit.DarkInk, PanelLayer);
        screen.txtBestLose = ControlKit.Label(e, "txtBestLose", lose, centre + new Vector2(0f, panelSize.Y * 0.04f), new Vector2(panelSize.X, h * 0.035f), "", h * 0.026f, UiKit.DarkInk, PanelLayer);
        UiKit.TextButton(e, "Restart", lose, centre + new Vector2(0f, -panelSize.Y * 0.13f), buttonSize, "Try again", UiKit.Accent, PanelLayer, "button_restart", screen.button_restart);
        UiKit.TextButton(e, "Menu", lose, centre + new Vector2(0f, -panelSize.Y * 0.34f), buttonSize, "Menu", UiKit.Calm, PanelLayer, "button_menu", screen.button_menu);
        lose.SetActive(false);

        SceneObject menu = PauseMenu(e, root, screen, w, h, buttonSize);
        screen.panelMenu = menu.GetComponent<PanelShow>();
        menu.SetActive(false);
        return screen;
    }

    /// <summary>A result panel: its card and a title ribbon <paramref name="ribbon"/> pixels high near its top; it slides in.</summary>
    private static (SceneObject Panel, PanelShow Show) ResultPanel(GameEngine e, SceneObject root, string name, Vector2 centre, Vector2 size, float ribbon, string title, Color tint)
    {
        SceneObject panel = ControlKit.Node(e, name, root, centre);
        panel.AddComponent<Animator>();
        PanelShow show = panel.AddComponent<PanelShow>();
        panel.AddComponent<PanelPop>();
        Image back = UiKit.Panel(e, name + " back", panel, centre, size, Color.White, PanelLayer);
        back.raycastTarget = true;
        var at = centre + new Vector2(0f, (size.Y / 2f) - (ribbon * 0.78f));
        var ribbonSize = new Vector2(size.X * 0.9f, ribbon);
        Image band = UiKit.Panel(e, name + " ribbon", panel, at, ribbonSize, tint, PanelLayer, "button");
        // The title keeps to the ribbon's straight middle; on a narrow screen it is held to that width.
        float inner = ribbonSize.X - (UiKit.PillEnds * ribbon);
        ControlKit.Label(e, name + " title", band.SceneObject, at, new Vector2(inner, ribbon), title, MathF.Min(ribbon * 0.556f, inner * 0.115f), UiKit.Ink, PanelLayer);
        return (panel, show);
    }

    /// <summary>The win panel's three stars in a row around <paramref name="at"/>, the middle one raised, and the score and best lines below them.</summary>
    private static WinScore WinStars(GameEngine e, SceneObject win, Vector2 at, Vector2 size, int h)
    {
        WinScore show = win.AddComponent<WinScore>();
        float star = MathF.Min(size.Y * 0.16f, size.X * 0.2f);
        show.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var place = at + new Vector2((i - 1) * star * 1.15f, i == 1 ? star * 0.18f : 0f);
            Image image = UiKit.Panel(e, "Star " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), win, place, new Vector2(star, star), WinScore.Unearned, PanelLayer, "icon_star");
            image.raycastTarget = false;
            show.stars[i] = image;
        }
        show.txtScore = ControlKit.Label(e, "txtScoreWin", win, at + new Vector2(0f, -star * 0.8f), new Vector2(size.X, h * 0.045f), "", h * 0.034f, UiKit.DarkInk, PanelLayer);
        show.txtBest = ControlKit.Label(e, "txtBestWin", win, at + new Vector2(0f, -star * 1.25f), new Vector2(size.X, h * 0.035f), "", h * 0.026f, UiKit.DarkInk, PanelLayer);
        return show;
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

    /// <summary>The swap button's object on the screen <see cref="Build"/> made.</summary>
    public static SceneObject SwapButton(UIGamePlay screen)
    {
        Transform root = screen.SceneObject.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).SceneObject.Name == "Swap")
            {
                return root.GetChild(i).SceneObject;
            }
        }
        throw new InvalidOperationException("the in-level screen has no swap button");
    }

    /// <summary>
    /// The points a shot earns, shown where they were won, and the big drop's splash and sound:
    /// between the play's buttons and the panels, never above the top label.
    /// </summary>
    public static ShotFeedback Feedback(GameEngine e, UIGamePlay screen, PlayController play, PlayLayout layout, int h)
    {
        ShotFeedback feedback = ControlKit.Node(e, "Shot feedback", screen.SceneObject, Vector2.Zero).AddComponent<ShotFeedback>();
        feedback.play = play;
        // Over the top label and the win's bursts (a winning shot's drop lands during them), under the panels.
        feedback.layer = PanelLayer - 1;
        float radiusPixels = layout.Radius / layout.UnitsPerPixel;
        feedback.fontSize = MathF.Max(20f, 2.2f * radiusPixels);
        feedback.topLimit = h - layout.BannerPixels - layout.TopBandPixels;
        feedback.splashWidth = 9f * layout.Radius;
        feedback.bigDropClip = e.Resources.LoadClip("big_drop");
        return feedback;
    }

    /// <summary>What the board shows when there is nothing to play: the reason and the way back.</summary>
    public static (SceneObject Notice, Text Reason) EmptyBoardNotice(GameEngine e, UIGamePlay screen, int w, int h)
    {
        var centre = new Vector2(w / 2f, h * 0.55f);
        var size = new Vector2(w * 0.82f, h * 0.32f);
        SceneObject notice = ControlKit.Node(e, "Empty board", screen.SceneObject, centre);
        UiKit.Panel(e, "Empty board back", notice, centre, size, Color.White, PanelLayer);
        Text reason = ControlKit.Label(e, "Empty board reason", notice, centre + new Vector2(0f, size.Y * 0.15f), new Vector2(size.X * 0.9f, size.Y * 0.5f), "", MathF.Min(h * 0.03f, w * 0.05f), UiKit.DarkInk, PanelLayer);
        UiKit.TextButton(e, "Back", notice, centre + new Vector2(0f, -size.Y * 0.28f), new Vector2(size.X * 0.8f, h * 0.07f), "Back to the menu", UiKit.Calm, PanelLayer, "button_menu", screen.button_menu);
        notice.AddComponent<PanelTransition>();
        notice.SetActive(false);
        return (notice, reason);
    }
}
