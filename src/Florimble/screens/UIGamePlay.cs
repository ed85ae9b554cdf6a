using System.Collections;
using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.Services;
using Florimble.Engine.UI;
using Florimble.Play;
using Florimble.Services;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// The screen of both play scenes: the top label, the win, lose and pause panels, the Next,
/// Restart, Menu and swap buttons, the sound and music switches, the back key, and the two
/// anchors that place the launcher and the board's bottom.
/// </summary>
public class UIGamePlay : Component, IFrameUpdate, IApplicationFocus, IPlayScreen
{
    public PanelShow? panelWin;
    public PanelShow? panelLose;
    public PanelShow? panelMenu;
    public PanelSettings? panelSettings;
    public Text? txtLevelwin;
    public Text? txtLevelLose;
    public Text? txtLevel;

    /// <summary>The win panel's stars and score.</summary>
    public WinScore? winScore;

    /// <summary>The lose panel's best line (arcade: the best score, or "New best!").</summary>
    public Text? txtBestLose;
    public Image? imgBtnSound;
    public Image? imgBtnMusic;
    public Sprite?[] soundSprite = new Sprite?[2];
    public Sprite?[] musicSprite = new Sprite?[2];
    public int score;

    /// <summary>The play of the scene (the level's controller or the arcade run), handed over by the scene; the swap button swaps through it.</summary>
    public IPlay? play;

    /// <summary>Screen-space anchor of the launcher (pixels, y up).</summary>
    public Transform? posBallShooter;

    /// <summary>Screen-space anchor of the board's bottom edge (pixels, y up).</summary>
    public Transform? posBottom;

    Transform? IPlayScreen.posBallShooter => posBallShooter;

    Transform? IPlayScreen.posBottom => posBottom;

    /// <summary>The loading panel covers the screen: a scene change is on its way.</summary>
    public bool IsLoading => UIAllGame.s_Instance(Engine)?.panelLoading?.SceneObject.ActiveSelf ?? false;

    private IReviewPrompt? _reviewManager;
    private ReviewTicket? _playReviewInfo;
    private RoutineHandle? _coroutine;

    private PanelLoading Loading => UIAllGame.s_Instance(Engine)!.panelLoading!;

    private SingletonSound? Sound => SingletonSound.instance(Engine);

    /// <summary>The screen created last in the game of <paramref name="engine"/>.</summary>
    public static UIGamePlay? Local(GameEngine engine) => engine.Game.Part(static _ => new Latest()).screen;

    protected override void OnCreate()
    {
        Engine.Game.Part(static _ => new Latest()).screen = this;
    }

    protected override void OnStart()
    {
        Engine.Game.Utils.gamerun = true;
        if (Loading.GetSceneName() == SceneList.MainPlayScene)
        {
            SetTextLevel();
        }
        Sound?.stopMusicGameLevel();
        int m = (Engine.Game.Utils.levelSelect % 13) + 2;
        Engine.Log.Info("indexSound=" + m.ToString(CultureInfo.InvariantCulture));
        Sound?.playMusicGameLevel(m);
        ShowSwitch(imgBtnSound, soundSprite, Engine.Game.DataGame.getI_PlayPref(DataGame.sound));
        ShowSwitch(imgBtnMusic, musicSprite, Engine.Game.DataGame.getI_PlayPref(DataGame.music));
        Engine.Time.TimeScale = 1f;
        AdmobController.s_Instance(Engine)?.RequestInterstitial();
        _coroutine = Engine.StartRoutine(InitReview(false), this);
    }

    public void OnUpdate()
    {
        // An open settings panel takes the back key and closes itself.
        if (SceneObject.ActiveInHierarchy && PauseAsked(Engine.Input) && panelSettings is not { IsOpen: true })
        {
            ShowPanelMenu();
        }
    }

    /// <summary>The play's pause: the back key, or the gamepad's B or Start.</summary>
    internal static bool PauseAsked(InputState input) => input.GetBackDown() || input.GetButtonDown(PadButton.Start);

    /// <summary>A player who switches away mid-play comes back to the pause menu instead of a board that went on without them.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            // A window left (and perhaps closed from a task bar) keeps what the run counted so far.
            Engine.Game.Records.Save();
        }
        if (!hasFocus && Engine.Game.Utils.gamerun && !IsOpen(panelMenu) && !IsOpen(panelWin) && !IsOpen(panelLose))
        {
            ShowPanelMenu();
        }
    }

    private static bool IsOpen(PanelShow? panel) => panel is not null && panel.SceneObject.ActiveSelf;

    public void SetTextLevel()
    {
        if (txtLevel is not null)
        {
            txtLevel.text = "Level " + (Engine.Game.Utils.levelSelect + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetTextScore(int value)
    {
        score = value;
        if (txtLevel is not null)
        {
            txtLevel.text = "Score " + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void showPanelWin()
    {
        Engine.Time.TimeScale = 1f;
        panelWin?.showPanel();
        if (txtLevelwin is not null)
        {
            txtLevelwin.text = "Level " + (Engine.Game.Utils.levelSelect + 1).ToString(CultureInfo.InvariantCulture);
        }
        Engine.Game.Utils.gamerun = false;
        Sound?.stopMusicGameLevel();
        winScore?.Show(play?.Score ?? 0, play?.Stars ?? 0, play?.NewBest ?? false, Engine.Game.Records.ScoreOf(Engine.Game.Utils.levelSelect));
    }

    public void showPanelLose()
    {
        Engine.Time.TimeScale = 1f;
        panelLose?.showPanel();
        if (txtLevelLose is not null)
        {
            txtLevelLose.text = Loading.GetSceneName() == SceneList.Arcade
                ? "Score " + score.ToString(CultureInfo.InvariantCulture)
                : "Level " + (Engine.Game.Utils.levelSelect + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (txtBestLose is not null)
        {
            bool newBest = play?.NewBest ?? false;
            txtBestLose.text = Loading.GetSceneName() != SceneList.Arcade ? ""
                : newBest ? "New best!"
                : "Best " + Engine.Game.Records.BestArcadeScore.ToString(CultureInfo.InvariantCulture);
            txtBestLose.color = newBest ? UiKit.Accent : UiKit.DarkInk;
        }
        Engine.Game.Utils.gamerun = false;
        Sound?.playSoundLose();
        Sound?.stopMusicGameLevel();
    }

    /// <summary>Every restart and every return to the menu is an occasion; no pacing here.</summary>
    public void ShowInterstitial()
    {
        Engine.Game.Utils.countInterstitial++;
        AdmobController.s_Instance(Engine)?.ShowInterstitial(false);
    }

    public void button_restart()
    {
        Engine.Game.Records.Save();
        Engine.Time.TimeScale = 1f;
        Sound?.playSoundClick();
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveSceneIndex);
        Loading.LoadSceneAsyncCurrent();
        ShowInterstitial();
    }

    public void button_menu()
    {
        Engine.Game.Records.Save();
        Sound?.playSoundClick();
        Loading.LoadSceneAsync(SceneList.GameLevel);
    }

    public void button_next()
    {
        Engine.Time.TimeScale = 1f;
        Sound?.playSoundClick();
        Engine.Game.Utils.levelSelect++;
        Loading.LoadSceneAsync(SceneList.MainPlayScene);
        Engine.Game.Utils.countRateGame++;
        if (Engine.Game.Utils.countRateGame % 20 == 0)
        {
            Engine.StartRoutine(LaunchReview(), this);
        }
    }

    /// <summary>Prepares a review ticket; when that fails, opens the store's page only if <paramref name="force"/> is set.</summary>
    public IEnumerator InitReview(bool force)
    {
        _reviewManager ??= Engine.Game.Services.Review;
        ReviewOperation<ReviewTicket> request = _reviewManager.RequestFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            if (force)
            {
                DirectlyOpen();
            }
            yield break;
        }
        _playReviewInfo = request.Result;
    }

    /// <summary>Makes sure a ticket exists, then launches the review; opens the store's page when the launch fails.</summary>
    public IEnumerator LaunchReview()
    {
        if (_playReviewInfo is null)
        {
            if (_coroutine is not null)
            {
                Engine.StopRoutine(_coroutine);
            }
            yield return Engine.StartRoutine(InitReview(true), this);
        }
        _reviewManager ??= Engine.Game.Services.Review;
        ReviewOperation<ReviewDone> launch = _reviewManager.LaunchFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            DirectlyOpen();
        }
    }

    /// <summary>Opens the store's web details page of the game.</summary>
    public void DirectlyOpen()
    {
        GameServices services = Engine.Game.Services;
        PlatformLinks.OpenURL(services, PlatformLinks.StoreWebPage(services), ScreenNote.LinkNoteFor(this));
    }

    public void ShowPanelMenu()
    {
        Sound?.playSoundClick();
        Engine.Time.TimeScale = 0f;
        panelMenu?.SceneObject.SetActive(true);
    }

    public void HidePanelMenu()
    {
        Sound?.playSoundClick();
        Engine.Time.TimeScale = 1f;
        panelMenu?.SceneObject.SetActive(false);
    }

    /// <summary>Opens the settings panel over the pause menu; closing it comes back to the menu.</summary>
    public void ShowPanelSettings() => panelSettings?.ShowPanelSettings();

    public void ReturnMenu()
    {
        // What was counted since the last landed shot (arcade time) is kept on the way out.
        Engine.Game.Records.Save();
        Sound?.playSoundClick();
        Engine.Time.TimeScale = 1f;
        Loading.LoadSceneAsync(SceneList.GameLevel);
        ShowInterstitial();
    }

    public void RefreshGame()
    {
        Engine.Time.TimeScale = 1f;
        Sound?.playSoundClick();
        play?.ChangeBubble();
    }

    public void ClickBtnSound()
    {
        Toggle(Engine.Game.DataGame, DataGame.sound, imgBtnSound, soundSprite, v => Sound?.SetVolumeSound(v));
    }

    public void ClickBtnMusic()
    {
        Toggle(Engine.Game.DataGame, DataGame.music, imgBtnMusic, musicSprite, v => Sound?.SetVolumeMusic(v));
    }

    /// <summary>The two switches: stored non-zero turns off (0), anything else turns on (1); heard at once.</summary>
    internal static void Toggle(DataGame data, string key, Image? picture, Sprite?[] sprites, Action<int> setVolume)
    {
        int on = data.getI_PlayPref(key) != 0 ? 0 : 1;
        setVolume(on);
        data.setI_PlayPref(key, on);
        ShowSwitch(picture, sprites, on);
    }

    internal static void ShowSwitch(Image? picture, Sprite?[] sprites, int stored)
    {
        if (picture is not null && sprites.Length >= 2)
        {
            picture.sprite = stored != 0 ? sprites[0] : sprites[1];
        }
    }

    /// <summary>The screen one game made last.</summary>
    private sealed class Latest
    {
        public UIGamePlay? screen;
    }
}
