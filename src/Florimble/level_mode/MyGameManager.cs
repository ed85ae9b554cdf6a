using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Screens;
using Florimble.Services;
using Florimble.State;

namespace Florimble.LevelMode;

/// <summary>
/// The level scene's outcome glue: shows the win or lose panel, records progress on a win and
/// paces interstitials to every third outcome.
/// </summary>
public class MyGameManager : Component
{
    /// <summary>The destroy effect shown where a bubble leaves the board.</summary>
    public ObjectTemplate? prefabsDestroyBall;

    public UIGamePlay? uiGamePlay;

    protected override void OnStart() => AdmobController.s_Instance(Engine)?.RequestInterstitial();

    public void onWin()
    {
        int s = Utils.levelSelect;
        uiGamePlay!.showPanelWin();
        if (DataGame.GetStateLevel(s) <= 1)
        {
            DataGame.setI_PlayPref(DataGame.KeyOfLevel(s), 2);
        }
        if (DataGame.GetStateLevel(s + 1) <= 0)
        {
            DataGame.setI_PlayPref(DataGame.KeyOfLevel(s + 1), 1);
        }
        int levelmax = DataGame.getI_PlayPref(DataGame.levelmax);
        if (levelmax <= Constrains.maxlevel)
        {
            DataGame.setI_PlayPref(DataGame.levelmax, levelmax + 1);
        }
        ShowInterstitial();
    }

    public void onLose()
    {
        uiGamePlay!.showPanelLose();
        ShowInterstitial();
    }

    /// <summary>Every outcome is an occasion; the ad is offered on every third of the run.</summary>
    public void ShowInterstitial()
    {
        Utils.countInterstitial++;
        if (Utils.countInterstitial % 3 == 0)
        {
            AdmobController.s_Instance(Engine)?.ShowInterstitial(false);
        }
    }

    public void showEffectDestroyBall(Vector3 pos)
    {
        if (prefabsDestroyBall is not null)
        {
            Engine.Instantiate(prefabsDestroyBall, pos);
        }
    }
}
