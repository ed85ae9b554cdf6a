using System.Collections;
using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Services;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// The start screen: first-run settings, the level to continue, the music, Continue, the level
/// map, arcade, the switches, the menu panel, privacy, sharing and rating. It builds the level map
/// one button per frame and quits on the back key.
/// </summary>
public class UIGameStart : Component, IFrameUpdate
{
    public Text? text_level;
    public SceneObject? objPanelStart;
    public SceneObject? objPanelMap;
    public PanelLevelMap? panelLevelMap;
    public Image? imgBtnSound;
    public Image? imgBtnMusic;
    public Sprite?[] soundSprite = new Sprite?[2];
    public Sprite?[] musicSprite = new Sprite?[2];
    public PanelShow? panelMenu;
    public PanelSettings? panelSettings;
    public PanelStats? panelStats;

    /// <summary>The best arcade score, under the Arcade button once there is one.</summary>
    public Text? text_arcadeBest;
    public string subject = "I recommend the game 'Florimble'";
    public string body = ShareBody(PlatformLinks.StoreWebPage(GameSettings.DefaultStoreWeb, PlatformLinks.ApplicationId));
    public float ratioValueGridLayout = 1f;

    /// <summary>The share message's text for the store's web details page (the scene gives the one of its settings).</summary>
    public static string ShareBody(string storeWebPage) => "Download from Google Play:\n\n" + storeWebPage;

    /// <summary>The privacy-policy page (its site is a setting).</summary>
    public string PrivacyPage => PlatformLinks.PrivacyPage(Engine.Game.Services);

    private PanelLoading Loading => UIAllGame.s_Instance(Engine)!.panelLoading!;

    protected override void OnCreate()
    {
        Engine.Game.DataGame.initKey();
    }

    protected override void OnStart()
    {
        panelLevelMap?.SceneObject.SetActive(false);
        objPanelStart?.SetActive(true);
        UIGamePlay.ShowSwitch(imgBtnSound, soundSprite, Engine.Game.DataGame.getI_PlayPref(DataGame.sound));
        UIGamePlay.ShowSwitch(imgBtnMusic, musicSprite, Engine.Game.DataGame.getI_PlayPref(DataGame.music));
        if (text_level is not null)
        {
            text_level.text = "Level " + Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax).ToString(CultureInfo.InvariantCulture);
        }
        if (text_arcadeBest is not null)
        {
            int best = Engine.Game.Records.BestArcadeScore;
            text_arcadeBest.text = best > 0 ? "Best arcade score " + best.ToString(CultureInfo.InvariantCulture) : "";
        }
        SingletonSound.instance(Engine)?.stopMusicGameLevel();
        SingletonSound.instance(Engine)?.playMusicGameLevel(0);
        Engine.StartRoutine(LoadingLevel(), this);
        Engine.Time.TimeScale = 1f;
        Engine.Time.TargetFrameRate = 300;
    }

    public void OnUpdate()
    {
        // An open settings or statistics panel takes the back key and closes itself.
        if (SceneObject.ActiveInHierarchy && Engine.Input.GetBackDown() && panelSettings is not { IsOpen: true } && panelStats is not { IsOpen: true })
        {
            Engine.Log.Info("quit from the start screen");
            Engine.Quit();
        }
    }

    /// <summary>Opens the levels the counter allows, then makes one map button per frame.</summary>
    public IEnumerator LoadingLevel()
    {
        yield return Wait.EndOfFrame;
        Levels levels = Levels.Instance(Engine)!;
        try
        {
            levels.Load();
        }
        catch (LevelDataException e)
        {
            // A broken level file leaves the map empty and says why; the menus still work.
            Engine.Log.Error("level data: " + e.Message);
        }
        if (Engine.Game.DataGame.GetStateLevel(0) == 0)
        {
            Engine.Game.DataGame.setI_PlayPref(DataGame.KeyOfLevel(0), 1);
        }
        int counter = Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax);
        // Play never raises the counter past maxlevel + 1; a larger stored value (another
        // program's, or a hand-edited store) would write that many keys in one frame and hang.
        int reachable = Constrains.maxlevel + 1;
        if (counter > reachable)
        {
            Engine.Log.Warning($"levelmax {counter.ToString(CultureInfo.InvariantCulture)} is beyond what play can reach; only the first {reachable.ToString(CultureInfo.InvariantCulture)} levels are opened");
            counter = reachable;
        }
        for (int i = 0; i < counter; i++)
        {
            if (Engine.Game.DataGame.GetStateLevel(i) == 0)
            {
                Engine.Game.DataGame.setI_PlayPref(DataGame.KeyOfLevel(i), 1);
            }
        }
        int buttons = MapButtons(levels.Count);
        if (buttons < levels.Count)
        {
            Engine.Log.Warning($"the level data holds {levels.Count.ToString(CultureInfo.InvariantCulture)} levels, but play reaches only the first {buttons.ToString(CultureInfo.InvariantCulture)}; the map shows those and the rest cannot be played");
        }
        for (int i = 0; ; i++)
        {
            if (i >= buttons)
            {
                if (Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax) > 40)
                {
                    panelLevelMap?.LoadingScrollBar();
                }
                yield break;
            }
            if (panelLevelMap?.levelMap is not null && panelLevelMap.gridLayout is not null)
            {
                SceneObject copy = Engine.Instantiate(panelLevelMap.levelMap, Vector3.Zero, panelLevelMap.gridLayout.SceneObject);
                copy.Transform.LocalScale = Vector3.One;
                copy.GetComponent<LevelMapObject>()?.CreateLevel(i);
            }
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The map's buttons for a level set: one per level, up to the last level play can reach (the counter stops at maxlevel + 1).</summary>
    public static int MapButtons(int levelCount) => Math.Min(levelCount, Constrains.maxlevel + 1);

    public void button_continue()
    {
        Engine.Game.Utils.levelSelect = Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax) - 1;
        Loading.LoadSceneAsync(SceneList.MainPlayScene);
        SingletonSound.instance(Engine)?.playSoundClick();
    }

    public void button_levels()
    {
        objPanelMap?.SetActive(true);
        objPanelStart?.SetActive(false);
        AdmobController.s_Instance(Engine)?.HideBanner();
        if (panelLevelMap?.gridLayout is GridLayout grid)
        {
            float r = ratioValueGridLayout * UIAllGame.s_Instance(Engine)!.GetRatio();
            grid.cellSize = new Vector2(r, r);
        }
    }

    public void button_arcade()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        Loading.LoadSceneAsync(SceneList.Arcade);
    }

    public void ButtonBack()
    {
        objPanelMap?.SetActive(false);
        objPanelStart?.SetActive(true);
        AdmobController.s_Instance(Engine)?.ShowBanner();
    }

    public void ClickBtnSound() =>
        UIGamePlay.Toggle(Engine.Game.DataGame, DataGame.sound, imgBtnSound, soundSprite, v => SingletonSound.instance(Engine)?.SetVolumeSound(v));

    public void ClickBtnMusic() =>
        UIGamePlay.Toggle(Engine.Game.DataGame, DataGame.music, imgBtnMusic, musicSprite, v => SingletonSound.instance(Engine)?.SetVolumeMusic(v));

    public void ShowPanelMenu()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        panelMenu?.SceneObject.SetActive(true);
    }

    public void ShowPanelSettings() => panelSettings?.ShowPanelSettings();

    /// <summary>Opens the statistics over the menu; closing them comes back to it.</summary>
    public void ShowPanelStats() => panelStats?.ShowPanelStats();

    public void HidePanelMenu()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        panelMenu?.SceneObject.SetActive(false);
    }

    public void OnClickPrivacy()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        PlatformLinks.OpenURL(Engine.Game.Services, PrivacyPage, ScreenNote.LinkNoteFor(this));
    }

    /// <summary>Copies the share message and says truly whether it was copied; when not, shows it to copy by hand.</summary>
    public void ShareApp() => ScreenNote.Share(Engine, PlatformLinks.Share(Engine.Game.Services, subject, body), PlatformLinks.ShareMessage(subject, body));

    public void RateUs() => PlatformLinks.OpenURL(Engine.Game.Services, "market://details?id=" + PlatformLinks.ApplicationId, ScreenNote.LinkNoteFor(this));

}
