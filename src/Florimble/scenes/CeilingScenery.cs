using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.LevelMode;

namespace Florimble.Scenes;

/// <summary>The level scene's readable ceiling: the lose line across the board, the shot dots beside the launcher, the glow on the ceiling's teeth.</summary>
public static class CeilingScenery
{
    /// <summary>World size of a dot, and the step from one to the next, in radii.</summary>
    private const float DotSize = 1.15f;

    private const float DotStep = 1.4f;

    /// <summary>Centre of the dot by the launcher, in radii to its left: clear of the launcher's ring.</summary>
    private const float FirstDot = 2.8f;

    public static CeilingGauge Build(GameEngine e, PlayLayout layout, BubbleManager manager, SceneObject compressor)
    {
        float r = layout.Radius;
        SceneObject o = e.CreateObject("Ceiling gauge");
        CeilingGauge gauge = o.AddComponent<CeilingGauge>();
        gauge.manager = manager;

        SceneObject lineObject = e.CreateObject("Lose line", o);
        SpriteRenderer line = lineObject.AddComponent<SpriteRenderer>();
        // Stretched to the board's width like the arcade's line; behind the bubbles and the launcher.
        gauge.lineHeight = 16f * r * 24f / 512f;
        line.sprite = new Sprite("ceiling_line", new Vector2(16f * r, gauge.lineHeight));
        line.sortingOrder = -3;
        gauge.line = line;

        gauge.dotFull = new Sprite("push_dot", new Vector2(DotSize * r, DotSize * r));
        gauge.dotEmpty = new Sprite("push_socket", new Vector2(DotSize * r, DotSize * r));
        int count = manager.timeBeforeNewRoot + 1;
        gauge.dots = new SpriteRenderer[count];
        float y = -PlayLayout.ShooterDrop * r;
        for (int i = 0; i < count; i++)
        {
            SceneObject dot = e.CreateObject("Push dot " + i.ToString(CultureInfo.InvariantCulture), o);
            dot.Position = new Vector3(-(FirstDot + ((count - 1 - i) * DotStep)) * r, y, 0f);
            SpriteRenderer sr = dot.AddComponent<SpriteRenderer>();
            sr.sprite = gauge.dotFull;
            sr.sortingOrder = -1;
            gauge.dots[i] = sr;
        }

        Transform bar = compressor.Transform.GetChild(0);
        SpriteRenderer barArt = bar.SceneObject.GetComponent<SpriteRenderer>()!;
        SceneObject glowObject = e.CreateObject("Compressor glow", bar.SceneObject);
        // The glow picture is 64 rows to the bar's 48: its top lies on the bar's, the rest hangs below the teeth.
        Vector2 barSize = barArt.sprite!.Size;
        var glowSize = new Vector2(barSize.X, barSize.Y * 64f / 48f);
        glowObject.Position = bar.Position - new Vector3(0f, (glowSize.Y - barSize.Y) / 2f, 0f);
        SpriteRenderer glow = glowObject.AddComponent<SpriteRenderer>();
        glow.sprite = new Sprite("compressor_glow", glowSize);
        glow.sortingOrder = barArt.sortingOrder + 1;
        glowObject.SetActive(false);
        gauge.glow = glow;
        gauge.bar = bar;
        gauge.shakeWidth = 0.2f * r;
        return gauge;
    }
}
