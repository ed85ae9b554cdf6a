/*
 * Reads one scene of the engine into a list of pictures, shapes and texts, and replays that list
 * with plain raylib calls while measuring frame times. DrawList.Capture filters, sorts and
 * converts the components to pixel positions with y pointing down. The BareLoop constructor turns
 * the result into a flat array of calls and loads the textures they use, so it needs a finished
 * list and an open window. RunTurn then draws that array into a render texture frame after frame
 * and returns the averages. Dispose unloads the textures, so it has to come after the last turn
 * and while the window is still open.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Raylib_cs;
using Camera = Florimble.Engine.Rendering.Camera;
using EColor = Florimble.Engine.Rendering.Color;
using EImage = Florimble.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

/// <summary>
/// What one frame of the level scene puts on the screen, read once from the engine's components:
/// each world sprite and screen image with its picture, place, size, turn and tint, each plain
/// shape, and each text with its size and place. The bare loop draws exactly this every frame.
/// </summary>
internal sealed class DrawList
{
    /// <summary>
    /// Find picks the source by name: the atlas first, then a PNG of that name in the images
    /// folder, and White when neither exists.
    /// </summary>
    public enum Source
    {
        Sheet,
        OwnImage,
        White,
    }

    /// <summary>
    /// Dest.X and Dest.Y say where Origin lands. World sprites give their centre and half their
    /// size, so they turn about the middle; screen images give their top left corner and a zero
    /// origin.
    /// </summary>
    public readonly record struct Quad(Source From, string Picture, Rectangle Src, Rectangle Dest, Vector2 Origin, float Rotation, RColor Tint);

    /// <summary>
    /// Roundness is raylib's fraction from 0 to 1 of half the shorter side, not a radius in pixels.
    /// </summary>
    public readonly record struct Shape(Rectangle Rect, float Roundness, RColor Tint);

    /// <summary>
    /// Centre is the middle of the control and Width its wrapping width, both in pixels. Line
    /// breaks and glyph places are worked out later, in AddText.
    /// </summary>
    public readonly record struct TextRun(string Text, float FontSize, Vector2 Centre, float Width, TextAlignment Alignment, RColor Tint);

    /// <summary>A sprite, an image or a shape, in drawing order; texts come after all of them, as the game's UI pass draws them last of their layer.</summary>
    public readonly record struct Item(Quad? Quad, Shape? Shape, TextRun? Text);

    /// <summary>
    /// The list order is the drawing order, and later items cover earlier ones. Calls keeps this
    /// order.
    /// </summary>
    public List<Item> Items { get; } = new();

    public RColor Background { get; private set; }

    public string AssetFolder { get; private set; } = "";

    /// <summary>
    /// Maps a picture name to its pixels in the atlas. The same rectangles hold in the combined
    /// sheet because BuildSheet puts the atlas at its top left corner.
    /// </summary>
    public Dictionary<string, Rectangle> Atlas { get; } = new(StringComparer.Ordinal);

    public int Sprites { get; private set; }

    /// <summary>
    /// Counts plain shapes too, so the images that have a sprite number Images minus Shapes.
    /// </summary>
    public int Images { get; private set; }

    public int Shapes { get; private set; }

    public int Texts { get; private set; }

    /// <summary>
    /// Counts the characters other than spaces and line breaks, before any wrapping.
    /// </summary>
    public int Glyphs { get; private set; }

    /// <summary>Reads the scene as the game's renderer sees it: the same filters, order, sizes and culling.</summary>
    public static DrawList Capture(GameEngine engine, int width, int height)
    {
        var list = new DrawList { AssetFolder = engine.Resources.AssetFolder };
        // Has to run before the loops below, since Find looks names up in the atlas table.
        list.ReadAtlas(engine.Resources.PathOf("atlas.txt"));
        Camera camera = engine.MainCamera!;
        list.Background = Opaque(camera.backgroundColor);
        IReadOnlyList<Component> components = engine.Components;
        var world = new List<(int Order, int Index, SpriteRenderer R)>();
        var ui = new List<(int Layer, int Index, UIControl C)>();
        // The position in the component list is stored with each entry and settles ties in the
        // sorts below.
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (c is SpriteRenderer r && r.sprite is not null)
            {
                world.Add((r.sortingOrder, i, r));
            }
            else if (c is EImage or Text)
            {
                ui.Add((((UIControl)c).layer, i, (UIControl)c));
            }
        }
        // List.Sort is not stable, so equal orders fall back to the component index. Entries
        // (order 2, index 0), (1, 5) and (1, 3) come out as indices 3, 5, 0.
        world.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        // Images and texts share this list, so a text takes its place among the images by layer
        // and then by component index.
        ui.Sort((a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Index.CompareTo(b.Index));

        // Turns world units into pixels: at 0.01 units per pixel, a sprite 0.5 units wide becomes
        // 50 pixels wide.
        float pixelsPerUnit = 1f / camera.UnitsPerPixel(height);
        foreach ((_, _, SpriteRenderer r) in world)
        {
            Sprite sprite = r.sprite!;
            Vector3 scale = r.Transform.LocalScale;
            float w = sprite.Size.X * scale.X * pixelsPerUnit;
            float h = sprite.Size.Y * scale.Y * pixelsPerUnit;
            (Source from, Rectangle src) = list.Find(sprite.Name);
            // For an atlas picture, a negative scale becomes a negative source width, which
            // DrawTexturePro draws mirrored. The size itself turns positive because the culling
            // and the half-size origin below rely on that.
            if (w < 0f)
            {
                w = -w;
                src.Width = -src.Width;
            }
            if (h < 0f)
            {
                h = -h;
                src.Height = -src.Height;
            }
            Vector3 p = camera.WorldToScreenPoint(r.Transform.Position, width, height);
            float x = p.X;
            // Screen points count y from the bottom and raylib counts from the top, so a point at
            // 900 on a 960 pixel screen lands at 60.
            float y = height - p.Y;
            // Half of width plus height is never less than half the diagonal, so the culling test
            // holds for every rotation. A 30 x 40 sprite has a reach of 35, while its half
            // diagonal is 25.
            float reach = (w + h) * 0.5f;
            if (w == 0f || h == 0f || x + reach < 0f || x - reach > width || y + reach < 0f || y - reach > height)
            {
                continue;
            }
            RColor tint = from == Source.White ? Missing(r.color) : Premultiplied(r.color);
            // The angle changes sign because flipping y also reverses the direction of turning.
            list.Items.Add(new Item(new Quad(from, sprite.Name, src, new Rectangle(x, y, w, h), new Vector2(w * 0.5f, h * 0.5f), -r.Transform.Rotation, tint), null, null));
            list.Sprites++;
        }
        foreach ((_, _, UIControl control) in ui)
        {
            Vector3 position = control.Transform.Position;
            Vector3 scale = control.Transform.LocalScale;
            // The absolute scale keeps the size positive for a mirrored control. Unlike world
            // sprites, controls skip the camera: their positions are used as screen pixels, and
            // only y is flipped.
            Vector2 size = control.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var centre = new Vector2(position.X, height - position.Y);
            if (control is EImage image)
            {
                list.AddImage(image, centre, size);
            }
            else
            {
                var text = (Text)control;
                float fontSize = text.fontSize * MathF.Abs(scale.Y);
                // Text that would leave no pixels is neither listed nor counted.
                if (text.text.Length == 0 || fontSize <= 0f || text.color.A <= 0f)
                {
                    continue;
                }
                list.Items.Add(new Item(null, null, new TextRun(text.text, fontSize, centre, size.X, text.alignment, Premultiplied(text.color))));
                list.Texts++;
                list.Glyphs += text.text.Count(ch => ch != ' ' && ch != '\n');
            }
        }
        return list;
    }

    private void AddImage(EImage image, Vector2 centre, Vector2 size)
    {
        // The fill amount counts only for the horizontal method; an image with another method is
        // drawn whole.
        float fill = image.fillMethod == ImageFill.Horizontal ? image.fillAmount : 1f;
        if (fill <= 0f || image.color.A <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        // The edges are rounded rather than the size, so controls that share an edge still meet
        // without a gap. With centre 50.4 and width 20.4, the edges 40.2 and 60.6 become 40 and
        // 61, and the width 21.
        float left = MathF.Round(centre.X - (size.X * 0.5f));
        float top = MathF.Round(centre.Y - (size.Y * 0.5f));
        var rect = new Rectangle(left, top, MathF.Round(centre.X + (size.X * 0.5f)) - left, MathF.Round(centre.Y + (size.Y * 0.5f)) - top);
        Images++;
        if (image.sprite is Sprite sprite)
        {
            (Source from, Rectangle src) = Find(sprite.Name);
            // Source and destination shrink by the same factor, so an atlas picture is cut off on
            // the right instead of squeezed. At a fill of 0.25, 80 source pixels become 20 and 200
            // screen pixels become 50.
            src.Width *= fill;
            rect.Width *= fill;
            RColor tint = from == Source.White ? Missing(image.color) : Premultiplied(image.color);
            Items.Add(new Item(new Quad(from, sprite.Name, src, rect, Vector2.Zero, 0f, tint), null, null));
            return;
        }
        Shapes++;
        RColor colour = Premultiplied(image.color);
        // The radius is limited to half the shorter side, where the short ends become half
        // circles.
        float radius = MathF.Min(image.cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        // A Shape cannot carry a fill amount, so a partial fill stops the capture with an
        // exception.
        if (fill < 1f)
        {
            throw new NotSupportedException("a partly filled plain shape: the level scene shows none");
        }
        // Inverts raylib's rule that the radius is roundness times half the shorter side: a radius
        // of 12 on a 200 x 60 rectangle gives 24 / 60 = 0.4. A side rounded to zero makes the
        // radius zero, so the division is not reached.
        Items.Add(new Item(null, new Shape(rect, radius <= 0f ? 0f : 2f * radius / MathF.Min(rect.Width, rect.Height), colour), null));
    }

    /// <summary>
    /// Only an atlas hit returns a real rectangle. For the other two sources it is empty, and Calls
    /// fills it in once the textures are there.
    /// </summary>
    private (Source From, Rectangle Src) Find(string name)
    {
        if (Atlas.TryGetValue(name, out Rectangle r))
        {
            return (Source.Sheet, r);
        }
        return File.Exists(Path.Combine(AssetFolder, "images", name + ".png")) ? (Source.OwnImage, default) : (Source.White, default);
    }

    /// <summary>
    /// An entry is a line of five fields: name, x, y, width and height. Lines with another field
    /// count or a leading # are skipped, a repeated name replaces the earlier entry, and a field
    /// that is not an integer throws.
    /// </summary>
    private void ReadAtlas(string path)
    {
        foreach (string raw in File.ReadAllLines(path))
        {
            // A null separator splits at any white space, so a picture name cannot contain a
            // space.
            string[] parts = raw.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 5 && !parts[0].StartsWith('#'))
            {
                Atlas[parts[0]] = new Rectangle(
                    int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture),
                    int.Parse(parts[3], CultureInfo.InvariantCulture), int.Parse(parts[4], CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// The loop blends with AlphaPremultiply, which adds the source colour without multiplying it
    /// by alpha, so the tint must carry that factor already. Red 1, green 0.5, blue 0 at alpha 0.5
    /// becomes 128, 64, 0, 128.
    /// </summary>
    internal static RColor Premultiplied(EColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    /// <summary>
    /// Tint for a picture found nowhere: magenta, premultiplied by setting red and blue to the
    /// alpha byte. The component's own colour is ignored except for its alpha.
    /// </summary>
    private static RColor Missing(EColor c)
    {
        byte a = ToByte(c.A);
        return new RColor(a, (byte)0, a, a);
    }

    /// <summary>
    /// The background ignores the camera colour's alpha, so the render texture starts each frame
    /// fully opaque.
    /// </summary>
    private static RColor Opaque(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);

    /// <summary>
    /// Values outside 0 to 1 saturate instead of wrapping: 1.2 gives 306 and is cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// The bare loop: the draw list as plain Raylib-cs calls. Its texture is made as the game makes
/// its own (the atlas, the font's glyphs below it and a white block, premultiplied, mipmapped and
/// trilinear), backgrounds from their own textures; every frame goes into a render texture of the
/// game's size, which is then scaled into the window between bars, as the game's window does.
/// It runs in turns in the game's own window (same context, same window size, same frame-rate
/// target), between turns of the game.
/// </summary>
internal sealed class BareLoop : IDisposable
{
    /// <summary>
    /// Size of the render texture. The list's coordinates are drawn into it unscaled, so the
    /// capture must use the same width and height.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Glyphs are rasterised at this size and scaled when drawn: text of size 32 uses a factor of
    /// 0.5.
    /// </summary>
    private const int FontBaseSize = 64;
    private const float LineSpacing = 1.15f;

    /// <summary>
    /// Holds the sheet and each separate picture once, for Dispose. The render texture is kept
    /// apart because it has its own unload call.
    /// </summary>
    private readonly List<Texture2D> _owned = new();
    /// <summary>
    /// Lookups, wrapping and glyph placement are all done before the first frame, so a frame only
    /// walks this array.
    /// </summary>
    private readonly Call[] _calls;
    private readonly RColor _background;
    private readonly RenderTexture2D _target;

    /// <summary>
    /// Src is in sheet pixels and includes the padding; offsets and advance are in pixels at the
    /// base size.
    /// </summary>
    private readonly record struct Glyph(Rectangle Src, float OffsetX, float OffsetY, float Advance);

    /// <summary>
    /// A shape uses only Dest, Tint and Roundness when drawn; a textured call ignores Roundness.
    /// </summary>
    private readonly record struct Call(Texture2D Texture, Rectangle Src, Rectangle Dest, Vector2 Origin, float Rotation, RColor Tint, bool IsShape, float Roundness);

    /// <summary>Makes the loop's textures in the open window.</summary>
    public BareLoop(DrawList list)
    {
        (Texture2D sheet, Dictionary<int, Glyph> glyphs, Rectangle white) = BuildSheet(list);
        _owned.Add(sheet);
        _calls = Calls(list, sheet, glyphs, white, _owned);
        _background = list.Background;
        _target = Rl.LoadRenderTexture(Width, Height);
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Sheet = sheet;
        White = white;
    }

    private Texture2D Sheet { get; }

    private Rectangle White { get; }

    public int CallCount => _calls.Length;

    /// <summary>Saves the last frame this loop drew, upright, as a PNG file.</summary>
    public void SaveFrame(string path) => SaveTarget(_target, path);

    /// <summary>
    /// Render textures are stored bottom row first, so the copy is flipped before it is written.
    /// The copy lives in main memory and must be unloaded here.
    /// </summary>
    internal static void SaveTarget(RenderTexture2D target, string path)
    {
        RImage image = Rl.LoadImageFromTexture(target.Texture);
        Rl.ImageFlipVertical(ref image);
        Rl.ExportImage(image, path);
        Rl.UnloadImage(image);
    }

    public void Dispose()
    {
        Rl.UnloadRenderTexture(_target);
        foreach (Texture2D t in _owned)
        {
            Rl.UnloadTexture(t);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> in the open window, at its frame-rate target.</summary>
    public WindowFps.Measure RunTurn(double seconds)
    {
        // Plain shapes come from the white block of this loop's texture while it runs, and from the game's after.
        Texture2D gameShapes = Rl.GetShapesTexture();
        Rectangle gameWhite = Rl.GetShapesTextureRectangle();
        Rl.SetShapesTexture(Sheet, White);
        // The shapes texture is global raylib state, so it is put back even when a frame throws;
        // otherwise the game's next shapes would sample this loop's sheet.
        try
        {
            return Frames(seconds);
        }
        finally
        {
            Rl.SetShapesTexture(gameShapes, gameWhite);
        }
    }

    /// <summary>
    /// The time is checked after each complete frame, so at least one frame runs even for zero
    /// seconds, and the averages never divide by zero.
    /// </summary>
    private WindowFps.Measure Frames(double seconds)
    {
        var clock = Stopwatch.StartNew();
        double cpu = WindowFps.Measure.CpuNow;
        long frames = 0;
        long drawTicks = 0;
        var bars = new RColor(14, 14, 18, 255);
        Call[] calls = _calls;
        while (true)
        {
            int windowWidth = Rl.GetScreenWidth();
            int windowHeight = Rl.GetScreenHeight();
            // The smaller ratio makes the whole picture fit. A 1080 x 1080 window gives min(2,
            // 1.125) = 1.125, a view of 608 x 1080 and side bars of 236 pixels.
            float scale = MathF.Min((float)windowWidth / Width, (float)windowHeight / Height);
            int vw = Math.Clamp((int)MathF.Round(Width * scale), 1, windowWidth);
            int vh = Math.Clamp((int)MathF.Round(Height * scale), 1, windowHeight);
            int vx = (windowWidth - vw) / 2;
            int vy = (windowHeight - vh) / 2;
            _ = Rl.GetFrameTime();

            // The timed part ends after EndTextureMode, which submits the batched draws, so it
            // includes their submission but not the scaling into the window.
            long drawStart = clock.ElapsedTicks;
            Rl.BeginTextureMode(_target);
            Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rl.ClearBackground(_background);
            for (int i = 0; i < calls.Length; i++)
            {
                // A reference avoids copying this large struct for each call.
                ref readonly Call c = ref calls[i];
                if (c.IsShape)
                {
                    if (c.Roundness > 0f)
                    {
                        // Zero segments lets raylib choose how finely to round the corners.
                        Rl.DrawRectangleRounded(c.Dest, c.Roundness, 0, c.Tint);
                    }
                    else
                    {
                        Rl.DrawRectangleRec(c.Dest, c.Tint);
                    }
                }
                else
                {
                    Rl.DrawTexturePro(c.Texture, c.Src, c.Dest, c.Origin, c.Rotation, c.Tint);
                }
            }
            Rl.EndBlendMode();
            Rl.EndTextureMode();
            drawTicks += clock.ElapsedTicks - drawStart;

            Rl.BeginDrawing();
            // The negative source height turns the render texture upright. The window is not
            // cleared in this loop, so the picture and the bars together have to cover all of it.
            Rl.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(vx, vy, vw, vh), Vector2.Zero, 0f, RColor.White);
            if (vy > 0)
            {
                Rl.DrawRectangle(0, 0, windowWidth, vy, bars);
            }
            if (vy + vh < windowHeight)
            {
                Rl.DrawRectangle(0, vy + vh, windowWidth, windowHeight - vy - vh, bars);
            }
            if (vx > 0)
            {
                Rl.DrawRectangle(0, vy, vx, vh, bars);
            }
            if (vx + vw < windowWidth)
            {
                Rl.DrawRectangle(vx + vw, vy, windowWidth - vx - vw, vh, bars);
            }
            // Swaps the buffers and waits for the frame-rate target, so the elapsed time read
            // below includes that wait.
            Rl.EndDrawing();

            frames++;
            double now = clock.Elapsed.TotalSeconds;
            if (now >= seconds)
            {
                // Averages per frame: 600 frames in 10 s with 1200 ms of drawing give 2 ms of
                // drawing and 16.67 - 2 = 14.67 ms for the rest, waiting included.
                double drawMs = drawTicks * 1000.0 / Stopwatch.Frequency / frames;
                return new WindowFps.Measure(frames, now, 0, drawMs, (1000.0 * now / frames) - drawMs, (WindowFps.Measure.CpuNow - cpu) / frames);
            }
        }
    }

    private static Call[] Calls(DrawList list, Texture2D sheet, Dictionary<int, Glyph> glyphs, Rectangle white, List<Texture2D> owned)
    {
        // Items that show the same picture share one texture, which is also entered in the owned
        // list only once.
        var own = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var calls = new List<Call>();
        foreach (DrawList.Item item in list.Items)
        {
            if (item.Quad is DrawList.Quad q)
            {
                Texture2D texture = sheet;
                Rectangle src = q.Src;
                if (q.From == DrawList.Source.OwnImage)
                {
                    // A failed lookup overwrites the variable with an empty texture, so the branch
                    // must assign the loaded one.
                    if (!own.TryGetValue(q.Picture, out texture))
                    {
                        texture = LoadOwnImage(Path.Combine(list.AssetFolder, "images", q.Picture + ".png"));
                        own[q.Picture] = texture;
                        owned.Add(texture);
                    }
                    // The sign of zero is zero and would select nothing, so a zero size counts as
                    // positive. The empty rectangle from Find thus becomes the whole picture.
                    src = new Rectangle(0, 0, texture.Width * MathF.Sign(q.Src.Width == 0 ? 1 : q.Src.Width), texture.Height * MathF.Sign(q.Src.Height == 0 ? 1 : q.Src.Height));
                }
                else if (q.From == DrawList.Source.White)
                {
                    src = white;
                }
                calls.Add(new Call(texture, src, q.Dest, q.Origin, q.Rotation, q.Tint, false, 0f));
            }
            else if (item.Shape is DrawList.Shape s)
            {
                calls.Add(new Call(sheet, white, s.Rect, Vector2.Zero, 0f, s.Tint, true, s.Roundness));
            }
            else if (item.Text is DrawList.TextRun t)
            {
                AddText(calls, t, sheet, glyphs);
            }
        }
        return [.. calls];
    }

    /// <summary>Lines split at line breaks and wrapped at spaces to the control's width, centred or aligned as the control asks.</summary>
    private static void AddText(List<Call> calls, DrawList.TextRun t, Texture2D sheet, Dictionary<int, Glyph> glyphs)
    {
        // Widths are sums of glyph advances times this scale, and both wrapping and alignment use
        // the same measure.
        float scale = t.FontSize / FontBaseSize;
        float Width(string line) => line.Sum(ch => Find(glyphs, ch).Advance) * scale;
        List<string> lines = Wrap(t.Text, t.Width, Width);
        float lineHeight = t.FontSize * LineSpacing;
        // The last line adds only its font size, not the line spacing. Three lines at size 40 are
        // 2 x 46 + 40 = 132 pixels high and start 66 above the centre.
        float top = t.Centre.Y - ((((lines.Count - 1) * lineHeight) + t.FontSize) * 0.5f);
        float left = t.Centre.X - (t.Width * 0.5f);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            float width = Width(line);
            float x = t.Alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + t.Width - width,
                _ => t.Centre.X - (width * 0.5f),
            };
            // Only the start of a line snaps to whole pixels. The advances stay fractional, so
            // rounding errors do not add up along the line.
            x = MathF.Round(x);
            float y = MathF.Round(top + (i * lineHeight));
            foreach (char ch in line)
            {
                Glyph g = Find(glyphs, ch);
                if (ch != ' ')
                {
                    var dest = new Rectangle(x + (g.OffsetX * scale), y + (g.OffsetY * scale), g.Src.Width * scale, g.Src.Height * scale);
                    calls.Add(new Call(sheet, g.Src, dest, Vector2.Zero, 0f, t.Tint, false, 0f));
                }
                x += g.Advance * scale;
            }
        }
    }

    /// <summary>Words added to a line while it fits; a word wider than the whole width stands alone.</summary>
    private static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            // Double spaces yield empty words, which keep the extra space inside a line, while
            // leading spaces vanish because the line is still empty.
            foreach (string word in paragraph.TrimEnd('\r').Split(' '))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                // A width of zero or less turns wrapping off. At width 100, with words of 40 and
                // spaces of 10, two words measure 90 and fit, and a third would make 140 and
                // starts a new line.
                if (line.Length > 0 && width > 0f && measure(longer) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }
            // Runs for an empty paragraph too, so a blank line keeps its height.
            lines.Add(line.TrimEnd(' '));
        }
        return lines;
    }

    /// <summary>
    /// A character without a glyph shows as a question mark, or as a space if that is missing too;
    /// with neither, the lookup throws.
    /// </summary>
    private static Glyph Find(Dictionary<int, Glyph> glyphs, char ch) =>
        glyphs.TryGetValue(ch, out Glyph g) ? g : glyphs.TryGetValue('?', out g) ? g : glyphs[' '];

    /// <summary>
    /// The colours are premultiplied before the upload to suit the loop's blend mode. The caller
    /// owns the returned texture and must unload it.
    /// </summary>
    private static Texture2D LoadOwnImage(string path)
    {
        RImage image = Rl.LoadImage(path);
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.ImageAlphaPremultiply(ref image);
        Texture2D texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The atlas, the glyphs of a bold sans-serif at 64 pixels below it and a white block, in one texture.</summary>
    private static (Texture2D Sheet, Dictionary<int, Glyph> Glyphs, Rectangle White) BuildSheet(DrawList list)
    {
        // Free pixels between the parts keep filtering from mixing neighbours. Each mipmap level
        // halves them, so 8 pixels are down to 1 at the third level.
        const int gap = 8;
        const int whiteSize = 8;
        RImage atlas = Rl.LoadImage(Path.Combine(list.AssetFolder, "atlas.png"));
        Rl.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
        int[] codepoints = Codepoints();
        string? fontPath = FontPath();
        // Without a font file raylib's built-in font is used. It belongs to raylib, which is why
        // the unload at the end is conditional.
        Font font = fontPath is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
        RImage glyphImage = Rl.LoadImageFromTexture(font.Texture);
        Rl.ImageFormat(ref glyphImage, PixelFormat.UncompressedR8G8B8A8);
        // The glyphs start below the atlas and the white block stands to their right. With an
        // atlas 1024 pixels high, both start at y = 1032.
        int lowerY = atlas.Height + gap;
        int whiteX = glyphImage.Width + gap;
        RImage sheet = Rl.GenImageColor(Math.Max(atlas.Width, whiteX + whiteSize), lowerY + Math.Max(glyphImage.Height, whiteSize), RColor.Blank);
        Rl.ImageDraw(ref sheet, atlas, new Rectangle(0, 0, atlas.Width, atlas.Height), new Rectangle(0, 0, atlas.Width, atlas.Height), RColor.White);
        Rl.ImageDraw(ref sheet, glyphImage, new Rectangle(0, 0, glyphImage.Width, glyphImage.Height), new Rectangle(0, lowerY, glyphImage.Width, glyphImage.Height), RColor.White);
        Rl.ImageDrawRectangle(ref sheet, whiteX, lowerY, whiteSize, whiteSize, RColor.White);
        // Comes after all the drawing, so that every part is converted once, and before the
        // mipmaps, so that their averages weigh colours by alpha and transparent pixels do not
        // tint the edges.
        Rl.ImageAlphaPremultiply(ref sheet);
        Texture2D texture = Rl.LoadTextureFromImage(sheet);
        // The mipmaps must exist before the trilinear filter is set, because raylib falls back to
        // bilinear without them.
        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);

        var glyphs = new Dictionary<int, Glyph>();
        int pad = font.GlyphPadding;
        foreach (int cp in codepoints)
        {
            GlyphInfo info = Rl.GetGlyphInfo(font, cp);
            // For a codepoint the font lacks, raylib returns another glyph's data. Skipping it
            // leaves the choice of a substitute to Find.
            if (info.Value != cp)
            {
                continue;
            }
            Rectangle r = Rl.GetGlyphAtlasRec(font, cp);
            // The rectangle grows by the padding on each side so that filtered edges are not cut
            // off, and the offsets move back by as much to keep the glyph in place. With a padding
            // of 4, a 30 x 40 glyph becomes 38 x 48 and an offset of 2 becomes -2. A zero advance
            // is replaced by the glyph's width.
            glyphs[cp] = new Glyph(
                new Rectangle(r.X - pad, r.Y - pad + lowerY, r.Width + (2 * pad), r.Height + (2 * pad)),
                info.OffsetX - pad,
                info.OffsetY - pad,
                info.AdvanceX == 0 ? r.Width : info.AdvanceX);
        }
        Rl.UnloadImage(sheet);
        Rl.UnloadImage(glyphImage);
        Rl.UnloadImage(atlas);
        if (fontPath is not null)
        {
            Rl.UnloadFont(font);
        }
        // Only the inner 4 x 4 pixels of the 8 x 8 block are used, so filtering at the edge of a
        // shape does not pick up the transparent surroundings.
        return (texture, glyphs, new Rectangle(whiteX + 2, lowerY + 2, whiteSize - 4, whiteSize - 4));
    }

    /// <summary>
    /// The space and the question mark must stay in this set, since Find falls back to them.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x266A, 0x25B6, 0x2713, 0x2714, 0x2715, 0x2717]);
        return [.. list];
    }

    /// <summary>
    /// Asks fontconfig's fc-match for a bold sans-serif TrueType file. The result is null when the
    /// program cannot be started, reports an error or names a file that does not exist, and
    /// BuildSheet then takes the built-in font.
    /// </summary>
    internal static string? FontPath()
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add("sans-serif:style=Bold:fontformat=TrueType");
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            // The output is read to its end before the wait, because a process blocked on a full
            // pipe would not exit.
            string path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            return process.ExitCode == 0 && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
