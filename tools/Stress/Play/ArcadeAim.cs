using System.Numerics;

namespace Stress;

/// <summary>
/// A simple arcade aim: each whole angle the launcher allows is flown with the controller's own
/// flight step (with the loss report held off, as the level bot does), and the shot goes where
/// it parks beside the most bubbles of its colour.
/// </summary>
internal static class ArcadeAim
{
    public static float Choose(ArcadeManager a)
    {
        Bubble.Type colour = a.GetTypeShooter();
        BubbleGridOpen grid = a._grid!;
        float bestAngle = 90f;
        float bestScore = float.NegativeInfinity;
        bool wasLost = a.isLose;
        a.isLose = true;
        try
        {
            for (int angle = 15; angle <= 165; angle++)
            {
                if (Park(a, angle) is Index cell && grid.Get(cell) is null)
                {
                    float score = Score(grid, cell, colour) - (MathF.Abs(angle - 90f) * 0.001f);
                    if (score > bestScore)
                    {
                        (bestScore, bestAngle) = (score, angle);
                    }
                }
            }
        }
        finally
        {
            a.isLose = wasLost;
        }
        return bestAngle;
    }

    private static Index? Park(ArcadeManager a, float degrees) =>
        a.TrialFlightEnd(degrees) is Vector3 end && Misc.PositionToIndex(a.BoundRect, end, a.Engine.Game.radius) is Index cell && a.IsIndexValid(cell) ? cell : null;

    private static float Score(BubbleGridOpen grid, Index cell, Bubble.Type colour)
    {
        float score = 0f;
        foreach (Index n in Misc.GetNeighbours(cell))
        {
            if (HexSearch.IsInside(n, grid.Rows) && grid.Get(n) is Bubble b)
            {
                score += b.type == colour ? 2f : -0.25f;
            }
        }
        return score;
    }
}
