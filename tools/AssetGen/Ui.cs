/*
 * Draws the menu pictures in code from distance fields, which are negative inside a shape and
 * positive outside. Each drawing method makes its own Canvas and fills it from back to front, so
 * the order of the fills decides what stays visible. Icons walks through the fields that
 * IconShapes yields and paints each one white; Gear and Restart build the two that need some
 * trigonometry. Coordinates are pixels with y pointing down, so angles grow clockwise on screen.
 */
namespace AssetGen;

/// <summary>
/// Menu pictures. Buttons, panel and bar are near-white so the game tints them to any colour;
/// icons are pure white on transparent for the same reason.
/// </summary>
internal static class Ui
{
    private static readonly Rgba FaceTop = Rgba.Hex("#FFFFFF");
    private static readonly Rgba FaceBottom = Rgba.Hex("#E4E9F1");
    private static readonly Rgba Lip = Rgba.Hex("#AFB9C9");
    private static readonly Rgba Outline = Rgba.Hex("#8D98AB");

    public static Canvas Button()
    {
        var c = new Canvas(256, 80);
        Sdf lip = Sd.Box(128f, 41.5f, 125.5f, 36.5f, 26f);
        // The lip spans y 5 to 78 and the face y 2 to 73, so once the face is painted over it, 5
        // px of lip show below as the button's thickness. Moving either box changes that depth.
        Sdf face = Sd.Box(128f, 37.5f, 125.5f, 35.5f, 26f);
        // The outline is the lip grown by 0.8 px and must be filled first, so that only its thin
        // rim is left showing. It ends at y 78.8, still inside the 80 px canvas.
        c.Fill(Sd.Round(lip, 0.8f), Outline.WithA(0.8f));
        c.Fill(lip, Lip);
        c.Fill(face, (_, y) => Rgba.Lerp(FaceTop, FaceBottom, Sd.Smooth(4f, 72f, y)));
        // Gloss on the upper half, fading downward.
        Sdf gloss = Sd.Box(128f, 19f, 114f, 12f, 12f);
        // The fade reaches zero at y 31, exactly the lower end of the gloss box (19 + 12), so the
        // gloss leaves no visible bottom edge.
        c.Fill(gloss, (_, y) => Rgba.White.WithA(0.85f * (1f - Sd.Smooth(8f, 31f, y))), 2f);
        return c;
    }

    public static Canvas ButtonRound()
    {
        var c = new Canvas(96, 96);
        Sdf lip = Sd.Circle(48f, 50.5f, 44.5f);
        // Built like the wide button: the face ends at y 90 and the lip at y 95, which again
        // leaves 5 px of lip below.
        Sdf face = Sd.Circle(48f, 46f, 44f);
        c.Fill(Sd.Round(lip, 0.8f), Outline.WithA(0.8f));
        c.Fill(lip, Lip);
        c.Fill(face, (_, y) => Rgba.Lerp(FaceTop, FaceBottom, Sd.Smooth(2f, 90f, y)));
        Sdf gloss = Sd.Ellipse(48f, 26f, 30f, 16f);
        // The fade ends at y 42, the bottom of the ellipse (26 + 16).
        c.Fill(gloss, (_, y) => Rgba.White.WithA(0.85f * (1f - Sd.Smooth(12f, 42f, y))), 2f);
        return c;
    }

    /// <summary>Flat centre and even border, so it stays clean when 9-sliced at 32 px.</summary>
    public static Canvas Panel()
    {
        var c = new Canvas(256, 256);
        // The 2 px margin and the 28 px corner radius add up to 30, so the curves lie wholly
        // within 32 px corner slices and the stretched parts hold only straight border.
        Sdf outer = Sd.Box(128f, 128f, 126f, 126f, 28f);
        c.Fill(outer, Rgba.Hex("#C9D1DE"));
        // Shrinking the field by 4 leaves a 4 px border of the first fill. The white line after it
        // covers depths 4.1 to 5.7, so it starts just clear of that border.
        c.Fill(Sd.Round(outer, -4f), Rgba.Hex("#F6F8FC"));
        // A light line just inside the border lifts the panel off the background.
        c.Fill((x, y) => MathF.Abs(outer(x, y) + 4.9f) - 0.8f, Rgba.White);
        return c;
    }

    public static Canvas ProgressBar()
    {
        var c = new Canvas(256, 24);
        // The corner radius equals half the height, which makes both ends full half circles. With
        // the 1 px outline the bar spans y 0.5 to 23.5 of the 24 available.
        Sdf bar = Sd.Box(128f, 12f, 126.5f, 10.5f, 10.5f);
        c.Fill(Sd.Round(bar, 1f), Outline.WithA(0.75f));
        c.Fill(bar, (_, y) => Rgba.Lerp(FaceTop, FaceBottom, Sd.Smooth(2f, 22f, y)));
        c.Fill(Sd.Box(128f, 7.5f, 119f, 3.2f, 3.2f), Rgba.White.WithA(0.9f), 1.5f);
        return c;
    }

    /// <summary>
    /// Pictures are drawn lazily, one as each is asked for, so enumerating the result twice draws
    /// them all again.
    /// </summary>
    public static IEnumerable<(string Name, Canvas Picture)> Icons()
    {
        foreach ((string name, Sdf shape) in IconShapes())
        {
            var c = new Canvas(64, 64);
            c.Fill(shape, Rgba.White);
            yield return (name, c);
        }
    }

    // Each icon is one distance field, so overlapping parts do not double their edges.
    private static IEnumerable<(string, Sdf)> IconShapes()
    {
        const float w = 3.4f; // half the stroke width
        // Both sound icons use this same field, so the speaker does not shift when one replaces
        // the other.
        Sdf speaker = Sd.Round(Sd.Polygon((10f, 25f), (19f, 25f), (31f, 14f), (31f, 50f), (19f, 39f), (10f, 39f)), 1.8f);
        // The arcs take a start angle and a sweep in degrees: -42 plus 84 ends at 42, so the waves
        // are symmetric about the speaker's axis.
        yield return ("icon_sound_on", Sd.Union(speaker,
            Sd.Arc(30f, 32f, 11f, w * 0.9f, -42f, 84f),
            Sd.Arc(30f, 32f, 21f, w * 0.9f, -46f, 92f)));
        yield return ("icon_sound_off", Sd.Union(speaker,
            Sd.Segment(40f, 24f, 55f, 39f, w),
            Sd.Segment(55f, 24f, 40f, 39f, w)));

        Sdf note = Sd.Union(
            Sd.Ellipse(19.5f, 47f, 8f, 6f, -22f),
            Sd.Ellipse(44.5f, 42f, 8f, 6f, -22f),
            Sd.Segment(26f, 45f, 26f, 15f, 2.6f),
            Sd.Segment(51f, 40f, 51f, 10f, 2.6f),
            Sd.Round(Sd.Polygon((26f, 13f), (51f, 8f), (51f, 17f), (26f, 22f)), 1f));
        yield return ("icon_music_on", note);
        // The slash widened by 3.5 px is cut out of the note before the slash itself is added,
        // which leaves a clear gap on both sides. Cutting after the union would remove the slash
        // as well.
        Sdf slash = Sd.Segment(11f, 9f, 53f, 56f, w);
        yield return ("icon_music_off", Sd.Union(Sd.Subtract(note, Sd.Round(slash, 3.5f)), slash));

        yield return ("icon_pause", Sd.Union(Sd.Box(23f, 32f, 6f, 19f, 2.5f), Sd.Box(41f, 32f, 6f, 19f, 2.5f)));

        yield return ("icon_swap", Sd.Union(
            Sd.Segment(12f, 22f, 44f, 22f, w),
            Sd.Round(Sd.Polygon((41f, 12f), (54f, 22f), (41f, 32f)), 2f),
            Sd.Segment(20f, 43f, 52f, 43f, w),
            Sd.Round(Sd.Polygon((23f, 33f), (10f, 43f), (23f, 53f)), 2f)));

        Sdf body = Sd.Box(32f, 42f, 19f, 15f, 4.5f);
        Sdf keyhole = Sd.Union(Sd.Circle(32f, 39.5f, 4.2f), Sd.Segment(32f, 40f, 32f, 48f, 2.2f));
        // The keyhole is cut out, so it stays transparent. The arc runs from 180 to 360 degrees,
        // the upper half since y points down, and the legs go down to y 30, past the body's top at
        // 27, so that the shackle joins it.
        yield return ("icon_lock", Sd.Union(
            Sd.Subtract(body, keyhole),
            Sd.Arc(32f, 24f, 11f, w, 180f, 180f),
            Sd.Segment(21f, 24f, 21f, 30f, w),
            Sd.Segment(43f, 24f, 43f, 30f, w)));

        yield return ("icon_menu", Sd.Union(
            Sd.Segment(14f, 18f, 50f, 18f, w),
            Sd.Segment(14f, 32f, 50f, 32f, w),
            Sd.Segment(14f, 46f, 50f, 46f, w)));

        yield return ("icon_restart", Restart(w));

        yield return ("icon_next", Sd.Union(
            Sd.Round(Sd.Polygon((15f, 15f), (41f, 32f), (15f, 49f)), 3f),
            Sd.Box(48f, 32f, 4f, 18f, 2f)));
        yield return ("icon_play", Sd.Round(Sd.Polygon((22f, 13.5f), (51f, 32f), (22f, 50.5f)), 3.5f));

        yield return ("icon_share", Sd.Union(
            Sd.Circle(45f, 16f, 7.5f),
            Sd.Circle(18f, 32f, 7.5f),
            Sd.Circle(45f, 48f, 7.5f),
            Sd.Segment(18f, 32f, 45f, 16f, 2.6f),
            Sd.Segment(18f, 32f, 45f, 48f, 2.6f)));

        yield return ("icon_star", Sd.Star(32f, 34f, 28f, 12f, 5, 2.5f));

        Sdf shield = Sd.Round(Sd.Polygon(
            (32f, 6f), (42f, 10.5f), (52f, 12.5f), (51.5f, 27f), (48f, 39f), (41f, 49f), (32f, 57f),
            (23f, 49f), (16f, 39f), (12.5f, 27f), (12f, 12.5f), (22f, 10.5f)), 1.5f);
        Sdf check = Sd.Union(Sd.Segment(22f, 32f, 29.5f, 39.5f, 3.2f), Sd.Segment(29.5f, 39.5f, 42.5f, 25f, 3.2f));
        yield return ("icon_privacy", Sd.Subtract(shield, check));

        yield return ("icon_settings", Gear());
    }

    private static Sdf Gear()
    {
        const float cx = 32f, cy = 32f;
        var parts = new List<Sdf> { Sd.Circle(cx, cy, 17f) };
        for (int i = 0; i < 8; i++)
        {
            (float s, float c) = MathF.SinCos(i * MathF.PI / 4f);
            // A tooth starts at radius 15, inside the disc of 17, so no gap opens between them. It
            // reaches 23 + 4.6 = 27.6 from the centre, within the 32 available.
            parts.Add(Sd.Segment(cx + (15f * c), cy + (15f * s), cx + (23f * c), cy + (23f * s), 4.6f));
        }
        return Sd.Subtract(Sd.Union([.. parts]), Sd.Circle(cx, cy, 7f));
    }

    /// <summary>
    /// An open ring with an arrowhead at its end, travelling clockwise. The arc ends at -45 + 295 =
    /// 250 degrees, near (26.2, 17.0), where the head points right and slightly up.
    /// </summary>
    private static Sdf Restart(float w)
    {
        const float cx = 32f, cy = 33f, r = 17f, from = -45f, sweep = 295f;
        float end = (from + sweep) * MathF.PI / 180f;
        (float s, float c) = MathF.SinCos(end);
        float ex = cx + (r * c), ey = cy + (r * s);
        // Tangent (direction of travel) and the outward radial at the arc's end.
        float tx = -s, ty = c;
        // The tip lies 9 px ahead along the tangent, and the two base corners 9 px to either side
        // of the ring's line and 2 px back, so the head follows if the angles change.
        Sdf head = Sd.Round(Sd.Polygon(
            (ex + (tx * 9f), ey + (ty * 9f)),
            (ex + (c * 9f) - (tx * 2f), ey + (s * 9f) - (ty * 2f)),
            (ex - (c * 9f) - (tx * 2f), ey - (s * 9f) - (ty * 2f))), 1.5f);
        // The arc stops 8 degrees early, about 2.4 px at this radius, so that its end stays hidden
        // under the head.
        return Sd.Union(Sd.Arc(cx, cy, r, w, from, sweep - 8f), head);
    }
}
