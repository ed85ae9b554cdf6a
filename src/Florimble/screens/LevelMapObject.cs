using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>One button of the level map: its number, a colour for its state, a lock when locked.</summary>
public class LevelMapObject : Component
{
    public int level;
    public PanelLevelMap? panelLevelMap;
    public SceneObject? objIcLock;
    public Image? imgBackground;
    public Text? txtLevel;

    public void CreateLevel(int _level)
    {
        SceneObject.SetActive(true);
        level = _level;
        if (txtLevel is not null)
        {
            txtLevel.text = (_level + 1).ToString(CultureInfo.InvariantCulture);
        }
        int s = Engine.Game.DataGame.GetStateLevel(_level);
        if (_level == Engine.Game.DataGame.getI_PlayPref(DataGame.levelmax) - 1 && SceneObject.GetComponent<Button>() is Button button)
        {
            // From the keyboard the map starts where Continue would play, not on level 1.
            Engine.Focus.preferredFocus = button;
        }
        Florimble.Engine.Rendering.Color[] colours = panelLevelMap?.lstColor ?? [];
        if (SceneObject.GetComponent<Button>() is Button press)
        {
            // A locked level only clicks when tapped: the keys' focus passes it by.
            press.focusable = s != 0;
        }
        if (s != 0)
        {
            objIcLock?.SetActive(false);
            txtLevel?.SceneObject.SetActive(true);
            SetColour(colours, s == 1 ? 1 : 2);
        }
        else
        {
            objIcLock?.SetActive(true);
            txtLevel?.SceneObject.SetActive(false);
            SetColour(colours, 0);
        }
    }

    private void SetColour(Florimble.Engine.Rendering.Color[] colours, int entry)
    {
        if (imgBackground is not null && entry < colours.Length)
        {
            imgBackground.color = colours[entry];
        }
    }

    public void ButtonLevel()
    {
        if (Engine.Game.DataGame.GetStateLevel(level) != 0)
        {
            Engine.Game.Utils.levelSelect = level;
            UIAllGame.s_Instance(Engine)!.panelLoading!.LoadSceneAsync(SceneList.MainPlayScene);
        }
        SingletonSound.instance(Engine)?.playSoundClick();
    }
}
