/*
 * Checks how a LineRenderer keeps its points when positionCount changes.
 */
using System.Numerics;
using Florimble.Engine.Rendering;

public class LineRendererTests
{
    [Fact]
    public void Resizing_keeps_the_points_below_the_new_count_and_new_points_start_at_zero()
    {
        using var t = new TestEngine();
        LineRenderer line = t.Engine.CreateObject("guide").AddComponent<LineRenderer>();
        line.positionCount = 3;
        for (int i = 0; i < 3; i++)
        {
            line.SetPosition(i, new Vector3(i + 1, 10 * (i + 1), 0));
        }

        // Growing to 5 and shrinking to 2 cuts off (3, 30), so the final growth to 4 must give
        // zero at index 2, not the old point.
        line.positionCount = 5;
        line.positionCount = 2;
        line.positionCount = 4;

        Assert.Equal(
            [new Vector3(1, 10, 0), new Vector3(2, 20, 0), Vector3.Zero, Vector3.Zero],
            Enumerable.Range(0, line.positionCount).Select(line.GetPosition));
        // With four points the last valid index is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.One));
    }
}
