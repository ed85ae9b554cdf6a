/*
 * Casts lines through small scenes of circle and box colliders and checks which collider is met
 * first, and where. Each entry in Cases builds its scene inside a fresh TestEngine and returns the
 * collider the cast must report, or null for a miss; one theory runs them all by name. A separate
 * test covers a board full of balls, where repeated casts must not allocate and destroyed
 * colliders must leave the world. Circle, Box and Borders build the objects for both.
 */
using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Physics;

public class LinecastTests
{
    /// <summary>A scene, a cast through it, and what the cast must meet (null: nothing) and where.</summary>
    private sealed record Case(Vector2 Start, Vector2 End, Func<TestEngine, Collider2D?> Build, Vector2 Point = default, float Fraction = 0f);

    /// <summary>
    /// Static fields are initialised from top to bottom, and the table below copies these vectors
    /// as it is built. Moved beneath it, they would still be zero at that moment.
    /// </summary>
    private static readonly Vector2 Origin = Vector2.Zero;
    private static readonly Vector2 Right100 = new(100, 0);
    // As the guide line casts: 10,000 units from inside the board, up and to the right at (0.6, 0.8).
    private static readonly Vector2 BoardStart = new(8, -400);
    /// <summary>
    /// The direction has length 1, so the fraction times 10,000 is the distance. The border face at
    /// x = 248 is 240 to the right of the start: 240 / 0.6 = 400 units, which gives y = -400 + 320
    /// = -80 and a fraction of 0.04.
    /// </summary>
    private static readonly Vector2 BoardEnd = BoardStart + (new Vector2(0.6f, 0.8f) * 10_000f);

    /// <summary>
    /// Points follow from the geometry. For the circle at (50, 6) with radius 10, the line passes 6
    /// from the centre, so half the chord is sqrt(100 - 36) = 8 and the entry is at x = 42.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["beside, behind and beyond the segment: a miss"] = new(Origin, Right100, t =>
        {
            // Each circle misses by a little: the first stays 1 unit above the line, the second
            // ends at x = -5 and the third begins at x = 105.
            Circle(t, 50, 11, 10);
            Circle(t, -15, 0, 10);
            Circle(t, 115, 0, 10);
            return null;
        }),
        ["a circle off-centre on the line is met where the line enters it"] = new(Origin, Right100, t => Circle(t, 50, 6, 10), new(42, 0), 0.42f),
        ["of two circles on the line the nearer wins, though made last"] = new(Origin, Right100, t =>
        {
            // The farther circle is made first, so a cast that returned the first collider it
            // tried would report this one.
            Circle(t, 80, 0, 10);
            return Circle(t, 50, 0, 10);
        }, new(40, 0), 0.4f),
        ["a trigger circle counts like any other"] = new(Origin, Right100, t =>
        {
            Circle(t, 80, 0, 10);
            return Circle(t, 50, 0, 10, trigger: true);
        }, new(40, 0), 0.4f),
        ["going sideways from inside the board, the side border's inner face is met"] = new(BoardStart, BoardEnd, t => Borders(t).Right, new(248, -80), 0.04f),
        ["going straight up between the borders, the ball above is met"] = new(new(0, -400), new(0, 9_600), t =>
        {
            // The ball's lower edge is at 300 - 26 = 274, which is 674 units above the start,
            // hence 0.0674 of 10,000.
            Borders(t);
            return Circle(t, 0, 300, 26, trigger: true);
        }, new(0, 274), 0.0674f),
        ["a cast that starts inside a circle meets it at the start"] = new(new(3, 4), Right100, t =>
        {
            // This circle lies ahead on the line; the one around the start must still win, with
            // fraction 0.
            Circle(t, 50, 2, 5);
            return Circle(t, 0, 0, 10);
        }, new(3, 4), 0f),
        ["a cast that starts inside a box meets it at the start"] = new(new(3, 4), Right100, t => Box(t, 0, 0, new(10, 10)), new(3, 4), 0f),
        ["inactive objects and children of inactive ones are passed through, a reactivated one is not"] = new(Origin, Right100, t =>
        {
            // Covers both ways of being inactive, by the object's own flag and through its parent,
            // and then a collider that has to return after being switched off and on.
            Circle(t, 20, 0, 5).SceneObject.SetActive(false);
            SceneObject parent = t.Engine.CreateObject("parent");
            Circle(t, 30, 0, 5).SceneObject.SetParent(parent);
            parent.SetActive(false);
            Collider2D again = Circle(t, 50, 0, 5);
            again.SceneObject.SetActive(false);
            again.SceneObject.SetActive(true);
            Circle(t, 80, 0, 5);
            return again;
        }, new(45, 0), 0.45f),
        ["objects destroyed, or marked for destruction this frame, are passed through"] = new(Origin, Right100, t =>
        {
            // The first object is destroyed and a frame has run; the second is only marked, with
            // no frame after it. Both must be ignored, which leaves the circle at 80 with its near
            // edge at 75.
            t.Engine.Destroy(Circle(t, 20, 0, 5).SceneObject);
            t.RunFrames(1);
            t.Engine.Destroy(Circle(t, 30, 0, 5).SceneObject);
            return Circle(t, 80, 0, 5);
        }, new(75, 0), 0.75f),
        ["a scaled object scales its radius by the larger scale factor and its offset by the scale"] = new(Origin, Right100, t =>
        {
            // The scale is set after the collider was added, so the cast must use the current
            // transform. The radius becomes 0.5·40 = 20 and the centre 60 - 10 = 50, so the near
            // edge is at 30.
            CircleCollider2D c = Circle(t, 60, 0, 0.5f);
            c.Transform.LocalScale = new Vector3(-20, 40, 1);
            // Mirrored on x: an offset of half a unit to the right lands 10 world units to the left.
            c.offset = new Vector2(0.5f, 0);
            return c;
        }, new(30, 0), 0.3f),
        ["each collider on an object counts: the nearer face wins"] = new(Origin, Right100, t =>
        {
            // Both circles share one centre, so the larger one, added second, has the nearer face:
            // 60 - 26 = 34.
            CircleCollider2D first = Circle(t, 60, 0, 5);
            return first.SceneObject.AddComponent(new CircleCollider2D { radius = 26 });
        }, new(34, 0), 0.34f),
    };

    /// <summary>
    /// Only the names go to the theory, since a case holds a delegate; the test looks the case up
    /// again by its key.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_line_cast_reports_the_first_collider_along_the_segment(string name)
    {
        Case c = Cases[name];
        using var t = new TestEngine();
        Collider2D? expected = c.Build(t);

        RaycastHit2D hit = t.Engine.Physics2D.Linecast(c.Start, c.End);

        // Compares by identity, so an equal collider on another object does not pass; for a miss
        // both sides are null.
        Assert.Same(expected, hit.collider);
        Assert.Equal(expected is not null, hit.hit);
        if (expected is not null)
        {
            Assert.Equal(c.Point.X, hit.point.X, 0.01f);
            Assert.Equal(c.Point.Y, hit.point.Y, 0.01f);
            Assert.Equal(c.Fraction, hit.fraction, 0.00001f);
            Assert.Equal(Vector2.Distance(c.Start, c.Point), hit.distance, 0.01f);
        }
    }

    [Fact]
    public void Casts_through_a_full_board_allocate_nothing_and_destroyed_colliders_leave_the_world()
    {
        using var t = new TestEngine();
        Borders(t);
        var balls = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            // Ten balls to a row, 52 apart, which is twice the radius, so neighbours touch; 30
            // rows make the 300.
            balls.Add(Circle(t, -234 + (52 * (i % 10)), 100 + (45 * (i / 10)), 26, trigger: true).SceneObject);
        }
        // One cast before measuring keeps first-use costs out of the measured run.
        t.Engine.Physics2D.Linecast(BoardStart, BoardEnd);

        Assert.Equal(0, Allocation.OfSteadyRun(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                t.Engine.Physics2D.Linecast(BoardStart, BoardEnd);
            }
        }));

        // Destruction completes as the frame runs, so the count is read after it; only the two
        // borders are left.
        balls.ForEach(b => t.Engine.Destroy(b));
        t.RunFrames(1);
        Assert.Equal(2, t.Engine.Physics2D.ColliderCount);
    }

    private static CircleCollider2D Circle(TestEngine t, float x, float y, float radius, bool trigger = false)
    {
        SceneObject o = t.Engine.CreateObject("ball");
        o.Tag = "Ball";
        o.Position = new Vector3(x, y, 0);
        return o.AddComponent(new CircleCollider2D { radius = radius, isTrigger = trigger });
    }

    private static BoxCollider2D Box(TestEngine t, float x, float y, Vector2 size)
    {
        SceneObject o = t.Engine.CreateObject("border");
        o.Tag = "Border";
        o.Position = new Vector3(x, y, 0);
        return o.AddComponent(new BoxCollider2D { size = size });
    }

    /// <summary>Long thin side borders whose inner faces stand at x = ±248, one sized, one scaled.</summary>
    private static (BoxCollider2D Left, BoxCollider2D Right) Borders(TestEngine t)
    {
        // Both boxes come out 4 wide and 2000 high, one by size and the other by scaling a unit
        // box, so each inner face is 2 units in from its centre at ±250.
        BoxCollider2D left = Box(t, -250, 0, new Vector2(4, 2000));
        BoxCollider2D right = Box(t, 250, 0, Vector2.One);
        right.Transform.LocalScale = new Vector3(4, 2000, 1);
        return (left, right);
    }
}
