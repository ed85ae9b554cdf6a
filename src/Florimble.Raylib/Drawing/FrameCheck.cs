using System.Globalization;
using Florimble.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// Proves the drawing in parts: each frame that was drawn in parts is drawn once more, whole,
/// into a texture of its own, and the two are compared pixel for pixel. Slow (two read-backs a
/// frame); a run asks for it with FLORIMBLE_CHECK_FRAMES=1, and the window tests do.
/// </summary>
internal sealed class FrameCheck : IDisposable
{
    private readonly Log _log;
    private RenderTexture2D _whole;
    private long _compared;
    private long _differed;

    public FrameCheck(Log log) => _log = log;

    /// <summary>False (and one error in the log) when <paramref name="frame"/> differs from what <paramref name="drawWhole"/> draws.</summary>
    public bool Matches(RenderTexture2D frame, Action<RenderTexture2D> drawWhole)
    {
        int w = frame.Texture.Width;
        int h = frame.Texture.Height;
        if (_whole.Texture.Width != w || _whole.Texture.Height != h)
        {
            if (Rl.IsRenderTextureValid(_whole))
            {
                Rl.UnloadRenderTexture(_whole);
            }
            _whole = Rl.LoadRenderTexture(w, h);
        }
        drawWhole(_whole);
        _compared++;
        (long pixels, PixelRect within) = Differences(frame, _whole);
        if (pixels == 0)
        {
            return true;
        }
        _differed++;
        _log.Error(string.Create(CultureInfo.InvariantCulture,
            $"frame check: the frame drawn in parts differs from the frame drawn whole in {pixels} pixels, within ({within.Left}, {within.Top}) to ({within.Right}, {within.Bottom}) of {w}x{h}"));
        return false;
    }

    private static unsafe (long Pixels, PixelRect Within) Differences(RenderTexture2D a, RenderTexture2D b)
    {
        Image x = Rl.LoadImageFromTexture(a.Texture);
        Image y = Rl.LoadImageFromTexture(b.Texture);
        try
        {
            long pixels = 0;
            var within = new PixelRect(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
            uint* p = (uint*)x.Data;
            uint* q = (uint*)y.Data;
            for (int row = 0; row < x.Height; row++)
            {
                for (int col = 0; col < x.Width; col++)
                {
                    long at = ((long)row * x.Width) + col;
                    if (p[at] != q[at])
                    {
                        pixels++;
                        // Read back bottom row first: the frame's own rows count from the top.
                        int top = x.Height - 1 - row;
                        within = within.Union(new PixelRect(col, top, col + 1, top + 1));
                    }
                }
            }
            return (pixels, within);
        }
        finally
        {
            Rl.UnloadImage(x);
            Rl.UnloadImage(y);
        }
    }

    public void Dispose()
    {
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"frame check: {_compared} frames compared, {_differed} differed"));
        if (Rl.IsRenderTextureValid(_whole))
        {
            Rl.UnloadRenderTexture(_whole);
        }
    }
}
