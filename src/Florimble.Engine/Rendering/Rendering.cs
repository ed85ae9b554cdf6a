using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Engine.Rendering;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>
/// A picture, by the name the back-end loads it under, with its size in world units at scale 1
/// (for sprites in the world) or in screen pixels (for UI images).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size)
    {
        Name = name;
        Size = size;
    }

    public string Name { get; }

    public Vector2 Size { get; }

    public override string ToString() => Name;
}

/// <summary>Draws a sprite at its object's transform, in sorting order (lower first).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    public int sortingOrder { get; set; }
}

/// <summary>
/// The main camera: an orthographic view of the world centred on its object's position,
/// <see cref="orthographicSize"/> world units from the centre to the top edge of the screen.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;

    public Color backgroundColor { get; set; } = Color.Black;

    /// <summary>World units per screen pixel for a screen of the given height.</summary>
    public float UnitsPerPixel(int screenHeight) => 2f * orthographicSize / Math.Max(1, screenHeight);

    public Vector3 ScreenToWorldPoint(Vector3 screen, int screenWidth, int screenHeight)
    {
        float k = UnitsPerPixel(screenHeight);
        Vector3 c = Transform.Position;
        return new Vector3(c.X + ((screen.X - (screenWidth * 0.5f)) * k), c.Y + ((screen.Y - (screenHeight * 0.5f)) * k), screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        float k = UnitsPerPixel(screenHeight);
        Vector3 c = Transform.Position;
        return new Vector3(((world.X - c.X) / k) + (screenWidth * 0.5f), ((world.Y - c.Y) / k) + (screenHeight * 0.5f), world.Z);
    }
}

/// <summary>
/// Marks the scene's background: the picture of its object's image or sprite renderer, as much
/// of it as the screen shows, is what a window larger than the game's frame shows around it.
/// </summary>
public sealed class Backdrop : Component
{
}
