using System.Numerics;
using Florimble.Arcade;
using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.LevelMode;
using Florimble.Play;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>The world pieces of a play scene: background, board frame, ceiling, launcher and the two templates.</summary>
public static class PlayScenery
{
    public static void Background(GameEngine e, PlayLayout layout, int w, int h, string picture)
    {
        SceneObject o = e.CreateObject("Background");
        o.Position = new Vector3(layout.Camera, 0f);
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        // Cover the whole view whatever the screen's shape: the pictures are 540x960.
        float viewW = w * layout.UnitsPerPixel;
        float viewH = h * layout.UnitsPerPixel;
        float scale = MathF.Max(viewW / 540f, viewH / 960f);
        sr.sprite = new Sprite(picture, new Vector2(540f * scale, 960f * scale));
        sr.sortingOrder = -100;
        o.AddComponent<Backdrop>();
    }

    /// <summary>The board's backing and its two walls; returns the backing, whose width the controller fits at start.</summary>
    public static Transform BoardFrame(GameEngine e, PlayLayout layout, float bottom, float top)
    {
        float height = top - bottom;
        float r = layout.Radius;
        float wall = layout.WallThickness;
        SceneObject frame = e.CreateObject("Board frame");
        frame.Position = new Vector3(0f, bottom + (height / 2f), 0f);
        SpriteRenderer back = frame.AddComponent<SpriteRenderer>();
        // 17 radii of 25 at scale 1: the controller's x scale (1 on tablets, ratio x factor on phones) fits it to 16r plus the walls.
        back.sprite = new Sprite("panel", new Vector2(17f * 25f, height + (0.6f * r)));
        back.color = new Color(0.1f, 0.12f, 0.22f, 0.55f);
        back.sortingOrder = -50;
        foreach (float side in new[] { -1f, 1f })
        {
            SceneObject w = e.CreateObject(side < 0 ? "Wall left" : "Wall right", frame);
            w.Position = new Vector3(side * ((8f * r) + (wall / 2f)), bottom + (height / 2f), 0f);
            SpriteRenderer sr = w.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite("frame_side", new Vector2(wall, height + (0.6f * r)));
            sr.sortingOrder = -40;
        }
        return frame.Transform;
    }

    public static SceneObject Compressor(GameEngine e, PlayLayout layout)
    {
        float r = layout.Radius;
        SceneObject compressor = e.CreateObject("Compressor");
        compressor.Position = new Vector3(0f, layout.BoardHeight, -1f);
        SceneObject bar = e.CreateObject("Compressor bar", compressor);
        // The bar hangs above the ceiling line, its teeth just reaching it.
        bar.Position = new Vector3(0f, layout.BoardHeight + (0.5f * r), -1f);
        SpriteRenderer sr = bar.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("compressor", new Vector2((16f * r) + (2f * layout.WallThickness), 1.1f * r));
        sr.sortingOrder = 5;
        return compressor;
    }

    public static SceneObject Launcher(GameEngine e, PlayLayout layout)
    {
        float r = layout.Radius;
        SceneObject cannon = e.CreateObject("Cannon");
        SpriteRenderer sr = cannon.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("launcher", new Vector2(2.5f * r, 5f * r));
        sr.sortingOrder = -1;
        return cannon;
    }

    /// <summary>A bubble: a picture (set by the controller) and its colour, tagged for the guide line.</summary>
    public static ObjectTemplate BubbleTemplate() => new("Bubble", e =>
    {
        SceneObject o = e.CreateObject("Bubble");
        o.Tag = "Ball";
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = null;
        o.AddComponent<Bubble>();
        return o;
    });

    /// <summary>The burst shown where a bubble leaves the board; it fades and removes itself.</summary>
    public static ObjectTemplate BurstTemplate(float radius) => new("Burst", e =>
    {
        SceneObject o = e.CreateObject("Burst");
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("burst", new Vector2(3f * radius, 3f * radius));
        sr.sortingOrder = 10;
        o.AddComponent<BurstFade>();
        o.AddComponent<AutoDestroy>();
        return o;
    });

    /// <summary>The pictures of Color1 to Color8, at the bubble picture's world size.</summary>
    public static Sprite[] BubbleSprites() =>
        [.. Enumerable.Range(1, 8).Select(i => new Sprite("bubble_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(PlayLayout.BubblePicture, PlayLayout.BubblePicture)))];

    public static void AssignBubbleArt(BubbleManager m)
    {
        Sprite[] s = BubbleSprites();
        (m._bubble_1, m._bubble_2, m._bubble_3, m._bubble_4, m._bubble_5, m._bubble_6, m._bubble_7, m._bubble_8) = (s[0], s[1], s[2], s[3], s[4], s[5], s[6], s[7]);
    }

    public static void AssignBubbleArt(ArcadeManager m)
    {
        Sprite[] s = BubbleSprites();
        (m._bubble_1, m._bubble_2, m._bubble_3, m._bubble_4, m._bubble_5, m._bubble_6, m._bubble_7, m._bubble_8) = (s[0], s[1], s[2], s[3], s[4], s[5], s[6], s[7]);
    }

    public static void AssignSounds(GameEngine e, BubbleManager m)
    {
        m.destroyGroupClip = e.Resources.LoadClip("destroy_group");
        m.hurryClip = e.Resources.LoadClip("hurry");
        m.launchClip = e.Resources.LoadClip("launch");
        m.loseClip = e.Resources.LoadClip("lose");
        m.newRootSoloClip = e.Resources.LoadClip("new_root");
        m.nohClip = e.Resources.LoadClip("noh");
        m.reboundClip = e.Resources.LoadClip("rebound");
        m.stickClip = e.Resources.LoadClip("stick");
    }
}
