/*
 * Checks the ShotScore a shot raises and the popups, sound and objects that follow from it. The
 * arcade tests lay a board, note cell centres or bubbles, shoot and then compare; the noting comes
 * first because the shot changes the board. The level test raises the score itself through Raise.
 * Shown finds the popups, and Screen and At put world points and controls in the same pixel space.
 * The last test holds the fall time formula against a running FallEffect.
 */
using System.Numerics;
using System.Reflection;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;
using Florimble.Tests.Arcade;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Feedback;

/// <summary>What a shot earns shows where it was earned: the popups, the landing of a drop, a big drop.</summary>
public class ShotFeedbackTests
{
    [Theory]
    // A group of three under row 0's cells 3 and 4, and the two bubbles that hung from it.
    [InlineData(new[] { "2--00---", "----1--", "-----1--" }, 3, 2)]
    [InlineData(new[] { "---00---" }, 3, 0)]
    // One bubble of the shot's colour: the shot sticks and removes nothing, so no event.
    [InlineData(new[] { "---0----" }, 0, 0)]
    public void Arcade_raises_one_score_event_a_shot_with_each_part_at_the_centre_of_its_places(string[] rows, int popped, int dropped)
    {
        using var arcade = new ArcadeField();
        arcade.FreezeDescent();
        arcade.Lay(rows);
        var heard = new List<ShotScore>();
        arcade.M.Scored += heard.Add;
        // The shot comes to rest at row 1, cell 3, and makes a group with the two bubbles above
        // it. The places are worked out before the shot with the descent frozen, as moving rows
        // would carry them past the 0.01 tolerance.
        Vector3[] group = [arcade.CellCentre(0, 3), arcade.CellCentre(0, 4), arcade.CellCentre(1, 3)];
        Vector3[] fell = [arcade.CellCentre(1, 4), arcade.CellCentre(2, 5)];

        arcade.Shoot(90f, Bubble.Type.Color1);

        if (popped + dropped == 0)
        {
            Assert.Empty(heard);
            return;
        }
        ShotScore s = Assert.Single(heard);
        var near = new VectorNear(0.01f);
        Assert.Equal((popped, popped * 10, dropped, dropped * 10), (s.Popped, s.PopPoints, s.Dropped, s.DropPoints));
        Assert.Equal(Mean(group), s.PopCentre, near);
        // With no drop the centre is the zero vector and fell is not used. On the first board 3
        // popped give 30 and 2 dropped give 20; the 50 in all is also the total score.
        Assert.Equal(dropped == 0 ? Vector3.Zero : Mean(fell), s.DropCentre, near);
        Assert.Equal(s.Points, arcade.M.totalScore);
    }

    [Fact]
    public void An_arcade_shot_shows_its_group_points_where_it_popped_and_its_drop_points_where_the_drop_lands_once_it_has()
    {
        using var arcade = new ArcadeField();
        // Four rows down first, so that the group pops clear of the top label, where popups stop.
        arcade.M.speedMoveDown = 0f;
        for (int i = 0; i < 200; i++)
        {
            arcade.M.OnMoveGird();
        }
        arcade.FreezeDescent();
        arcade.Lay("2--00---", "----1--", "-----1--");
        ShotScore score = default;
        arcade.M.Scored += s => score = s;
        // Taken before the shot, while the grid still holds them; the references tell later when
        // each one is destroyed.
        Bubble[] dropping = [arcade.Grid.Get(1, 4)!, arcade.Grid.Get(2, 5)!];

        arcade.Shoot(90f, Bubble.Type.Color1);

        Text pop = Assert.Single(Shown(arcade.Engine, "+30"));
        Assert.Equal(Screen(arcade.Engine, score.PopCentre), At(pop), new VectorNear(1f));
        Assert.Empty(Shown(arcade.Engine, "+20"));

        // The drop's points come when it has landed: after its lower bubble, by the time of its upper one.
        int frames = 0;
        // The cap of 300 frames keeps a missing popup from looping for ever; the Assert.Single
        // below then fails instead.
        while (Shown(arcade.Engine, "+20").Count == 0 && frames++ < 300)
        {
            arcade.T.RunFrames(1);
        }
        Assert.True(dropping[0].SceneObject.IsDestroyed || dropping[1].SceneObject.IsDestroyed, "the drop's points came before any of it landed");
        // One more frame is the only leeway: at the popup at least one bubble is gone, and a frame
        // later both must be.
        arcade.T.RunFrames(1);
        Assert.True(dropping[0].SceneObject.IsDestroyed && dropping[1].SceneObject.IsDestroyed, "the drop's points came long before it landed");
        Text drop = Assert.Single(Shown(arcade.Engine, "+20"));
        float bottom = arcade.Rect.bottom;
        Vector3 landing = Screen(arcade.Engine, new Vector3(score.DropCentre.X, bottom, 0f));
        Assert.Equal(landing.X, drop.Centre.X, 1f);
        // R is in world units, so dividing by units per pixel makes it pixels; the popup may sit
        // from the landing line up to three radii above it.
        Assert.InRange(drop.Centre.Y, landing.Y, landing.Y + (3f * arcade.R / UnitsPerPixel(arcade.Engine)));
        Assert.Empty(Shown(arcade.Engine, "Big drop!"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(14, true)]
    public void A_drop_of_six_or_more_lands_with_a_splash_a_word_and_its_sound_in_level_mode_too(int dropped, bool big)
    {
        // Level mode scores through the same event; here the fixture raises it as the level's rule would.
        using var level = new LevelScene(LevelScene.Level("01234567", "0123456"));
        Vector3 popAt = level.CellCentre(5, 2);
        Vector3 dropAt = level.CellCentre(7, 4);
        // Six dropped make 6 * 40, shown as +240. None of the cases makes 90, so the popups of the
        // pop and the drop cannot be mistaken for each other.
        Raise(level.M, new ShotScore(3, popAt, 90, dropped, dropAt, dropped * 40));

        Text pop = Assert.Single(Shown(level.Engine, "+90"));
        Assert.Equal(Screen(level.Engine, popAt), At(pop), new VectorNear(1f));
        string points = "+" + (dropped * 40).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < 120 && Shown(level.Engine, points).Count == 0; i++)
        {
            level.Frames(1);
        }

        Assert.Single(Shown(level.Engine, points));
        Assert.Equal(big, Shown(level.Engine, "Big drop!").Count == 1);
        Assert.Equal(big, level.Engine.Objects.Any(o => o.Name == "Big drop"));
        Assert.Equal(big ? 1 : 0, level.SoundCount("big_drop"));
    }

    [Theory]
    [InlineData(100f, 60)]
    [InlineData(100f, 300)]
    [InlineData(3f, 60)]
    [InlineData(720f, 300)]
    public void The_time_a_drop_takes_to_land_is_the_time_its_falling_bubble_takes(float height, int framesPerSecond)
    {
        using var t = new TestEngine();
        float dt = 1f / framesPerSecond;
        SceneObject bubble = t.Engine.CreateObject("Falling");
        bubble.Position = new Vector3(0f, height, 0f);
        // Starting speed, angle and lower limit are all zero, so the bubble falls the whole height
        // from rest, and its being destroyed marks the landing.
        FallEffect fall = bubble.AddComponent<FallEffect>();
        (fall.gravity, fall.initialVelocity, fall.initialAngle, fall.lowerLimit) = (FallEffect.RemovalGravity, 0f, 0f, 0f);
        int frames = 0;
        while (!bubble.IsDestroyed && frames < 10_000)
        {
            t.RunFrames(1, dt);
            frames++;
        }

        // The formula gets the same dt as the frames, so the counts must agree exactly; rounding
        // only takes off the float error of dividing seconds back into frames.
        Assert.Equal(frames, (int)MathF.Round(FallEffect.SecondsToFall(height, FallEffect.RemovalGravity, dt) / dt));
    }

    /// <summary>
    /// ReportScore is not public and is found by name, so renaming it still compiles and fails only
    /// when the test runs.
    /// </summary>
    private static void Raise(PlayController play, ShotScore score) =>
        typeof(PlayController).GetMethod("ReportScore", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(play, [score]);

    /// <summary>
    /// The object's name is checked too, so the same text on another control does not count, nor
    /// does a popup that is hidden or being destroyed.
    /// </summary>
    private static List<Text> Shown(GameEngine e, string text) =>
        [.. e.Components.OfType<Text>().Where(t => t.text == text && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsDestroying && t.SceneObject.Name == "Score popup")];

    /// <summary>A world point on screen, in pixels, as a control's place is (z 0).</summary>
    private static Vector3 Screen(GameEngine e, Vector3 world) => e.WorldToScreenPoint(world) with { Z = 0f };

    private static Vector3 At(Text t) => new(t.Centre, 0f);

    private static float UnitsPerPixel(GameEngine e) => e.MainCamera!.UnitsPerPixel(e.Input.ScreenHeight);

    private static Vector3 Mean(Vector3[] v) => v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length;
}
