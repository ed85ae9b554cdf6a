using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

/// <summary>A scroll view over a long grid: what it clips is neither laid out again, nor hit-tested, nor drawn.</summary>
public sealed class ScrollCullingTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private GameEngine E => _t.Engine;

    /// <summary>A view 300 pixels high showing three rows of a two-column grid of 100-pixel buttons, with a label in each.</summary>
    private (ScrollView View, GridLayout Grid, ScrollBar Bar, List<Button> Buttons) List(int count)
    {
        SceneObject viewObject = E.CreateObject("view");
        viewObject.Position = new Vector3(270, 600, 0);
        ScrollView view = viewObject.AddComponent<ScrollView>();
        view.size = new Vector2(220, 300);
        GridLayout grid = E.CreateObject("grid", viewObject).AddComponent<GridLayout>();
        grid.columns = 2;
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = Vector2.Zero;
        view.content = grid;
        ScrollBar bar = viewObject.AddComponent<ScrollBar>();
        view.scrollbar = bar;
        var buttons = new List<Button>();
        for (int i = 0; i < count; i++)
        {
            SceneObject o = E.CreateObject("item " + i, grid.SceneObject);
            Button b = o.AddComponent<Button>();
            b.size = new Vector2(100, 100);
            b.AddListener("press", () => { });
            E.CreateObject("label", o).AddComponent<Text>().text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            buttons.Add(b);
        }
        _t.RunFrames(2);
        return (view, grid, bar, buttons);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(2000)]
    public void Only_the_cells_in_the_window_are_measured_by_a_touch_and_none_is_placed_again_while_nothing_changes(int count)
    {
        (ScrollView view, GridLayout grid, ScrollBar bar, List<Button> buttons) = List(count);

        // The window shows rows 0 to 2: six buttons, each with its label.
        Assert.Equal(6, buttons.Count(b => b.clipPlace == ClipPlace.InView));
        Assert.All(buttons.Skip(6), b => Assert.NotEqual(ClipPlace.InView, b.clipPlace));
        Assert.All(buttons, b => Assert.Equal(b.clipPlace, b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.clipPlace));
        Assert.Same(buttons[3], E.HitTester.HitAt(new Vector2(320, 650)));
        Assert.Equal(6, E.HitTester.LastMeasured);
        // Below the window lies item 6; it is clipped, so nothing is hit there.
        Assert.Null(E.HitTester.HitAt(new Vector2(220, 400)));
        Assert.Equal(6, E.HitTester.LastMeasured);

        long placed = grid.Placements;
        _t.RunFrames(1);
        Assert.Equal(placed, grid.Placements);

        // Scrolled to the bottom: the last three rows are the ones measured, and still nothing is placed again.
        bar.value = 0f;
        _t.RunFrames(1);
        Assert.Equal(placed, grid.Placements);
        Assert.Same(buttons[count - 1], E.HitTester.HitAt(new Vector2(320, 500)));
        Assert.Equal(6, E.HitTester.LastMeasured);
        Assert.Equal(ClipPlace.InView, buttons[count - 6].clipPlace);
        if (count > 100)
        {
            // Far from the window: out of the keyboard's reach too.
            Assert.Equal(ClipPlace.Far, buttons[0].clipPlace);
        }
        Assert.Equal(count / 2 * 100f, grid.ContentHeight);
        Assert.Equal((count / 2 * 100f) - 300f, view.Overflow);
    }

    [Fact]
    public void A_child_added_or_switched_is_placed_with_those_after_it_only()
    {
        (_, GridLayout grid, _, List<Button> buttons) = List(40);

        long placed = grid.Placements;
        SceneObject added = E.CreateObject("added", grid.SceneObject);
        added.AddComponent<Button>().size = new Vector2(100, 100);
        _t.RunFrames(1);
        Assert.Equal(placed + 1, grid.Placements);
        Assert.Equal(new Vector3(50, -2050, 0), added.Transform.LocalPosition);

        // Item 30 switched off: the ten after it move up a cell.
        buttons[30].SceneObject.SetActive(false);
        _t.RunFrames(1);
        Assert.Equal(placed + 11, grid.Placements);
        Assert.Equal(new Vector3(50, -1550, 0), buttons[31].Transform.LocalPosition);
        Assert.Equal(new Vector3(150, -1950, 0), added.Transform.LocalPosition);

        E.Destroy(buttons[0].SceneObject);
        _t.RunFrames(2);
        Assert.Equal(new Vector3(50, -50, 0), buttons[1].Transform.LocalPosition);

        // A new cell size places every cell.
        placed = grid.Placements;
        grid.cellSize = new Vector2(90, 90);
        _t.RunFrames(1);
        Assert.Equal(placed + 39, grid.Placements);
    }

    // Guards against a component made on a switched-off object never starting once the start step stopped looking at such components every frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_made_switched_off_starts_once_its_object_is_on_or_moved_under_an_active_parent(bool byMove)
    {
        SceneObject offParent = E.CreateObject("off");
        offParent.SetActive(false);
        SceneObject o = E.CreateObject("late", offParent);
        Button late = o.AddComponent<Button>();
        _t.RunFrames(3);
        Assert.Equal(LifeStage.Created, late.Stage);

        if (byMove)
        {
            o.Transform.SetParent(E.CreateObject("on").Transform);
        }
        else
        {
            offParent.SetActive(true);
        }
        _t.RunFrames(1);
        Assert.Equal(LifeStage.Started, late.Stage);
    }
}
