/*
 * Checks the state a level scene holds after it starts, before a shot has flown. Each test builds
 * its own LevelScene from rows of text, where a digit stands for a colour and '-' for an empty
 * cell, then reads the result from s.M, its Grid and the engine. Expected values are worked out
 * from the bubble radius R or from the level text, so they hold for whatever size the scene gets.
 * The last test also swaps the two waiting bubbles, with Dress and Picture setting and reading
 * what they show.
 */
using System.Numerics;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Tests.LevelMode;

/// <summary>The level set-up: board rectangle, ceiling, the laid-out level, the shooter and next bubbles, the swap.</summary>
public class LevelSetupTests
{
    /// <summary>
    /// Touching circles of radius r in rows shifted by half a bubble lie sqrt((2r)² - r²) = r·√3
    /// apart vertically, hence this factor per row.
    /// </summary>
    private const float Sqrt3 = 1.7320508f;

    [Theory]
    [InlineData(540, 960, false)] // wide phone: row 14's centres lie on the bottom edge
    [InlineData(660, 1000, true)] // ratio 0.66, neither tablet nor wide phone: five radii more
    [InlineData(768, 1024, false)] // tablet
    public void The_board_rectangle_and_the_ceiling_follow_the_screen_shape(int width, int height, bool taller)
    {
        using var s = new LevelScene(LevelScene.Level("0-------"), width: width, height: height);

        float r = s.R;
        float bottom = s.Engine.ScreenToWorldPoint(UIGamePlay.Local(s.Engine)!.posBottom!.Position).Y;
        // One radius leads from the ceiling down to row 0's centres and 14 row steps lead on to
        // row 14, which is why the plain height ends exactly on those centres.
        float expectedHeight = r + (r * 14f * Sqrt3) + (taller ? 5f * r : 0f);
        // Eight columns of diameter 2R give the width of 16R, and a left edge at -8R centres the
        // board on x = 0.
        Assert.Equal(-8f * r, s.Rect.left, 3);
        Assert.Equal(16f * r, s.Rect.width, 3);
        Assert.Equal(bottom, s.Rect.bottom, 3);
        Assert.Equal(expectedHeight, s.Rect.height, 3);
        // The ceiling object stands on the rectangle's top edge, which is measured up from the
        // bottom, so the taller shape raises it by the same 5R.
        Vector3 compressor = s.M.compressor!.Position;
        Assert.Equal(0f, compressor.X, 3);
        Assert.Equal(bottom + expectedHeight, compressor.Y, 3);
        Assert.Equal(-1f, compressor.Z);
    }

    [Fact]
    public void Every_cell_of_the_level_is_laid_out_at_its_centre_with_its_colour()
    {
        // 'x' names no colour: it takes one picked from those laid out before it, here only '0'.
        string[] rows = ["0x-1--2-", "-3--4---", "--------", "5-----6-", "--------", "--------", "--------", "--------", "--------", "7------3"];
        using var s = new LevelScene(LevelScene.Level(rows));

        for (int row = 0; row < G.rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                // Rows past the end of the text count as empty, so the loop also proves that
                // nothing was laid out below the last given row.
                char c = row < rows.Length ? rows[row][col] : '-';
                Bubble? b = s.M.Grid.Get(row, col);
                if (c == '-')
                {
                    Assert.Null(b);
                    continue;
                }
                Assert.NotNull(b);
                // The digit is one lower than the enum value: '0' gives 1, which is Color1, and
                // '6' gives 7.
                Assert.Equal(c == 'x' ? Bubble.Type.Color1 : (Bubble.Type)(c - '0' + 1), b.type);
                Assert.Equal(s.CellCentre(row, col), b.Transform.Position);
            }
        }
        // The text holds ten cells that are not '-'. Comparing totals also catches a bubble that
        // the grid counts but the loop could not reach.
        Assert.Equal(rows.Sum(r => r.Count(ch => ch != '-')), s.M.Grid.Count);
        Assert.False(s.M.emptyBoardNotice!.ActiveSelf);
        Assert.Contains("level: 0/0", s.T.Messages);
    }

    [Fact]
    public void The_shooter_takes_the_colour_the_first_next_bubble_showed_and_a_fresh_next_is_drawn_from_the_board()
    {
        string level = LevelScene.Level("01234560");
        var boardColours = new[] { Bubble.Type.Color1, Bubble.Type.Color2, Bubble.Type.Color3, Bubble.Type.Color4, Bubble.Type.Color5, Bubble.Type.Color6, Bubble.Type.Color7 };
        // The colours are drawn at random, so one seed could match by luck; eight seeds make a
        // wrong link between the first next bubble and the shooter show up.
        for (ulong seed = 1; seed <= 8; seed++)
        {
            var made = new List<Bubble>();
            using var s = new LevelScene(level, seed: seed, beforeStart: m =>
            {
                // The ball template is wrapped before the level starts: the new one still builds
                // through the old one but notes each Bubble in creation order. That is the only
                // way to reach the first next bubble, which is gone by the time the assertions
                // run.
                ObjectTemplate ball = m.ball!;
                m.ball = new ObjectTemplate(ball.Name, e =>
                {
                    SceneObject o = ball.Build(e);
                    made.Add(o.GetComponent<Bubble>()!);
                    return o;
                });
            });

            // Eight board bubbles, then the first next bubble, the shooter and the next bubble that replaced it.
            Assert.Equal(11, made.Count);
            (Bubble firstNext, Bubble shooter, Bubble next) = (made[8], made[9], made[10]);
            Assert.Same(shooter, s.M.Shooter);
            Assert.Same(next, s.M.Next);
            Assert.True(firstNext.SceneObject.IsDestroyed);
            Assert.Equal(firstNext.type, shooter.type);
            Assert.Contains(firstNext.type, boardColours);
            Assert.Contains(next.type, boardColours);
            Vector3 launcher = s.M.GetShooterPosition();
            Assert.Equal(launcher, shooter.Transform.Position);
            Assert.Equal(launcher + new Vector3(0f, -2.5f * s.R, 0f), next.Transform.Position);
            Assert.Equal(shooter.Transform.LocalScale * 1.1f, next.Transform.LocalScale);
        }
    }

    [Theory]
    [InlineData(new[] { "--------" }, 0, "level: 0/0")]
    [InlineData(new[] { "01------" }, 3, "level: 3/0")] // one past the last and beyond
    public void A_level_without_bubbles_loads_no_shooter_shows_the_notice_and_a_release_is_harmless(string[] rows, int level, string logged)
    {
        using var s = new LevelScene(LevelScene.Level(rows), level: level);

        Assert.Equal(0, s.M.Grid.Count);
        Assert.Null(s.M.Shooter);
        Assert.Null(s.M.Next);
        Assert.True(s.M.emptyBoardNotice!.ActiveInHierarchy);
        Assert.Contains(logged, s.T.Messages);

        // A full press and release is the gesture that would normally fire. With no shooter loaded
        // it must neither throw nor set Fired.
        s.Touch(TouchPhase.Began, s.Toward(60f));
        s.Touch(TouchPhase.Ended, s.Toward(60f));
        s.Frames(5);

        Assert.Equal(0, s.Engine.UnhandledExceptions);
        Assert.False(s.M.Fired);
        // Zero bubbles on the grid is also what a won board looks like, so an empty start must not
        // be reported as a win.
        Assert.DoesNotContain("win game", s.T.Messages);
        Assert.DoesNotContain("lose game", s.T.Messages);
    }

    [Fact]
    public void Swapping_twice_gives_back_both_colours_and_pictures_and_never_moves_the_bubbles()
    {
        using var s = new LevelScene(LevelScene.Level("01------"));
        Bubble shooter = s.M.Shooter!;
        Bubble next = s.M.Next!;
        // The drawn colours may be equal, which would hide a swap, so both bubbles get known and
        // different ones first.
        Dress(shooter, Bubble.Type.Color1, s.M._bubble_1!);
        Dress(next, Bubble.Type.Color2, s.M._bubble_2!);
        (Vector3, Vector3, Vector3, Vector3) placement = (shooter.Transform.Position, shooter.Transform.LocalScale, next.Transform.Position, next.Transform.LocalScale);

        BubbleManager.istance(s.Engine)!.ChangeBubble();
        // Colour and picture are compared together, because swapping only one of them would leave
        // a bubble that looks different from what it matches.
        Assert.Equal((Bubble.Type.Color2, s.M._bubble_2, Bubble.Type.Color1, s.M._bubble_1), (shooter.type, Picture(shooter), next.type, Picture(next)));

        BubbleManager.istance(s.Engine)!.ChangeBubble();
        Assert.Equal((Bubble.Type.Color1, s.M._bubble_1, Bubble.Type.Color2, s.M._bubble_2), (shooter.type, Picture(shooter), next.type, Picture(next)));
        Assert.Equal(placement, (shooter.Transform.Position, shooter.Transform.LocalScale, next.Transform.Position, next.Transform.LocalScale));
        // The swap exchanges values between two objects that stay in their roles, so references to
        // Shooter and Next remain valid afterwards.
        Assert.Same(shooter, s.M.Shooter);
        Assert.Same(next, s.M.Next);
    }

    /// <summary>
    /// Sets type and sprite separately, since assigning the type alone is not relied on to change
    /// the picture.
    /// </summary>
    private static void Dress(Bubble b, Bubble.Type type, Sprite picture)
    {
        b.type = type;
        b.SceneObject.GetComponent<SpriteRenderer>()!.sprite = picture;
    }

    private static Sprite? Picture(Bubble b) => b.SceneObject.GetComponent<SpriteRenderer>()!.sprite;
}
