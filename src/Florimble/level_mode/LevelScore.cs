namespace Florimble.LevelMode;

/// <summary>
/// The level score and its stars. A popped group scores 10 a bubble; a drop of n bubbles scores
/// 10 x (n + 1) a bubble, so one bubble dropped alone is worth 20 and each of ten dropped together
/// 110; a won level adds 100 for every shot still left before the ceiling's next push. The stars
/// weigh the shots the level took against its par: at par or under, three; up to half the par
/// again (at least two shots) over it, two; any other win, one.
/// </summary>
public static class LevelScore
{
    public const int PointsPopped = 10;
    public const int PointsDropped = 10;
    public const int PointsShotLeft = 100;

    public static int Popped(int bubbles) => bubbles <= 0 ? 0 : PointsPopped * bubbles;

    public static int Dropped(int bubbles) => bubbles <= 0 ? 0 : PointsDropped * bubbles * (bubbles + 1);

    /// <summary>The win's bonus for the shots the player had left before the ceiling would come down.</summary>
    public static int ShotsLeftBonus(int shotsLeft) => shotsLeft <= 0 ? 0 : PointsShotLeft * shotsLeft;

    /// <summary>Shots over par that still earn two stars.</summary>
    public static int TwoStarMargin(int par) => Math.Max(2, (par + 1) / 2);

    public static int Stars(int shots, int par)
    {
        par = Math.Max(1, par);
        if (shots <= par)
        {
            return 3;
        }
        return shots <= par + TwoStarMargin(par) ? 2 : 1;
    }
}
