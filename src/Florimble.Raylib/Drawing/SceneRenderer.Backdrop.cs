using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Raylib_cs;
using Camera = Florimble.Engine.Rendering.Camera;
using Image = Florimble.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// The window beyond the game's frame: the scene's background picture, the part the frame shows,
/// laid again and again around the frame, each copy mirrored against its neighbour so the picture
/// runs on without a seam, and dimmed a little so the frame (where the game takes touches) stands
/// out. It is drawn once into a texture of the window's size whenever the window, the frame's
/// place or the picture changes, and each frame copies only what lies outside the frame.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>How much darker the picture is beyond the frame.</summary>
    private static readonly RColor s_beyondShade = new(0, 0, 0, 90);

    /// <summary>The darkest plain shade over the whole screen this frame (a modal panel's, the loading cover), carried on beyond the frame.</summary>
    private RColor _shade;

    private Backdrop? _backdropMark;
    private bool _hasBackdrop;
    private Texture2D _backdropTexture;
    private Rectangle _backdropSource;
    private RenderTexture2D _beyond;
    private (int W, int H, int X, int Y, int FrameW, int FrameH, uint Texture, (float, float, float, float) Source) _beyondKey;

    private void NoteShade(Image? image)
    {
        if (image is null || image.sprite is not null || image.clip is not null || image.color.A * 255f <= _shade.A
            || image.size.X < _width || image.size.Y < _height)
        {
            return;
        }
        Vector3 c = image.Transform.Position;
        if (MathF.Abs(c.X - (_width / 2f)) <= 1f && MathF.Abs(c.Y - (_height / 2f)) <= 1f)
        {
            _shade = Tints.Premultiplied(image.color);
        }
    }

    /// <summary>The picture the backdrop mark's object shows, cut to what lies on the screen; false when the scene marks none.</summary>
    private bool FindBackdrop(Camera? camera)
    {
        Backdrop? mark = _backdropMark;
        _backdropMark = null;
        if (mark is null || mark.IsDestroyed || !mark.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        Sprite? sprite;
        Rectangle dest;
        if (mark.SceneObject.GetComponent<Image>() is Image { sprite: not null } image)
        {
            sprite = image.sprite;
            Vector3 c = image.Transform.Position;
            dest = new Rectangle(c.X - (image.size.X / 2f), _height - c.Y - (image.size.Y / 2f), image.size.X, image.size.Y);
        }
        else if (camera is not null && mark.SceneObject.GetComponent<SpriteRenderer>() is SpriteRenderer { sprite: not null } renderer)
        {
            sprite = renderer.sprite;
            float ppu = 1f / camera.UnitsPerPixel(_height);
            Vector3 p = camera.WorldToScreenPoint(renderer.Transform.Position, _width, _height);
            Vector3 s = renderer.Transform.LocalScale;
            float w = MathF.Abs(sprite.Size.X * s.X * ppu);
            float h = MathF.Abs(sprite.Size.Y * s.Y * ppu);
            dest = new Rectangle(p.X - (w / 2f), _height - p.Y - (h / 2f), w, h);
        }
        else
        {
            return false;
        }
        Picture picture = _sheet.Resolve(sprite.Name);
        if (picture.Missing || dest.Width <= 0f || dest.Height <= 0f)
        {
            return false;
        }
        // The part of the picture inside the screen, in the picture's own pixels.
        float left = MathF.Max(0f, dest.X);
        float top = MathF.Max(0f, dest.Y);
        float right = MathF.Min(_width, dest.X + dest.Width);
        float bottom = MathF.Min(_height, dest.Y + dest.Height);
        if (right <= left || bottom <= top)
        {
            return false;
        }
        Rectangle src = picture.Source;
        float kx = src.Width / dest.Width;
        float ky = src.Height / dest.Height;
        _backdropTexture = picture.Texture;
        _backdropSource = new Rectangle(src.X + ((left - dest.X) * kx), src.Y + ((top - dest.Y) * ky), (right - left) * kx, (bottom - top) * ky);
        return true;
    }


    /// <summary>
    /// Shows the window beyond the frame at (x, y, width, height) (y down): the backdrop when the
    /// scene has one (true), or nothing (false, and the caller fills the bars itself).
    /// </summary>
    public bool ShowBeyond(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        if (!_hasBackdrop || windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }
        if (x <= 0 && y <= 0 && width >= windowWidth && height >= windowHeight)
        {
            // The frame fills the window: nothing lies beyond it.
            return true;
        }
        var key = (windowWidth, windowHeight, x, y, width, height, _backdropTexture.Id, (_backdropSource.X, _backdropSource.Y, _backdropSource.Width, _backdropSource.Height));
        if (!Rl.IsRenderTextureValid(_beyond) || key != _beyondKey)
        {
            DrawBeyond(windowWidth, windowHeight, x, y, width, height);
            _beyondKey = key;
        }
        Rlgl.DrawRenderBatchActive();
        if (y > 0)
        {
            CopyBeyond(0, 0, windowWidth, y, windowHeight);
        }
        if (y + height < windowHeight)
        {
            CopyBeyond(0, y + height, windowWidth, windowHeight - y - height, windowHeight);
        }
        if (x > 0)
        {
            CopyBeyond(0, y, x, height, windowHeight);
        }
        if (x + width < windowWidth)
        {
            CopyBeyond(x + width, y, windowWidth - x - width, height, windowHeight);
        }
        if (_shade.A > 0)
        {
            // A panel that shades the screen shades what lies beyond the frame too.
            Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
            ShadeBeyond(windowWidth, windowHeight, x, y, width, height);
            Rl.EndBlendMode();
        }
        return true;
    }

    private void DrawBeyond(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        if (Rl.IsRenderTextureValid(_beyond) && (_beyond.Texture.Width != windowWidth || _beyond.Texture.Height != windowHeight))
        {
            Rl.UnloadRenderTexture(_beyond);
            _beyond = default;
        }
        if (!Rl.IsRenderTextureValid(_beyond))
        {
            _beyond = Rl.LoadRenderTexture(windowWidth, windowHeight);
        }
        Rl.BeginTextureMode(_beyond);
        Rl.ClearBackground(RColor.Black);
        int kMin = -(int)MathF.Ceiling((float)x / width);
        int kMax = (int)MathF.Ceiling((float)(windowWidth - x - width) / width);
        int jMin = -(int)MathF.Ceiling((float)y / height);
        int jMax = (int)MathF.Ceiling((float)(windowHeight - y - height) / height);
        for (int j = jMin; j <= jMax; j++)
        {
            for (int k = kMin; k <= kMax; k++)
            {
                Rectangle src = _backdropSource;
                // Every other copy mirrored, so each edge meets its own mirror image.
                if ((k & 1) != 0)
                {
                    src.Width = -src.Width;
                }
                if ((j & 1) != 0)
                {
                    src.Height = -src.Height;
                }
                Rl.DrawTexturePro(_backdropTexture, src, new Rectangle(x + (k * width), y + (j * height), width, height), Vector2.Zero, 0f, RColor.White);
            }
        }
        Rl.DrawRectangle(0, 0, windowWidth, windowHeight, s_beyondShade);
        Rl.EndTextureMode();
    }

    /// <summary>One window rectangle (y down) of the drawn backdrop into the window: a plain copy when the window takes one, else a picture.</summary>
    private void CopyBeyond(int x, int y, int width, int height, int windowHeight)
    {
        if (_copyToWindow)
        {
            int bottom = windowHeight - (y + height);
            Rlgl.BindFramebuffer(ReadFramebuffer, _beyond.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(x, bottom, x + width, bottom + height, x, Rl.GetRenderHeight() - (y + height), x + width, Rl.GetRenderHeight() - y, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            return;
        }
        // Render textures are upside down: the source rows count from the bottom.
        Rl.DrawTexturePro(_beyond.Texture, new Rectangle(x, windowHeight - y - height, width, -height), new Rectangle(x, y, width, height), Vector2.Zero, 0f, RColor.White);
    }

    private void ShadeBeyond(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        if (y > 0)
        {
            Rl.DrawRectangle(0, 0, windowWidth, y, _shade);
        }
        if (y + height < windowHeight)
        {
            Rl.DrawRectangle(0, y + height, windowWidth, windowHeight - y - height, _shade);
        }
        if (x > 0)
        {
            Rl.DrawRectangle(0, y, x, height, _shade);
        }
        if (x + width < windowWidth)
        {
            Rl.DrawRectangle(x + width, y, windowWidth - x - width, height, _shade);
        }
    }

    private void DropBeyond()
    {
        if (Rl.IsRenderTextureValid(_beyond))
        {
            Rl.UnloadRenderTexture(_beyond);
        }
        _beyond = default;
    }
}
