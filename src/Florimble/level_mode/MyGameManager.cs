using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Play;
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

    public IPlayScreen? uiGamePlay;

    protected override void OnStart() => AdmobController.s_Instance(Engine)?.RequestInterstitial();

    public void onWin()
    {
        int s = Engine.Game.Utils.levelSelect;
        uiGamePlay!.showPanelWin();
        if (Engine.Game.DataGame.GetStateLevel(s) <= 1)
        {
            Engine.Game.DataGame.setI_PlayPref(DataGame.KeyOfLevel(s), 2);
        }
        if (Engine.Game.DataGame.GetStateLevel(s + 1) <= 0)
        {
            Engine.Game.DataGame.setI_PlayPref(DataGame.KeyOfLevel(s + 1), 1);
        }
        int levelmax = Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax);
        if (levelmax <= Constrains.maxlevel)
        {
            Engine.Game.DataGame.setI_PlayPref(DataGame.levelmax, levelmax + 1);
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
        Engine.Game.Utils.countInterstitial++;
        if (Engine.Game.Utils.countInterstitial % 3 == 0)
        {
            AdmobController.s_Instance(Engine)?.ShowInterstitial(false);
        }
    }

    /// <summary>The destroy effect at pos, in the colour of the bubble that left (the plain one for no colour).</summary>
    public void showEffectDestroyBall(Vector3 pos, Bubble.Type colour = Bubble.Type.None)
    {
        if (prefabsDestroyBall is not null)
        {
            Engine.Instantiate(prefabsDestroyBall, pos).GetComponent<BurstFade>()?.ShowColour(colour);
        }
    }
}
