using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// The statistics panel, from the start screen's menu: levels won, stars, shots fired, bubbles
/// popped and dropped, the best arcade score and the arcade time played, read from the records
/// each time it opens. Back (or the back key) closes it and returns to the menu.
/// </summary>
public class PanelStats : Component, IFrameUpdate
{
    /// <summary>The value column, in the order of <see cref="Rows"/>.</summary>
    public Text?[] values = [];

    /// <summary>The names of the rows, as the panel shows them.</summary>
    public static readonly string[] Rows =
        ["Levels won", "Stars", "Shots fired", "Bubbles popped", "Bubbles dropped", "Best arcade score", "Arcade time played"];

    /// <summary>Open: it takes the back key from the screen beneath.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy && !SceneObject.IsDestroying;

    public void OnUpdate()
    {
        if (Engine.Input.GetBackDown())
        {
            HidePanelStats();
        }
    }

    public void ShowPanelStats()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        string[] shown = Values(Engine.Game.Records, Levels.Instance(Engine)?.Count ?? 0);
        for (int i = 0; i < values.Length && i < shown.Length; i++)
        {
            if (values[i] is Text value)
            {
                value.text = shown[i];
            }
        }
        SceneObject.SetActive(true);
    }

    public void HidePanelStats()
    {
        SingletonSound.instance(Engine)?.playSoundClick();
        SceneObject.SetActive(false);
    }

    /// <summary>What each row shows, for a level set of <paramref name="levelCount"/> levels.</summary>
    public static string[] Values(Records records, int levelCount) =>
    [
        Number(records.LevelsWon(levelCount)) + " of " + Number(levelCount),
        Number(records.StarsEarned(levelCount)) + " of " + Number(3 * levelCount),
        Number(records.ShotsFired),
        Number(records.BubblesPopped),
        Number(records.BubblesDropped),
        Number(records.BestArcadeScore),
        Duration(records.ArcadeSecondsPlayed),
    ];

    private static string Number(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>"45 s", "12 min 05 s", "3 h 07 min".</summary>
    public static string Duration(int seconds)
    {
        seconds = Math.Max(0, seconds);
        int h = seconds / 3600;
        int m = seconds / 60 % 60;
        int s = seconds % 60;
        return h > 0 ? Number(h) + " h " + m.ToString("00", CultureInfo.InvariantCulture) + " min"
            : m > 0 ? m.ToString(CultureInfo.InvariantCulture) + " min " + s.ToString("00", CultureInfo.InvariantCulture) + " s"
            : s.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
