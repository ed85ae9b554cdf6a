using EngineColor = Florimble.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Florimble.Raylib.Drawing;

/// <summary>Colours as the sheet's premultiplied pixels need them.</summary>
internal static class Tints
{
    public static RColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    /// <summary>The colour of a missing picture, keeping the alpha it was asked for.</summary>
    public static RColor Missing(EngineColor c)
    {
        byte a = ToByte(c.A);
        return new RColor(a, (byte)0, a, a);
    }

    /// <summary>A clear colour: the screen has no transparency, so its alpha is dropped.</summary>
    public static RColor Opaque(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
