using System.Numerics;
using System.Runtime.CompilerServices;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Raylib.Drawing;
using Raylib_cs;
using Camera = Florimble.Engine.Rendering.Camera;
using Color = Florimble.Engine.Rendering.Color;
using Image = Florimble.Engine.UI.Image;
using Transform = Florimble.Engine.Objects.Transform;

namespace Florimble.Raylib;

/// <summary>
/// Draws the game's frame again only when something on it may have changed: an idle screen or a
/// paused level shows the same picture frame after frame, and under software GL drawing it costs
/// most of the window's CPU. What may change it is everything the scene renderer reads (the
/// drawn components, their places, pictures, colours and texts, the camera, the frame texture's
/// size), folded into one print; a frame whose print is the last drawn one's keeps the texture
/// as it is. However still the screen, it is drawn afresh every <see cref="MostKept"/> frames, so
/// anything the print might miss shows within half a second.
/// </summary>
internal sealed class RedrawWhenChanged : IFrameRenderer
{
    /// <summary>Frames in a row that keep the last drawn picture.</summary>
    internal const int MostKept = 30;

    private readonly SceneRenderer _renderer;
    private ulong _lastPrint;
    private (uint Id, int Width, int Height) _lastTarget;
    private int _kept = MostKept;

    public RedrawWhenChanged(SceneRenderer renderer)
    {
        _renderer = renderer;
    }

    public void Draw(GameEngine engine)
    {
        ulong print = FramePrint.Of(engine);
        Texture2D texture = _renderer.Target.Texture;
        (uint, int, int) target = (_renderer.Target.Id, texture.Width, texture.Height);
        if (print == _lastPrint && target == _lastTarget && _kept < MostKept)
        {
            _kept++;
            return;
        }
        _renderer.Draw(engine);
        _lastPrint = print;
        _lastTarget = target;
        _kept = 0;
    }
}

/// <summary>
/// One 64-bit print of everything a drawn frame shows, in the order it is drawn from: two
/// frames with the same print look the same. It reads what the scene renderer reads, for every
/// component of an active object that it may draw, and allocates nothing. What the renderer
/// comes to read (a new kind of component, a new field) this must read too, or a change of it
/// shows only at the next full redraw.
/// </summary>
internal static class FramePrint
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(GameEngine engine)
    {
        ulong h = Offset;
        IReadOnlyList<Component> components = engine.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            switch (c)
            {
                case SpriteRenderer r:
                    h = Mix(h, i, 1);
                    h = Mix(h, Identity(r.sprite));
                    h = Mix(h, r.color);
                    h = Mix(h, r.sortingOrder);
                    h = Mix(h, r.Transform);
                    break;
                case LineRenderer l:
                    h = Mix(h, i, 2);
                    h = Mix(h, l.materialColor);
                    h = Mix(h, l.width);
                    h = Mix(h, l.sortingOrder);
                    h = Mix(h, l.positionCount);
                    for (int k = 0; k < l.positionCount; k++)
                    {
                        h = Mix(h, l.GetPosition(k));
                    }
                    break;
                case Image image:
                    h = Mix(Control(h, i, 3, image), Identity(image.sprite));
                    h = Mix(h, image.color);
                    h = Mix(h, (int)image.fillMethod);
                    h = Mix(h, image.fillAmount);
                    h = Mix(h, image.cornerRadius);
                    h = Mix(h, image.outlineWidth);
                    break;
                case Text text:
                    h = Mix(Control(h, i, 4, text), text.text.GetHashCode(StringComparison.Ordinal));
                    h = Mix(h, text.fontSize);
                    h = Mix(h, text.color);
                    h = Mix(h, (int)text.alignment);
                    break;
                case Camera camera:
                    h = Mix(h, i, 5);
                    h = Mix(h, camera.orthographicSize);
                    h = Mix(h, camera.backgroundColor);
                    h = Mix(h, camera.Transform);
                    break;
            }
        }
        return h;
    }

    private static ulong Control(ulong h, int index, int kind, UIControl control)
    {
        h = Mix(h, index, kind);
        h = Mix(h, RuntimeHelpers.GetHashCode(control));
        h = Mix(h, control.size.X);
        h = Mix(h, control.size.Y);
        h = Mix(h, control.layer);
        if (control.clip is UIClip clip)
        {
            h = Mix(h, clip.Left);
            h = Mix(h, clip.Bottom);
            h = Mix(h, clip.Width);
            h = Mix(h, clip.Height);
        }
        return Mix(h, control.Transform);
    }

    private static int Identity(object? o) => o is null ? 0 : RuntimeHelpers.GetHashCode(o);

    private static ulong Mix(ulong h, int index, int kind) => Mix(Mix(h, index), kind);

    private static ulong Mix(ulong h, Transform t) => Mix(Mix(Mix(h, t.Position), t.Rotation), t.LocalScale);

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    private static ulong Mix(ulong h, Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToInt32Bits(v));

    private static ulong Mix(ulong h, int v) => (h ^ (uint)v) * Prime;
}
