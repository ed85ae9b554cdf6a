/*
 * Drives an arcade screen from two sides: the frame update polls the pause input, while the other
 * public methods answer calls from outside. Opening and closing the menu must stay a pair, because
 * they share the game-wide gamerun flag: one clears it and the other sets it again. Scene changes
 * go through the loading panel held by UIAllGame, and the score and the swap come from the
 * manager.
 */
using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;
using Florimble.Play;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// The arcade screen's own handlers: a menu that pauses the run through the play flag, restart,
/// back to the menu and the swap. The run reports to the in-level screen; this one is bound to buttons.
/// </summary>
public class UIArcade : Component, IFrameUpdate
{
    /// <summary>The arcade run, handed over by the scene.</summary>
    public IPlay? manager;
    public PanelShow? panelLose;
    public PanelShow? panelMenu;
    public Text? txtScoreLose;
    public Text? txtScore;

    /// <summary>
    /// Looked up at each use; restart and menu throw if UIAllGame or its loading panel is absent.
    /// </summary>
    private PanelLoading Loading => UIAllGame.s_Instance(Engine)!.panelLoading!;

    protected override void OnStart()
    {
        SetTextScore(0);
        SingletonSound.instance(Engine)?.stopMusicGameLevel();
        // Track 0 lies outside the range UIGamePlay picks for its scenes, levelSelect % 13 + 2,
        // which gives 2 to 14.
        SingletonSound.instance(Engine)?.playMusicGameLevel(0);
        Engine.Time.TimeScale = 1f;
    }

    public void OnUpdate()
    {
        if (SceneObject.ActiveInHierarchy && UIGamePlay.PauseAsked(Engine.Input))
        {
            ShowPanelMenu();
        }
    }

    public void SetTextScore(int value)
    {
        if (txtScore is not null)
        {
            txtScore.text = "Score " + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void showPanelLose()
    {
        panelLose?.showPanel();
        if (txtScoreLose is not null)
        {
            // Asks the run for its score at this moment, not the label; without a manager it shows
            // 0.
            txtScoreLose.text = "Score " + (manager?.Score ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        SingletonSound.instance(Engine)?.playSoundLose();
        SingletonSound.instance(Engine)?.stopMusicGameLevel();
    }

    public void button_restart()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveSceneIndex);
        Loading.LoadSceneAsync(SceneList.Arcade);
    }

    public void button_menu()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        Loading.LoadSceneAsync(SceneList.GameLevel);
    }

    public void RefreshGame()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        manager?.ChangeBubble();
    }

    public void ShowPanelMenu()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        panelMenu?.SceneObject.SetActive(true);
        // Only the flag changes here: the time scale stays as it is, so whatever ignores the flag
        // keeps moving behind the menu.
        Engine.Game.Utils.gamerun = false;
    }

    public void HidePanelMenu()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        panelMenu?.SceneObject.SetActive(false);
        Engine.Game.Utils.gamerun = true;
    }
}
