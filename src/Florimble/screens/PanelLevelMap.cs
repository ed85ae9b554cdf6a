using System.Collections;
using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>The level map panel: its grid of buttons, the state colours, the button template and the scroll bar.</summary>
public class PanelLevelMap : Component
{
    public GridLayout? gridLayout;

    /// <summary>Button colours: [0] locked, [1] open, [2] won.</summary>
    public Color[] lstColor = new Color[3];

    /// <summary>Makes one level button under the grid; each copy starts switched off until CreateLevel.</summary>
    public ObjectTemplate? levelMap;

    public ScrollBar? scrollbar;

    public void LoadingScrollBar()
    {
        if (SceneObject.ActiveSelf)
        {
            Engine.StartRoutine(watingScrollbar(), this);
        }
    }

    private IEnumerator watingScrollbar()
    {
        yield return Wait.EndOfFrame;
        // The map's own count: a level set larger than play can reach has buttons for the reachable part only.
        float a = UIGameStart.MapButtons(Levels.Instance(Engine)?.Count ?? 0) / 5f;
        float b = Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax) / 5f;
        float v = b / a;
        if (scrollbar is not null)
        {
            scrollbar.value = 1f - v;
        }
        Engine.Log.Info("max=" + a.ToString(CultureInfo.InvariantCulture) + " scrollcurrent=" + b.ToString(CultureInfo.InvariantCulture) + " valuecurrent=" + v.ToString(CultureInfo.InvariantCulture));
    }
}
