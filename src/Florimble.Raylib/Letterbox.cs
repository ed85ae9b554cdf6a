using System.Numerics;

namespace Florimble.Raylib;

/// <summary>
/// Where the game's frame sits in the window: scaled to fit with its proportions kept, centred, on
/// whole pixels, with bars filling the rest. Maps window points (y down) to game pixels (y up).
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height, int GameWidth, int GameHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = MathF.Min((float)windowWidth / gameWidth, (float)windowHeight / gameHeight);
        int w = Math.Clamp((int)MathF.Round(gameWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(gameHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, gameWidth, gameHeight);
    }

    /// <summary>The game pixel under a window point; outside the frame it lies beyond the game's edges.</summary>
    public Vector2 ToGame(Vector2 window)
    {
        float gx = (window.X - X) * GameWidth / Width;
        float gyDown = (window.Y - Y) * GameHeight / Height;
        return new Vector2(gx, GameHeight - gyDown);
    }

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
