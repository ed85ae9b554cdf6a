using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Florimble.Engine.Frames;
using Florimble.Engine.Logging;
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
/// The texture keeps the last frame: each frame's calls are listed first and only the areas where
/// they differ from the last frame's are drawn again (see <see cref="DirtyRegion"/>).
/// The draw path allocates nothing: its lists are reused and text layouts kept per control.
/// </summary>
internal sealed partial class SceneRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    internal const float LineSpacing = 1.15f;

    /// <summary>The most the frame is drawn larger than the game's size.</summary>
    private const int MaxScale = 2;

    /// <summary>Texture pixels beyond a call's shape that filtering or smoothing may still touch.</summary>
    private const int Margin = 2;

    // The library's names for the framebuffers a copy reads and writes (OpenGL's own values).
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint BothFramebuffers = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    private readonly PictureSheet _sheet;
    private readonly int _width;
    private readonly int _height;
    private readonly bool _copyToWindow;
    private readonly List<WorldEntry> _world = new(256);
    private readonly List<UiEntry> _ui = new(128);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly Func<char, float> _advance;
    private readonly DirtyRegion _dirty = new();
    private readonly StablePrefix _prefix = new();
    private readonly FrameCheck? _check;

    /// <summary>This frame's calls, and the calls whose pixels the texture holds.</summary>
    private List<DrawOp> _calls = new(512);
    private List<DrawOp> _shown = new(512);
    private RColor _shownBackground;

    /// <summary>False while the texture holds no whole frame of <see cref="_shown"/> (new, or a draw that failed).</summary>
    private bool _holdsFrame;

    private float _scaleX = 1f;
    private float _scaleY = 1f;
    private PixelRect _whole;

    /// <summary>The clear colour and the first <see cref="StablePrefix.Count"/> calls, drawn whole; made on first use.</summary>
    private RenderTexture2D _base;

    /// <param name="copyToWindow">
    /// The window's own pixels are plain (not multisampled), so a frame of the window's size can be
    /// copied into it instead of drawn as a picture.
    /// </param>
    /// <param name="check">Where a <see cref="FrameCheck"/> reports; null draws without one.</param>
    public SceneRenderer(PictureSheet sheet, int width, int height, bool copyToWindow, Log? check = null)
    {
        _check = check is null ? null : new FrameCheck(check);
        _sheet = sheet;
        _width = width;
        _height = height;
        _copyToWindow = copyToWindow;
        _advance = sheet.Font.Advance;
        Target = NewTarget(width, height);
        _whole = new PixelRect(0, 0, width, height);
    }

    /// <summary>How many frames drew anything into the texture, and how many of its pixels they drew, since this renderer was made.</summary>
    public (long Frames, long Pixels) Drawn { get; private set; }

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
        // Past twice the game's size the pictures have no more detail to give.
        bool capped = shownWidth > MaxScale * _width || shownHeight > MaxScale * _height;
        int w = capped ? MaxScale * _width : larger ? shownWidth : _width;
        int h = capped ? MaxScale * _height : larger ? shownHeight : _height;
        if (w == Target.Texture.Width && h == Target.Texture.Height)
        {
            return;
        }
        Rl.UnloadRenderTexture(Target);
        Target = NewTarget(w, h);
        _holdsFrame = false;
        DropBase();
        _scaleX = (float)w / _width;
        _scaleY = (float)h / _height;
        _whole = new PixelRect(0, 0, w, h);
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
    private PixelRect ClipOf(float left, float top, float width, float height)
    {
        int x = (int)MathF.Round(left * _scaleX);
        int y = (int)MathF.Round(top * _scaleY);
        return new PixelRect(x, y, x + (int)MathF.Round(width * _scaleX), y + (int)MathF.Round(height * _scaleY));
    }

    /// <summary>The texture pixels that a shape spanning these game coordinates can touch.</summary>
    private PixelRect BoundsOf(float left, float top, float right, float bottom) =>
        PixelRect.Around(left * _scaleX, top * _scaleY, right * _scaleX, bottom * _scaleY, Margin);

    public void Draw(GameEngine engine)
    {
        Camera? camera = engine.MainCamera;
        RColor background = Tints.Opaque(camera?.backgroundColor ?? Engine.Rendering.Color.Black);
        _calls.Clear();
        _shade = default;
        Collect(engine.Components, camera is not null);
        _hasBackdrop = FindBackdrop(camera);
        try
        {
            if (camera is not null)
            {
                ListWorld(camera);
            }
            ListUi();
        }
        finally
        {
            _world.Clear();
            _ui.Clear();
        }
        ReadOnlySpan<DrawOp> before = CollectionsMarshal.AsSpan(_shown);
        ReadOnlySpan<DrawOp> calls = CollectionsMarshal.AsSpan(_calls);
        int unchanged = 0;
        // Compared field by field: the library's colour has no typed equality, and its object one boxes.
        if (!_holdsFrame || background.R != _shownBackground.R || background.G != _shownBackground.G || background.B != _shownBackground.B)
        {
            _dirty.SetWhole(_whole);
            _prefix.Reset();
        }
        else
        {
            _dirty.Compare(before, calls, _whole);
            while (unchanged < before.Length && unchanged < calls.Length && DrawOp.Same(before[unchanged], calls[unchanged]))
            {
                unchanged++;
            }
        }
        (_shown, _calls) = (_calls, _shown);
        _shownBackground = background;
        // Until the areas are drawn the texture holds neither frame whole: a failure from here on
        // leaves the next frame to be drawn whole.
        _holdsFrame = false;
        int baseCalls = _prefix.Next(unchanged);
        if (baseCalls > 0)
        {
            DrawBase(calls[..baseCalls], background);
        }
        if (_dirty.IsEmpty)
        {
            _holdsFrame = true;
            return;
        }
        BeginFrameMode(Target);
        try
        {
            long pixels = 0;
            // Counted, not enumerated: an enumerator taken through the interface would be garbage every frame.
            for (int k = 0; k < _dirty.Rects.Count; k++)
            {
                PixelRect area = _dirty.Rects[k];
                if (_prefix.Count > 0)
                {
                    CopyBase(area);
                    Redraw(calls[_prefix.Count..], area, null);
                }
                else
                {
                    Redraw(calls, area, background);
                }
                pixels += area.Area;
            }
            Drawn = (Drawn.Frames + 1, Drawn.Pixels + pixels);
            _holdsFrame = true;
        }
        finally
        {
            EndFrameMode();
        }
        if (_check is not null && !_check.Matches(Target, DrawWhole))
        {
            _holdsFrame = false;
            DropBase();
        }
    }

    private void DrawWhole(RenderTexture2D texture)
    {
        BeginFrameMode(texture);
        try
        {
            Redraw(CollectionsMarshal.AsSpan(_shown), _whole, _shownBackground);
        }
        finally
        {
            EndFrameMode();
        }
    }

    private void BeginFrameMode(RenderTexture2D texture)
    {
        Rl.BeginTextureMode(texture);
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (Scaled)
        {
            // Every call stays in game pixels; the library scales every vertex.
            Rlgl.PushMatrix();
            Rlgl.Scalef(_scaleX, _scaleY, 1f);
        }
    }

    private void EndFrameMode()
    {
        Rl.EndScissorMode();
        if (Scaled)
        {
            Rlgl.PopMatrix();
        }
        Rl.EndBlendMode();
        Rl.EndTextureMode();
    }

    private void DrawBase(ReadOnlySpan<DrawOp> calls, RColor background)
    {
        if (!Rl.IsRenderTextureValid(_base))
        {
            _base = Rl.LoadRenderTexture(Target.Texture.Width, Target.Texture.Height);
        }
        bool done = false;
        BeginFrameMode(_base);
        try
        {
            Redraw(calls, _whole, background);
            done = true;
        }
        finally
        {
            EndFrameMode();
            if (!done)
            {
                _prefix.Reset();
            }
        }
    }

    private void DropBase()
    {
        if (Rl.IsRenderTextureValid(_base))
        {
            Rl.UnloadRenderTexture(_base);
        }
        _base = default;
        _prefix.Reset();
    }

    /// <summary>Puts the base's pixels into an area of the frame: a plain copy, with no scissor to turn it into a draw.</summary>
    private void CopyBase(PixelRect area)
    {
        Rl.EndScissorMode();
        int h = Target.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, _base.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, Target.Id);
        BlitFramebuffer(area.Left, h - area.Bottom, area.Right, h - area.Top, area.Left, h - area.Bottom, area.Right, h - area.Top, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, Target.Id);
    }

    /// <summary>Clears one area (unless it holds the base) and draws into it, in order, every call that reaches it, each cut to the area and its own clip.</summary>
    private static void Redraw(ReadOnlySpan<DrawOp> calls, PixelRect area, RColor? background)
    {
        Rl.BeginScissorMode(area.Left, area.Top, area.Width, area.Height);
        if (background is RColor clear)
        {
            Rl.ClearBackground(clear);
        }
        PixelRect scissor = area;
        foreach (ref readonly DrawOp op in calls)
        {
            PixelRect cut = op.Clip.Intersect(area);
            if (cut.IsEmpty || !op.Bounds.Overlaps(area))
            {
                continue;
            }
            if (cut != scissor)
            {
                // A change of clip ends the batch, so it happens once per run of calls that share one.
                scissor = cut;
                Rl.BeginScissorMode(cut.Left, cut.Top, cut.Width, cut.Height);
            }
            Replay(op);
        }
    }

    private static void Replay(in DrawOp op)
    {
        switch (op.Kind)
        {
            case DrawKind.Picture:
                Rl.DrawTexturePro(op.Texture, op.Source, op.Dest, op.Origin, op.Rotation, op.Tint);
                break;
            case DrawKind.Rectangle:
                Rl.DrawRectangleRec(op.Dest, op.Tint);
                break;
            case DrawKind.RoundedRectangle:
                Rl.DrawRectangleRounded(op.Dest, op.Roundness, 0, op.Tint);
                break;
            case DrawKind.RectangleOutline:
                Rl.DrawRectangleLinesEx(op.Dest, op.Thickness, op.Tint);
                break;
            case DrawKind.RoundedOutline:
                Rl.DrawRectangleRoundedLinesEx(op.Dest, op.Roundness, 0, op.Thickness, op.Tint);
                break;
            case DrawKind.Line:
                Rl.DrawLineEx(new Vector2(op.Dest.X, op.Dest.Y), new Vector2(op.Dest.Width, op.Dest.Height), op.Thickness, op.Tint);
                break;
        }
    }

    /// <summary>
    /// Puts the last frame into the window's drawing at (x, y) (y down) and the given size. The
    /// frame is opaque, so it is drawn without blending, and at its own size it is copied.
    /// </summary>
    public void Show(int x, int y, int width, int height)
    {
        Texture2D frame = Target.Texture;
        Rlgl.DrawRenderBatchActive();
        if (_copyToWindow && width == frame.Width && height == frame.Height)
        {
            // Framebuffers count rows from the bottom, and the frame stands upright in its own.
            int bottom = Rl.GetRenderHeight() - (y + height);
            Rlgl.BindFramebuffer(ReadFramebuffer, Target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, width, height, x, bottom, x + width, bottom + height, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            return;
        }
        Rlgl.DisableColorBlend();
        // Render textures are upside down: a negative source height turns the frame upright.
        Rl.DrawTexturePro(frame, new Rectangle(0, 0, frame.Width, -frame.Height), new Rectangle(x, y, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // Raylib-cs 7.0.2 binds this without its arguments; the library takes the two corners of each rectangle.
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private void Collect(IReadOnlyList<Component> components, bool world)
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            // A panel that has just closed is still drawn while it fades.
            if (c.IsDestroyed || (!c.SceneObject.ActiveInHierarchy && !(c is UIControl { Afterimage: true })))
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
                // What a scroll view holds outside its window is not drawn at all.
                case Image or Text when ((UIControl)c).clipPlace == ClipPlace.InView:
                    _ui.Add(new UiEntry(((UIControl)c).layer, i, (UIControl)c));
                    NoteShade(c as Image);
                    break;
                case Backdrop mark:
                    _backdropMark = mark;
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

    private void ListWorld(Camera camera)
    {
        float pixelsPerUnit = 1f / camera.UnitsPerPixel(_height);
        for (int i = 0; i < _world.Count; i++)
        {
            if (_world[i].Renderer is LineRenderer line)
            {
                ListLine(camera, line, pixelsPerUnit);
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
            float turn = -t.Rotation;
            var op = new DrawOp
            {
                Kind = DrawKind.Picture,
                Texture = picture.Texture,
                Source = source,
                Dest = new Rectangle(x, y, w, h),
                Origin = new Vector2(w * 0.5f, h * 0.5f),
                Rotation = turn,
                Tint = tint,
                Clip = _whole,
                // Turned about its centre, the picture stays within half its diagonal, which reach is at least.
                Bounds = turn == 0f ? BoundsOf(x - (w * 0.5f), y - (h * 0.5f), x + (w * 0.5f), y + (h * 0.5f)) : BoundsOf(x - reach, y - reach, x + reach, y + reach),
            };
            _calls.Add(op);
        }
    }

    private void ListLine(Camera camera, LineRenderer line, float pixelsPerUnit)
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
                _calls.Add(new DrawOp
                {
                    Kind = DrawKind.Line,
                    Dest = new Rectangle(from.X, from.Y, to.X, to.Y),
                    Thickness = thickness,
                    Tint = colour,
                    Clip = _whole,
                    Bounds = BoundsOf(MathF.Min(from.X, to.X) - thickness, MathF.Min(from.Y, to.Y) - thickness, MathF.Max(from.X, to.X) + thickness, MathF.Max(from.Y, to.Y) + thickness),
                });
            }
            from = to;
        }
    }

    private Vector2 ToScreen(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world, _width, _height);
        return new Vector2(p.X, _height - p.Y);
    }

    private void ListUi()
    {
        for (int i = 0; i < _ui.Count; i++)
        {
            UIControl control = _ui[i].Control;
            // A scroll view's controls show only inside its window.
            PixelRect clip = control.clip is UIClip c ? ClipOf(c.Left, _height - (c.Bottom + c.Height), c.Width, c.Height).Intersect(_whole) : _whole;
            Vector3 position = control.Transform.Position;
            Vector3 scale = control.Transform.LocalScale;
            Vector2 size = control.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var at = new Vector2(position.X, position.Y);
            float zoom = control.zoom;
            if (zoom != 1f)
            {
                // An opening or closing panel is drawn larger or smaller about its centre.
                at = control.zoomCentre + ((at - control.zoomCentre) * zoom);
                size *= zoom;
            }
            var centre = new Vector2(at.X, _height - at.Y);
            if (control is Image image)
            {
                ListImage(image, centre, size, clip);
            }
            else
            {
                ListText((Text)control, centre, size, MathF.Abs(scale.Y) * zoom, clip);
            }
        }
    }

    private void ListImage(Image image, Vector2 centre, Vector2 size, PixelRect clip)
    {
        float fill = image.fillMethod == ImageFill.Horizontal ? image.fillAmount : 1f;
        var drawn = image.DrawnColor;
        if (fill <= 0f || drawn.A <= 0f || size.X <= 0f || size.Y <= 0f)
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
            RColor tint = picture.Missing ? Tints.Missing(drawn) : Tints.Premultiplied(drawn);
            AddPicture(picture.Texture, source, rect, tint, clip);
            return;
        }
        RColor colour = Tints.Premultiplied(drawn);
        float radius = MathF.Min(image.cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (image.outlineWidth > 0f)
        {
            ListOutline(rect, radius, image.outlineWidth, colour, clip);
            return;
        }
        if (radius <= 0f)
        {
            rect.Width *= fill;
            AddShape(DrawKind.Rectangle, rect, 0f, 0f, colour, clip);
            return;
        }
        float roundness = 2f * radius / MathF.Min(rect.Width, rect.Height);
        if (fill < 1f)
        {
            // Cutting the shape keeps its rounded left end while the right edge stays straight.
            clip = clip.Intersect(ClipOf(rect.X, rect.Y, rect.Width * fill, rect.Height));
        }
        AddShape(DrawKind.RoundedRectangle, rect, roundness, 0f, colour, clip);
    }

    /// <summary>The outline lies inside the rectangle; the library draws a rounded one outside the shape it is given.</summary>
    private void ListOutline(Rectangle rect, float radius, float width, RColor colour, PixelRect clip)
    {
        float thick = MathF.Min(width, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var inner = new Rectangle(rect.X + thick, rect.Y + thick, rect.Width - (2f * thick), rect.Height - (2f * thick));
        float innerRadius = radius - thick;
        if (innerRadius <= 0f || inner.Width <= 0f || inner.Height <= 0f)
        {
            AddShape(DrawKind.RectangleOutline, rect, 0f, thick, colour, clip);
            return;
        }
        AddShape(DrawKind.RoundedOutline, inner, 2f * innerRadius / MathF.Min(inner.Width, inner.Height), thick, colour, clip);
    }

    private void AddShape(DrawKind kind, Rectangle rect, float roundness, float thickness, RColor colour, PixelRect clip)
    {
        // A rounded outline reaches its thickness beyond the rectangle it is given.
        float grow = kind == DrawKind.RoundedOutline ? thickness : 0f;
        _calls.Add(new DrawOp
        {
            Kind = kind,
            Dest = rect,
            Roundness = roundness,
            Thickness = thickness,
            Tint = colour,
            Clip = clip,
            Bounds = BoundsOf(rect.X - grow, rect.Y - grow, rect.X + rect.Width + grow, rect.Y + rect.Height + grow).Intersect(clip),
        });
    }

    /// <summary>An upright picture with its top-left corner at the rectangle's.</summary>
    private void AddPicture(Texture2D texture, Rectangle source, Rectangle rect, RColor tint, PixelRect clip)
    {
        _calls.Add(new DrawOp
        {
            Kind = DrawKind.Picture,
            Texture = texture,
            Source = source,
            Dest = rect,
            Tint = tint,
            Clip = clip,
            Bounds = BoundsOf(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height).Intersect(clip),
        });
    }

    private void ListText(Text text, Vector2 centre, Vector2 size, float scale, PixelRect clip)
    {
        string s = text.text;
        float fontSize = text.fontSize * scale;
        var drawn = text.DrawnColor;
        if (s.Length == 0 || fontSize <= 0f || drawn.A <= 0f)
        {
            return;
        }
        if (!_layouts.TryGetValue(text, out TextLayout? layout))
        {
            layout = new TextLayout();
            _layouts.Add(text, layout);
        }
        SheetFont font = _sheet.Font;
        if (!layout.IsFor(s, fontSize, size.X))
        {
            layout.Build(_advance, s, fontSize, size.X, font.BaseSize);
        }
        List<TextLayout.Line> lines = layout.Lines;
        float lineHeight = fontSize * LineSpacing;
        float top = centre.Y - ((((lines.Count - 1) * lineHeight) + fontSize) * 0.5f);
        float left = centre.X - (size.X * 0.5f);
        float glyphScale = fontSize / font.BaseSize;
        RColor tint = Tints.Premultiplied(drawn);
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
            float penX = SnapX(x);
            float penY = SnapY(top + (i * lineHeight));
            for (int k = line.Start; k < line.Start + line.Length; k++)
            {
                char ch = s[k];
                ref readonly SheetFont.Glyph g = ref font.Find(ch);
                if (ch != ' ')
                {
                    var dest = new Rectangle(penX + (g.OffsetX * glyphScale), penY + (g.OffsetY * glyphScale), g.Source.Width * glyphScale, g.Source.Height * glyphScale);
                    AddPicture(_sheet.Texture, g.Source, dest, tint, clip);
                }
                penX += g.Advance * glyphScale;
            }
        }
    }

    public void Dispose()
    {
        _check?.Dispose();
        DropBase();
        DropBeyond();
        Rl.UnloadRenderTexture(Target);
    }

    private readonly record struct WorldEntry(int Order, int Index, Component Renderer) : IComparable<WorldEntry>
    {
        public int CompareTo(WorldEntry other) => Order != other.Order ? Order.CompareTo(other.Order) : Index.CompareTo(other.Index);
    }

    private readonly record struct UiEntry(int Layer, int Index, UIControl Control) : IComparable<UiEntry>
    {
        public int CompareTo(UiEntry other) => Layer != other.Layer ? Layer.CompareTo(other.Layer) : Index.CompareTo(other.Index);
    }
}
