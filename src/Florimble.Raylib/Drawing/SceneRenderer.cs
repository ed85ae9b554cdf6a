using System.Numerics;
using System.Runtime.CompilerServices;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Raylib_cs;
using Camera = Florimble.Engine.Rendering.Camera;
using Image = Florimble.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;
using Transform = Florimble.Engine.Objects.Transform;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// Draws a frame in the game's own pixels: the camera's background, the world's sprites and lines
/// in (sorting order, creation) order, then the UI controls in (layer, creation) order. The
/// texture it draws into is the game's size, or the size the window shows the frame at when that
/// is larger, so text and edges are drawn sharp instead of being blown up from a small frame.
/// The draw path allocates nothing: its lists are reused and text layouts kept per control.
/// </summary>
internal sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    private const float LineSpacing = 1.15f;

    private readonly PictureSheet _sheet;
    private readonly int _width;
    private readonly int _height;
    private readonly List<WorldEntry> _world = new(256);
    private readonly List<UiEntry> _ui = new(128);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly Func<char, float> _advance;

    /// <summary>The most the frame is drawn larger than the game's size.</summary>
    private const int MaxScale = 2;

    private float _scaleX = 1f;
    private float _scaleY = 1f;

    public SceneRenderer(PictureSheet sheet, int width, int height)
    {
        _sheet = sheet;
        _width = width;
        _height = height;
        _advance = sheet.Font.Advance;
        Target = NewTarget(width, height);
    }

    /// <summary>The last drawn frame, upside down as render textures are; see <see cref="SetOutputSize"/> for its size.</summary>
    public RenderTexture2D Target { get; private set; }

    /// <summary>
    /// Draws the next frames at the size they are shown at, when that is larger than the game's,
    /// up to twice its size (never smaller: a frame below the game's size would lose what the
    /// screenshots keep).
    /// </summary>
    public void SetOutputSize(int shownWidth, int shownHeight)
    {
        bool larger = shownWidth > _width && shownHeight > _height;
        // Past twice the game's size the pictures have no more detail to give, and under software
        // GL every extra pixel costs: a 1080x1920 frame ran at 0.7 of the frame rate of a 540x960 one.
        bool capped = shownWidth > MaxScale * _width || shownHeight > MaxScale * _height;
        int w = capped ? MaxScale * _width : larger ? shownWidth : _width;
        int h = capped ? MaxScale * _height : larger ? shownHeight : _height;
        if (w == Target.Texture.Width && h == Target.Texture.Height)
        {
            return;
        }
        Rl.UnloadRenderTexture(Target);
        Target = NewTarget(w, h);
        _scaleX = (float)w / _width;
        _scaleY = (float)h / _height;
    }

    private static RenderTexture2D NewTarget(int width, int height)
    {
        RenderTexture2D target = Rl.LoadRenderTexture(width, height);
        // The window scales this frame when it is shown smaller; filtering keeps that smooth.
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // A screenshot before the first frame shows black, not leftover memory.
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(RColor.Black);
        Rl.EndTextureMode();
        return target;
    }

    private bool Scaled => _scaleX != 1f || _scaleY != 1f;

    /// <summary>A game coordinate on a whole pixel of the texture, where filtering leaves edges and stems sharp.</summary>
    private float SnapX(float x) => MathF.Round(x * _scaleX) / _scaleX;

    private float SnapY(float y) => MathF.Round(y * _scaleY) / _scaleY;

    /// <summary>A clip in game pixels (y down) as the texture's pixels, which is what the library clips in.</summary>
    private void BeginClip(float left, float top, float width, float height) =>
        Rl.BeginScissorMode((int)MathF.Round(left * _scaleX), (int)MathF.Round(top * _scaleY), (int)MathF.Round(width * _scaleX), (int)MathF.Round(height * _scaleY));

    public void Draw(GameEngine engine)
    {
        Camera? camera = engine.MainCamera;
        Collect(engine.Components, camera is not null);
        Rl.BeginTextureMode(Target);
        try
        {
            Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rl.ClearBackground(Tints.Opaque(camera?.backgroundColor ?? Engine.Rendering.Color.Black));
            if (Scaled)
            {
                // Everything below stays in game pixels; the library scales every vertex.
                Rlgl.PushMatrix();
                Rlgl.Scalef(_scaleX, _scaleY, 1f);
            }
            if (camera is not null)
            {
                DrawWorld(camera);
            }
            DrawUi();
        }
        finally
        {
            if (Scaled)
            {
                Rlgl.PopMatrix();
            }
            Rl.EndBlendMode();
            Rl.EndTextureMode();
            _world.Clear();
            _ui.Clear();
        }
    }

    private void Collect(IReadOnlyList<Component> components, bool world)
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            switch (c)
            {
                case SpriteRenderer r when world && r.sprite is not null:
                    _world.Add(new WorldEntry(r.sortingOrder, i, r));
                    break;
                case LineRenderer l when world && l.positionCount > 1:
                    _world.Add(new WorldEntry(l.sortingOrder, i, l));
                    break;
                case Image or Text:
                    _ui.Add(new UiEntry(((UIControl)c).layer, i, (UIControl)c));
                    break;
            }
        }
        SortIfNeeded(_world);
        SortIfNeeded(_ui);
    }

    private static void SortIfNeeded<T>(List<T> list)
        where T : IComparable<T>
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1].CompareTo(list[i]) > 0)
            {
                // The entries' own comparison sorts without a comparer object or delegate.
                list.Sort();
                return;
            }
        }
    }

    private void DrawWorld(Camera camera)
    {
        float pixelsPerUnit = 1f / camera.UnitsPerPixel(_height);
        for (int i = 0; i < _world.Count; i++)
        {
            if (_world[i].Renderer is LineRenderer line)
            {
                DrawLine(camera, line, pixelsPerUnit);
                continue;
            }
            var r = (SpriteRenderer)_world[i].Renderer;
            Sprite sprite = r.sprite!;
            Transform t = r.Transform;
            Vector3 scale = t.LocalScale;
            float w = sprite.Size.X * scale.X * pixelsPerUnit;
            float h = sprite.Size.Y * scale.Y * pixelsPerUnit;
            Picture picture = _sheet.Resolve(sprite.Name);
            Rectangle source = picture.Source;
            // A negative scale mirrors the picture, as a negative source size tells the library.
            if (w < 0f)
            {
                w = -w;
                source.Width = -source.Width;
            }
            if (h < 0f)
            {
                h = -h;
                source.Height = -source.Height;
            }
            Vector3 p = camera.WorldToScreenPoint(t.Position, _width, _height);
            float x = p.X;
            float y = _height - p.Y;
            float reach = (w + h) * 0.5f;
            if (w == 0f || h == 0f || x + reach < 0f || x - reach > _width || y + reach < 0f || y - reach > _height)
            {
                continue;
            }
            RColor tint = picture.Missing ? Tints.Missing(r.color) : Tints.Premultiplied(r.color);
            // The game turns counter-clockwise with y up; the library turns clockwise with y down.
            Rl.DrawTexturePro(picture.Texture, source, new Rectangle(x, y, w, h), new Vector2(w * 0.5f, h * 0.5f), -t.Rotation, tint);
        }
    }

    private void DrawLine(Camera camera, LineRenderer line, float pixelsPerUnit)
    {
        float thickness = line.width * pixelsPerUnit;
        if (thickness <= 0f || line.materialColor.A <= 0f)
        {
            return;
        }
        RColor colour = Tints.Premultiplied(line.materialColor);
        Vector2 from = ToScreen(camera, line.GetPosition(0));
        for (int k = 1; k < line.positionCount; k++)
        {
            Vector2 to = ToScreen(camera, line.GetPosition(k));
            // Unused points repeat the last one; a zero-length segment would draw nothing but cost a call.
            if (to != from)
            {
                Rl.DrawLineEx(from, to, thickness, colour);
            }
            from = to;
        }
    }

    private Vector2 ToScreen(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world, _width, _height);
        return new Vector2(p.X, _height - p.Y);
    }

    private void DrawUi()
    {
        UIClip? current = null;
        for (int i = 0; i < _ui.Count; i++)
        {
            UIControl control = _ui[i].Control;
            if (control.clip != current)
            {
                // A scroll view's controls show only inside its window; a change of clip ends the batch, so it happens once per run of controls.
                if (current is not null)
                {
                    Rl.EndScissorMode();
                }
                current = control.clip;
                if (current is UIClip c)
                {
                    BeginClip(c.Left, _height - (c.Bottom + c.Height), c.Width, c.Height);
                }
            }
            Vector3 position = control.Transform.Position;
            Vector3 scale = control.Transform.LocalScale;
            Vector2 size = control.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var centre = new Vector2(position.X, _height - position.Y);
            if (control is Image image)
            {
                DrawImage(image, centre, size);
            }
            else
            {
                DrawText((Text)control, centre, size, MathF.Abs(scale.Y));
            }
        }
        if (current is not null)
        {
            Rl.EndScissorMode();
        }
    }

    private void DrawImage(Image image, Vector2 centre, Vector2 size)
    {
        float fill = image.fillMethod == ImageFill.Horizontal ? image.fillAmount : 1f;
        if (fill <= 0f || image.color.A <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        // Controls sit on whole pixels, where filtering leaves their edges sharp.
        float left = SnapX(centre.X - (size.X * 0.5f));
        float top = SnapY(centre.Y - (size.Y * 0.5f));
        var rect = new Rectangle(left, top, SnapX(centre.X + (size.X * 0.5f)) - left, SnapY(centre.Y + (size.Y * 0.5f)) - top);
        if (image.sprite is Sprite sprite)
        {
            Picture picture = _sheet.Resolve(sprite.Name);
            Rectangle source = picture.Source;
            source.Width *= fill;
            rect.Width *= fill;
            RColor tint = picture.Missing ? Tints.Missing(image.color) : Tints.Premultiplied(image.color);
            Rl.DrawTexturePro(picture.Texture, source, rect, Vector2.Zero, 0f, tint);
            return;
        }
        RColor colour = Tints.Premultiplied(image.color);
        float radius = MathF.Min(image.cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (image.outlineWidth > 0f)
        {
            DrawOutline(rect, radius, image.outlineWidth, colour);
            return;
        }
        if (radius <= 0f)
        {
            rect.Width *= fill;
            Rl.DrawRectangleRec(rect, colour);
            return;
        }
        float roundness = 2f * radius / MathF.Min(rect.Width, rect.Height);
        if (fill >= 1f)
        {
            Rl.DrawRectangleRounded(rect, roundness, 0, colour);
            return;
        }
        // Cutting the shape keeps its rounded left end while the right edge stays straight.
        BeginClip(rect.X, rect.Y, rect.Width * fill, rect.Height);
        Rl.DrawRectangleRounded(rect, roundness, 0, colour);
        Rl.EndScissorMode();
    }

    /// <summary>The outline lies inside the rectangle; the library draws a rounded one outside the shape it is given.</summary>
    private static void DrawOutline(Rectangle rect, float radius, float width, RColor colour)
    {
        float thick = MathF.Min(width, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var inner = new Rectangle(rect.X + thick, rect.Y + thick, rect.Width - (2f * thick), rect.Height - (2f * thick));
        float innerRadius = radius - thick;
        if (innerRadius <= 0f || inner.Width <= 0f || inner.Height <= 0f)
        {
            Rl.DrawRectangleLinesEx(rect, thick, colour);
            return;
        }
        Rl.DrawRectangleRoundedLinesEx(inner, 2f * innerRadius / MathF.Min(inner.Width, inner.Height), 0, thick, colour);
    }

    private void DrawText(Text text, Vector2 centre, Vector2 size, float scale)
    {
        string s = text.text;
        float fontSize = text.fontSize * scale;
        if (s.Length == 0 || fontSize <= 0f || text.color.A <= 0f)
        {
            return;
        }
        if (!_layouts.TryGetValue(text, out TextLayout? layout))
        {
            layout = new TextLayout();
            _layouts.Add(text, layout);
        }
        if (!layout.IsFor(s, fontSize, size.X))
        {
            layout.Build(_advance, s, fontSize, size.X, _sheet.Font.BaseSize);
        }
        List<TextLayout.Line> lines = layout.Lines;
        float lineHeight = fontSize * LineSpacing;
        float top = centre.Y - (((lines.Count - 1) * lineHeight) + fontSize) * 0.5f;
        float left = centre.X - (size.X * 0.5f);
        RColor tint = Tints.Premultiplied(text.color);
        for (int i = 0; i < lines.Count; i++)
        {
            TextLayout.Line line = lines[i];
            float x = text.alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + size.X - line.Width,
                _ => centre.X - (line.Width * 0.5f),
            };
            // Glyphs start on whole pixels so filtering does not blur their stems.
            var at = new Vector2(SnapX(x), SnapY(top + (i * lineHeight)));
            _sheet.Font.DrawRun(_sheet.Texture, s, line.Start, line.Length, at, fontSize, tint);
        }
    }

    public void Dispose() => Rl.UnloadRenderTexture(Target);

    private readonly record struct WorldEntry(int Order, int Index, Component Renderer) : IComparable<WorldEntry>
    {
        public int CompareTo(WorldEntry other) => Order != other.Order ? Order.CompareTo(other.Order) : Index.CompareTo(other.Index);
    }

    private readonly record struct UiEntry(int Layer, int Index, UIControl Control) : IComparable<UiEntry>
    {
        public int CompareTo(UiEntry other) => Layer != other.Layer ? Layer.CompareTo(other.Layer) : Index.CompareTo(other.Index);
    }
}
