using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Screens;

/// <summary>A panel shown and hidden through its animator's "open" parameter: 0 shows, 1 hides.</summary>
public class PanelShow : Component
{
    public void showPanel()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }
        SceneObject.GetComponent<Animator>()?.SetFloat("open", 0f);
    }

    public void hidePanel()
    {
        SceneObject.GetComponent<Animator>()?.SetFloat("open", 1f);
    }
}
