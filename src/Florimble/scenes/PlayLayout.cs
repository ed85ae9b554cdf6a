using System.Numerics;
using Florimble.Board;
using Florimble.Play;
using Florimble.Screens;

namespace Florimble.Scenes;

/// <summary>
/// Where the level board, the launcher and the next bubble sit on a screen of a given size, and
/// the camera that shows them: the board's bottom edge is world y = 0 and x = 0 is its centre.
/// The view is fitted so that the ceiling bar, the board with its walls, the launcher and the
/// next bubble all show below the top label, with the launcher just above the control strip.
/// </summary>
public readonly record struct PlayLayout(
    float Radius,
    float BoardHeight,
    float UnitsPerPixel,
    Vector2 Camera,
    Vector2 ShooterScreen,
    Vector2 BottomScreen,
    float TopBandPixels,
    float BannerPixels)
{
    /// <summary>Height of the banner strip that level mode shows at the top (the house banner's own rule).</summary>
    public static float BannerHeight(int width) => Math.Clamp(width / 8, 50, 90);

    /// <summary>World size of a bubble picture at scale 1 (its diameter on the tablet shape, where the radius is 25).</summary>
    public const float BubblePicture = 50f;

    /// <summary>Launcher below the board's bottom edge, in radii: clear of a bubble on the lose line.</summary>
    public const float ShooterDrop = 2.3f;

    public float CameraSize(int screenHeight) => UnitsPerPixel * screenHeight / 2f;

    public float WallThickness => 0.5f * Radius;

    public static PlayLayout ForLevel(int width, int height, float ratioDistanceBubble)
    {
        float q = ScreenShape.RatioOf(width, height);
        float r = ScreenShape.RadiusFor(q, ratioDistanceBubble);
        float boardHeight = r + (r * (G.rows - 1) * 1.7320508f);
        if (!ScreenShape.IsTabletShape(q) && !ScreenShape.IsWidePhoneShape(q))
        {
            boardHeight += 5f * r;
        }
        // Level mode shows the banner at the top: the label band sits below it.
        return Fit(width, height, r, boardHeight, boardHeight + (1.1f * r), -ShooterDrop * r, BannerHeight(width));
    }

    /// <summary>
    /// Arcade mode's board rectangle is fixed by the radius (its top 34.2 radii above the origin);
    /// the launcher sits low, under the end point, so the whole height is the field's to creep down.
    /// </summary>
    public static PlayLayout ForArcade(int width, int height, float ratioDistanceBubble, float shooterY)
    {
        float q = ScreenShape.RatioOf(width, height);
        float r = ScreenShape.RadiusFor(q, ratioDistanceBubble);
        float a = (2f * r) + (r * ((G.rows - 3) * 1.7320508f));
        float top = 1.5f * a;
        return Fit(width, height, r, top, top + (1.1f * r), shooterY, 0f);
    }

    private static PlayLayout Fit(int width, int height, float r, float boardHeight, float contentTop, float shooterY, float banner)
    {
        float nextY = shooterY - (2.5f * r);
        float contentBottom = nextY - (PlayController.WaitingScale * r) - (0.4f * r);
        float contentHeight = contentTop - contentBottom;
        float contentWidth = (16f * r) + (2f * 0.5f * r) + r;
        float topBand = height * 0.075f;
        float top = topBand + banner;
        float strip = width / 5;

        // The launcher should clear the control strip; reserve what it lacks below the content.
        float reserve = 0f;
        float upp = 1f;
        for (int pass = 0; pass < 4; pass++)
        {
            upp = MathF.Max(contentHeight / (height - top - reserve), contentWidth / width);
            float shooterPixels = reserve + ((shooterY - contentBottom) / upp);
            reserve = MathF.Max(0f, reserve + (strip + 6f - shooterPixels));
        }
        upp = MathF.Max(contentHeight / (height - top - reserve), contentWidth / width);
        float spare = height - top - reserve - (contentHeight / upp);
        float screenBottomWorld = contentBottom - ((reserve + (spare / 2f)) * upp);
        var camera = new Vector2(0f, screenBottomWorld + (upp * height / 2f));

        Vector2 ToScreen(float x, float y) => new(((x - camera.X) / upp) + (width / 2f), ((y - camera.Y) / upp) + (height / 2f));
        return new PlayLayout(r, boardHeight, upp, camera, ToScreen(0f, shooterY), ToScreen(0f, 0f), topBand, banner);
    }
}
