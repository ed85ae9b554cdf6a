/*
 * Builds the statistics panel by walking PanelStats.Rows, making a name label and an empty value
 * label for each entry. The value labels are kept in stats.values at the same index as their row,
 * so whoever fills them in must follow the order of Rows. The panel is switched off only after its
 * controls exist, and its component is returned to the caller.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>The statistics panel's controls: a row per figure, its name on the left and its value on the right, and Back; hidden until opened.</summary>
public static class StatsScreen
{
    /// <summary>Above the start screen's menu, where it opens from.</summary>
    public const int Layer = SettingsScreen.Layer;

    public static PanelStats Build(GameEngine e, SceneObject parent, int w, int h)
    {
        var centre = new Vector2(w / 2f, h / 2f);
        var size = new Vector2(w * 0.86f, h * 0.62f);
        SceneObject panel = UiKit.ModalPanel(e, "PanelStats", "Statistics", parent, w, h, size, Layer);
        PanelStats stats = panel.AddComponent<PanelStats>();
        float font = MathF.Min(h * 0.025f, w * 0.04f);
        float rowHeight = size.Y * 0.085f;
        // Row i is centred at 0.28 - 0.085 * i panel heights, so row 6 sits at -0.23; Back stays
        // at -0.37 however many rows there are.
        float top = size.Y * 0.28f;
        var nameSize = new Vector2(size.X * 0.56f, rowHeight);
        var valueSize = new Vector2(size.X * 0.32f, rowHeight);
        stats.values = new Text?[PanelStats.Rows.Length];
        for (int i = 0; i < PanelStats.Rows.Length; i++)
        {
            var row = centre + new Vector2(0f, top - (i * rowHeight));
            if (i % 2 == 0)
            {
                // Even rows get the band; it is no raycast target, so it takes no touches.
                UiKit.Panel(e, "Stats band", panel, row, new Vector2(size.X * 0.88f, rowHeight * 0.92f), new Florimble.Engine.Rendering.Color(0.38f, 0.55f, 0.85f, 0.12f), Layer, null).raycastTarget = false;
            }
            // Names start at -0.43 panel widths and values end at 0.43, just inside the band's
            // 0.44.
            Text name = ControlKit.Label(e, "Stats name", panel, row + new Vector2(-size.X * 0.15f, 0f), nameSize, PanelStats.Rows[i], font, UiKit.DarkInk, Layer);
            name.alignment = TextAlignment.Left;
            Text value = ControlKit.Label(e, "Stats value", panel, row + new Vector2(size.X * 0.27f, 0f), valueSize, "", font, UiKit.DarkInk, Layer);
            value.alignment = TextAlignment.Right;
            stats.values[i] = value;
        }
        UiKit.TextButton(e, "Stats close", panel, centre + new Vector2(0f, -size.Y * 0.37f), new Vector2(size.X * 0.62f, h * 0.065f), "Back", UiKit.Good, Layer, "HidePanelStats", stats.HidePanelStats);
        panel.SetActive(false);
        return stats;
    }
}
