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

    /// <summary>A won level's best stars, earned ones lit; hidden on a level not won.</summary>
    public Image[] imgStars = [];

    /// <summary>The best stars shown, 0 when none are.</summary>
    public int StarsShown { get; private set; }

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
        ShowStars(s is 0 or 1 ? 0 : Engine.Game.Records.StarsOf(_level));
    }

    /// <summary>A level won before stars were kept shows none until it is won again.</summary>
    private void ShowStars(int best)
    {
        StarsShown = Math.Clamp(best, 0, imgStars.Length);
        for (int i = 0; i < imgStars.Length; i++)
        {
            imgStars[i].SceneObject.SetActive(StarsShown > 0);
            imgStars[i].color = i < StarsShown ? StarLit : StarDim;
        }
    }

    private static readonly Florimble.Engine.Rendering.Color StarLit = Florimble.Engine.Rendering.Color.FromBytes(255, 250, 235);
    private static readonly Florimble.Engine.Rendering.Color StarDim = new(0.15f, 0.17f, 0.29f, 0.45f);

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
