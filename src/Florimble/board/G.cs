namespace Florimble.Board;

/// <summary>
/// Board constants shared by both play modes. The bubble radius, which the screen's shape sets
/// at start-up, is each game's own (<see cref="GameContext.radius"/>).
/// </summary>
public static class G
{
    /// <summary>Declared as the board always had it; nothing reads it.</summary>
    public static readonly float width = 480f;

    /// <summary>Declared as the board always had it; nothing reads it.</summary>
    public static readonly float height = 800f;
    public static readonly int rows = 15;
    public static readonly int cols = 8;
    public static readonly int rowsInData = 10;

    /// <summary>Declared as the board always had it; nothing reads it (a row line's cells are <see cref="cols"/>).</summary>
    public static readonly int colsInData = 8;

    public static readonly float shootingMinAngle = 15f;

    /// <summary>Declared as the board always had it; nothing reads it (the upper aim limit is 180 - <see cref="shootingMinAngle"/>).</summary>
    public static readonly float shootingMaxAngle = 165f;

    public static readonly float bubbleSpeed = 40f;
    public static readonly int rowStatArcade = 10;
    public static readonly float firstSpeedDown = 0.1f;
}
