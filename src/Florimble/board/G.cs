using Florimble.Engine;

namespace Florimble.Board;

/// <summary>
/// Board constants shared by both play modes. Only <see cref="radius"/> changes, once, when the
/// screen shape is known at start-up; every geometry formula reads its current value.
/// </summary>
public static class G
{
    public static readonly float width = 480f;
    public static readonly float height = 800f;
    public static float radius = 15f;
    public static readonly int rows = 15;
    public static readonly int cols = 8;
    public static readonly int rowsInData = 10;
    public static readonly int colsInData = 8;
    public static readonly float shootingMinAngle = 15f;
    public static readonly float shootingMaxAngle = 165f;
    public static readonly float bubbleSpeed = 40f;
    public static readonly int rowStatArcade = 10;
    public static readonly float firstSpeedDown = 0.1f;

    static G()
    {
        // The radius is the one value a run writes; an in-process relaunch must see 15 again.
        ProcessStatics.Register(static () => radius = 15f);
    }
}
