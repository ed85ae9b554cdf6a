using System.Collections;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Scenes;
using Florimble.Engine.UI;

namespace Florimble.Screens;

/// <summary>
/// The one loading panel behind every scene change: a cover that takes every touch beneath it,
/// with a progress bar. It lives on the persistent screen object, so its routine outlives the
/// scene it replaces.
/// </summary>
public class PanelLoading : Component
{
    public Image? imgSlider;
    public HitTester? raycast;
    public string sceneName = "";

    public void LoadSceneAsync(string _sceneName)
    {
        sceneName = _sceneName;
        Show();
        Engine.StartRoutine(watingLoadScene(), this);
    }

    public void LoadSceneAsyncCurrent()
    {
        sceneName = GetSceneName();
        Show();
        Engine.StartRoutine(watingLoadScene(), this);
    }

    public string GetSceneName() => Engine.Scenes.ActiveSceneName;

    public void StartLoading() => Show();

    public void ProgressLoading(float value, float max)
    {
        if (imgSlider is not null)
        {
            imgSlider.fillAmount = value / max;
        }
    }

    public void EndLoading()
    {
        SceneObject.SetActive(false);
        SetIgnoreReversed(false);
    }

    private void Show()
    {
        SceneObject.SetActive(true);
        SetIgnoreReversed(true);
    }

    private void SetIgnoreReversed(bool on)
    {
        if (raycast is not null)
        {
            raycast.ignoreReversedGraphics = on;
        }
    }

    private IEnumerator watingLoadScene()
    {
        yield return Wait.EndOfFrame;
        SceneLoad load = Engine.Scenes.LoadSceneAsync(sceneName);
        while (!load.isDone)
        {
            if (imgSlider is not null)
            {
                imgSlider.fillAmount = load.progress;
            }
            yield return Wait.EndOfFrame;
        }
        Engine.Log.Info("Done Load Scene");
        EndLoading();
    }
}
