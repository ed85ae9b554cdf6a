/*
 * Lays out the start scene in code: pixel sizes are worked out from the screen's width and height,
 * and the objects are created and wired together. Build makes the UIGameStart component first,
 * then passes it to the panel builders, which register its methods as button handlers and store in
 * its fields the controls it needs later. The consent controller likewise exists before the menu
 * panel, which gives it its privacy button. Level buttons are not created here; the map receives a
 * template that builds one when it is run.
 */
using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Screens;
using Florimble.Services;

namespace Florimble.Scenes;

/// <summary>
/// The start scene: the persistent objects, a random background, the start panel with its
/// buttons and switches, the menu panel (privacy, share, rate) and the level map panel.
/// </summary>
public static class GameLevelScene
{
    /// <summary>
    /// Start panel and map title share this layer; the map's level buttons and Back sit one above
    /// it, at 11. The menu's 40 leaves it above both.
    /// </summary>
    private const int StartLayer = 10;
    private const int MenuLayer = 40;

    public static void Build(GameEngine e)
    {
        // Positions and sizes below are computed once from these pixels, so a later change of
        // screen size does not move what has been built.
        int w = e.Input.ScreenWidth;
        int h = e.Input.ScreenHeight;
        // Comes first because it creates the AdmobController that the consent controller is given
        // further down through s_Instance.
        Persistent.Build(e);
        // The in-level screen raises this limit to its panel layer, 50, on the engine's focus.
        // Without the reset the keys could not reach this scene's buttons, which lie on layers 10,
        // 11 and 40.
        e.Focus.minimumLayer = 0;
        SceneObject cameraObject = e.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera>().backgroundColor = Color.FromBytes(16, 20, 38);

        Image background = UiKit.Panel(e, "Background", null, new Vector2(w / 2f, h / 2f), CoverSize(w, h), Color.White, 0, "background_0");
        background.raycastTarget = false;
        // Offers background_0 to background_3 for the random choice; the panel starts with
        // background_0. A new picture needs the count 4 raised and a name that continues the
        // numbering.
        background.SceneObject.AddComponent<BackgroundRandom>().lstSpriteBackground =
            [.. Enumerable.Range(0, 4).Select(i => UiKit.Picture("background_" + i.ToString(CultureInfo.InvariantCulture)))];

        SceneObject root = e.CreateObject("UIGameStart");
        UIGameStart start = root.AddComponent<UIGameStart>();
        start.soundSprite = [UiKit.Picture("icon_sound_on"), UiKit.Picture("icon_sound_off")];
        start.musicSprite = [UiKit.Picture("icon_music_on"), UiKit.Picture("icon_music_off")];
        start.body = UIGameStart.ShareBody(PlatformLinks.StoreWebPage(e.Game.Services));
        // The map's cells come out at about a fifth of the screen's width on every shape.
        start.ratioValueGridLayout = w * 0.165f / ScreenShape.RatioOf(w, h);

        start.objPanelStart = StartPanel(e, root, start, w, h);
        UMPController consent = e.CreateObject("UMPController").AddComponent<UMPController>();
        consent.admobController = AdmobController.s_Instance(e);
        start.panelMenu = MenuPanel(e, root, start, consent, w, h);
        (start.objPanelMap, start.panelLevelMap) = LevelMapPanel(e, root, start, w, h);
        start.panelSettings = SettingsScreen.Build(e, root, w, h);
        start.panelStats = StatsScreen.Build(e, root, w, h);
    }

    /// <summary>
    /// Scales the 540 by 960 picture by the larger of the two ratios, so it fills the screen and
    /// keeps its shape, with the excess hanging over the edges. For 1200 by 1920 the ratios are
    /// 2.22 and 2, giving about 1200 by 2133.
    /// </summary>
    private static Vector2 CoverSize(int w, int h)
    {
        float scale = MathF.Max(w / 540f, h / 960f);
        return new Vector2(540f * scale, 960f * scale);
    }

    private static SceneObject StartPanel(GameEngine e, SceneObject root, UIGameStart start, int w, int h)
    {
        SceneObject panel = ControlKit.Node(e, "PanelStart", root, new Vector2(w / 2f, h / 2f));
        float cx = w / 2f;
        ControlKit.Label(e, "Title", panel, new Vector2(cx, h * 0.8f), new Vector2(w, h * 0.12f), "Florimble", h * 0.085f, UiKit.Accent, StartLayer);
        ControlKit.Label(e, "Tagline", panel, new Vector2(cx, h * 0.72f), new Vector2(w * 0.9f, h * 0.05f), "pop three of a colour", h * 0.03f, UiKit.Ink, StartLayer);
        // Created empty and kept in a field, as is text_arcadeBest below, because the text depends
        // on the player's progress and not on the layout.
        start.text_level = ControlKit.Label(e, "text_level", panel, new Vector2(cx, h * 0.63f), new Vector2(w * 0.8f, h * 0.06f), "", h * 0.04f, UiKit.Ink, StartLayer);
        var big = new Vector2(w * 0.62f, h * 0.085f);
        UiKit.TextButton(e, "Continue", panel, new Vector2(cx, h * 0.53f), big, "Continue", UiKit.Accent, StartLayer, "button_continue", start.button_continue);
        UiKit.TextButton(e, "Levels", panel, new Vector2(cx, h * 0.42f), big, "Levels", UiKit.Calm, StartLayer, "button_levels", start.button_levels);
        UiKit.TextButton(e, "Arcade", panel, new Vector2(cx, h * 0.31f), big, "Arcade", UiKit.Good, StartLayer, "button_arcade", start.button_arcade);
        start.text_arcadeBest = ControlKit.Label(e, "text_arcadeBest", panel, new Vector2(cx, h * 0.235f), new Vector2(w * 0.8f, h * 0.035f), "", h * 0.026f, UiKit.Ink, StartLayer);
        // The four icons stand 1.3 d apart, at 0.65 d and 1.95 d on either side of the centre, so
        // the row is 4.9 d wide. With d at most 0.16 w that is 0.784 w, which fits the screen.
        float d = MathF.Min(w * 0.16f, h * 0.09f);
        start.imgBtnSound = UiKit.IconButton(e, "Sound", panel, new Vector2(cx - (d * 1.95f), h * 0.14f), d, "icon_sound_on", UiKit.Ink, StartLayer, "ClickBtnSound", start.ClickBtnSound);
        start.imgBtnMusic = UiKit.IconButton(e, "Music", panel, new Vector2(cx - (d * 0.65f), h * 0.14f), d, "icon_music_on", UiKit.Ink, StartLayer, "ClickBtnMusic", start.ClickBtnMusic);
        UiKit.IconButton(e, "Settings", panel, new Vector2(cx + (d * 0.65f), h * 0.14f), d, "icon_settings", UiKit.Ink, StartLayer, "ShowPanelSettings", start.ShowPanelSettings);
        UiKit.IconButton(e, "Menu", panel, new Vector2(cx + (d * 1.95f), h * 0.14f), d, "icon_menu", UiKit.Ink, StartLayer, "ShowPanelMenu", start.ShowPanelMenu);
        return panel;
    }

    private static PanelShow MenuPanel(GameEngine e, SceneObject root, UIGameStart start, UMPController consent, int w, int h)
    {
        var centre = new Vector2(w / 2f, h / 2f);
        // One row taller than it was for five buttons: the statistics came first on it.
        var size = new Vector2(w * 0.8f, h * 0.64f);
        SceneObject menu = UiKit.ModalPanel(e, "PanelMenu", "Florimble", root, w, h, size, MenuLayer);
        PanelShow show = menu.AddComponent<PanelShow>();
        var button = new Vector2(size.X * 0.72f, h * 0.065f);
        // Rows are 0.065 h high, so this step leaves 0.0134 h between them. The first centre is
        // 0.1728 h above the middle and the fifth 0.1408 h below it; Close, at 0.2432 h below,
        // stays clear of them.
        float step = h * 0.0784f;
        float first = size.Y * 0.27f;
        UiKit.TextButton(e, "Statistics", menu, centre + new Vector2(0f, first), button, "Statistics", UiKit.Calm, MenuLayer, "ShowPanelStats", start.ShowPanelStats);
        UiKit.TextButton(e, "Privacy", menu, centre + new Vector2(0f, first - step), button, "Privacy policy", UiKit.Calm, MenuLayer, "OnClickPrivacy", start.OnClickPrivacy);
        consent._privacyButton = PrivacyOptionsButton(e, menu, centre + new Vector2(0f, first - (2f * step)), button);
        UiKit.TextButton(e, "Share", menu, centre + new Vector2(0f, first - (3f * step)), button, "Share the game", UiKit.Calm, MenuLayer, "ShareApp", start.ShareApp);
        UiKit.TextButton(e, "Rate", menu, centre + new Vector2(0f, first - (4f * step)), button, "Rate the game", UiKit.Accent, MenuLayer, "RateUs", start.RateUs);
        UiKit.TextButton(e, "Close", menu, centre + new Vector2(0f, -size.Y * 0.38f), button, "Close", UiKit.Good, MenuLayer, "HidePanelMenu", start.HidePanelMenu);
        // Hidden only after its children are in place; the PanelShow returned is the handle for
        // showing it later.
        menu.SetActive(false);
        return show;
    }

    /// <summary>The privacy options button: the consent controller gives it its handler and makes it interactable when its scene starts.</summary>
    private static Button PrivacyOptionsButton(GameEngine e, SceneObject menu, Vector2 at, Vector2 size)
    {
        SceneObject o = ControlKit.Node(e, "Privacy options", menu, at);
        Image back = o.AddComponent<Image>();
        back.sprite = UiKit.Picture("button");
        back.color = UiKit.Calm;
        back.size = size;
        back.layer = MenuLayer;
        Button b = o.AddComponent<Button>();
        // The picture and the button carry their own size and layer, so both pairs have to change
        // together or the touch area no longer matches what is drawn.
        b.size = size;
        b.layer = MenuLayer;
        b.interactable = false;
        ControlKit.Label(e, "Privacy options label", o, at, size, "Privacy options", size.Y * 0.42f, UiKit.DarkInk, MenuLayer);
        return b;
    }

    private static (SceneObject Panel, PanelLevelMap Map) LevelMapPanel(GameEngine e, SceneObject root, UIGameStart start, int w, int h)
    {
        SceneObject panel = ControlKit.Node(e, "PanelMap", root, new Vector2(w / 2f, h / 2f));
        PanelLevelMap map = panel.AddComponent<PanelLevelMap>();
        map.lstColor = [Color.FromBytes(120, 128, 150), Color.FromBytes(96, 170, 255), Color.FromBytes(255, 196, 70)];
        ControlKit.Label(e, "Map title", panel, new Vector2(w / 2f, h * 0.93f), new Vector2(w, h * 0.07f), "Levels", h * 0.05f, UiKit.Ink, StartLayer);

        var viewSize = new Vector2(w * 0.94f, h * 0.74f);
        var viewCentre = new Vector2(w / 2f, h * 0.515f);
        // Twelve pixels larger than the view in both directions, which leaves a border of six on
        // each side. It takes no touches, so it cannot hold up a drag meant for the map.
        UiKit.Panel(e, "Map back", panel, viewCentre, viewSize + new Vector2(12f, 12f), new Color(0.05f, 0.06f, 0.12f, 0.5f), StartLayer, null).raycastTarget = false;
        SceneObject viewObject = ControlKit.Node(e, "Map view", panel, viewCentre);
        ScrollView view = viewObject.AddComponent<ScrollView>();
        view.size = viewSize;
        SceneObject content = ControlKit.Node(e, "Map grid", viewObject, viewCentre);
        GridLayout grid = content.AddComponent<GridLayout>();
        float cell = w * 0.165f;
        grid.columns = 5;
        // Five cells leave six gaps: four between columns and one at each edge. With w = 540 the
        // view is 507.6 wide and the cells 89.1 each, so 62.1 remains and a gap is 10.35.
        float gap = (viewSize.X - (5 * cell)) / 6f;
        grid.spacing = new Vector2(gap, gap);
        grid.cellSize = new Vector2(cell, cell);
        view.content = grid;
        ScrollBar bar = viewObject.AddComponent<ScrollBar>();
        // The view and the map share this one bar, so a scroll position set through either is the
        // same position.
        view.scrollbar = bar;
        map.gridLayout = grid;
        map.scrollbar = bar;
        map.levelMap = LevelButtonTemplate(map);

        // On the level buttons' layer: the keyboard reaches only the topmost layer with buttons, and Back must be among them.
        UiKit.TextButton(e, "Back", panel, new Vector2(w / 2f, h * 0.07f), new Vector2(w * 0.5f, h * 0.07f), "Back", UiKit.Good, StartLayer + 1, "ButtonBack", start.ButtonBack);
        return (panel, map);
    }

    /// <summary>One level button: a tinted tile, its number, a lock; laid out by the grid, sized to its cell.</summary>
    private static ObjectTemplate LevelButtonTemplate(PanelLevelMap map) => new("Level button", e =>
    {
        SceneObject o = e.CreateObject("Level button");
        // Still inactive when the template returns it; nothing in this function turns it on.
        o.SetActive(false);
        // Read when the template runs, not when it is made, so a button takes the cell size the
        // grid has at that moment. The map's gridLayout must be set by then.
        var size = new Vector2(map.gridLayout!.cellSize.X, map.gridLayout.cellSize.Y);
        LevelMapObject button = o.AddComponent<LevelMapObject>();
        button.panelLevelMap = map;
        Image tile = o.AddComponent<Image>();
        tile.sprite = UiKit.Picture("button_round");
        tile.size = size;
        tile.layer = StartLayer + 1;
        Button press = o.AddComponent<Button>();
        press.size = size;
        press.layer = StartLayer + 1;
        // Bound to the LevelMapObject created just above, so a press is answered by the button's
        // own component and not by a shared handler.
        press.AddListener("ButtonLevel", button.ButtonLevel);
        button.imgBackground = tile;
        Text number = e.CreateObject("Level number", o).AddComponent<Text>();
        number.size = size;
        number.fontSize = size.Y * 0.42f;
        number.color = UiKit.DarkInk;
        number.layer = StartLayer + 1;
        button.txtLevel = number;
        SceneObject lockIcon = e.CreateObject("Lock", o);
        Image lockImage = lockIcon.AddComponent<Image>();
        lockImage.sprite = UiKit.Picture("icon_lock");
        lockImage.size = size * 0.5f;
        lockImage.color = UiKit.DarkInk;
        lockImage.layer = StartLayer + 1;
        lockImage.raycastTarget = false;
        button.objIcLock = lockIcon;
        float star = size.X * 0.26f;
        button.imgStars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject starObject = e.CreateObject("Star", o);
            // Offsets are relative to the tile, which the grid moves later. For an 89.1 tile a
            // star is about 23.2 wide; the three stand at -21.3, 0 and 21.3, overlapping slightly,
            // 25.8 below the centre.
            starObject.Transform.LocalPosition = new Vector3((i - 1) * star * 0.92f, -size.Y * 0.29f, 0f);
            Image starImage = starObject.AddComponent<Image>();
            starImage.sprite = UiKit.Picture("icon_star");
            starImage.size = new Vector2(star, star);
            starImage.layer = StartLayer + 1;
            starImage.raycastTarget = false;
            // Starts hidden, but its slot in imgStars is filled from left to right, so earned
            // stars can be switched on by index.
            starObject.SetActive(false);
            button.imgStars[i] = starImage;
        }
        return o;
    });
}
