using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

/// <summary>The keyboard's focus on a screen of buttons: its order, its moves, presses, layers and scroll views.</summary>
public sealed class FocusNavigatorTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Keyboard _keys;
    private readonly Gamepad _pad;
    private readonly List<string> _pressed = new();

    public FocusNavigatorTests()
    {
        _keys = new Keyboard(_t.Engine);
        _pad = new Gamepad(_t.Engine);
    }

    public void Dispose() => _t.Dispose();

    private GameEngine E => _t.Engine;

    private string? Focused => E.Focus.Focused?.SceneObject.Name;

    private Button Add(string name, float x, float y, int layer = 0, SceneObject? parent = null, float size = 80f)
    {
        SceneObject o = E.CreateObject(name, parent);
        o.Position = new Vector3(x, y, 0f);
        Button b = o.AddComponent<Button>();
        b.size = new Vector2(size, size);
        b.layer = layer;
        b.AddListener("press", () => _pressed.Add(name));
        return b;
    }

    /// <summary>
    /// Three rows: A B C on top (C a little lower, still in that row), D alone in the middle, E and F
    /// at the bottom, made out of order so that creation order cannot pass for reading order.
    /// </summary>
    private void SixButtons()
    {
        Add("F", 450, 200);
        Add("C", 450, 815);
        Add("A", 90, 800);
        Add("D", 270, 500);
        Add("B", 270, 800);
        Add("E", 90, 200);
        _t.RunFrames(1);
    }

    [Theory]
    [InlineData("Tab", "A", "")] // the first key only shows where the focus is
    [InlineData("Enter", "A", "")]
    [InlineData("Tab Tab Tab", "C", "")]
    [InlineData("Tab Tab Tab Tab Tab Tab Tab", "A", "")] // wraps after F
    [InlineData("Tab Shift+Tab", "F", "")] // back from the first wraps to the last
    [InlineData("Tab Tab Tab Shift+Tab", "B", "")]
    [InlineData("Tab Right Right", "C", "")]
    [InlineData("Tab Left Up", "A", "")] // nothing that way: the focus stays
    [InlineData("Tab Down", "E", "")] // straight below wins over the nearer D off to the side
    [InlineData("Tab Right Down", "D", "")]
    [InlineData("Tab Right Right Down Left", "E", "")]
    [InlineData("Tab Right Down Up", "B", "")]
    [InlineData("Tab Tab Enter", "B", "B")]
    [InlineData("Tab Down Space Space", "E", "E E")]
    public void Keys_move_the_focus_in_reading_order_and_by_direction_and_press_the_focused_button(string strokes, string focused, string pressed)
    {
        SixButtons();

        _keys.Strokes(strokes);

        Assert.Equal(focused, Focused);
        Assert.Equal(pressed, string.Join(' ', _pressed));
        Assert.True(E.Focus.RingShown);
    }

    [Theory]
    [InlineData("A", "A", "")] // the first press only shows where the focus is, as a key does
    [InlineData("B", "A", "")] // B is a screen's way back, not the focus's
    [InlineData("A A", "A", "A")]
    [InlineData("DpadRight DpadRight DpadDown A", "D", "D")]
    [InlineData("DpadDown DpadDown DpadUp", "A", "")]
    [InlineData("RightShoulder RightShoulder RightShoulder", "C", "")]
    [InlineData("LeftShoulder LeftShoulder", "F", "")] // back from the first wraps to the last
    [InlineData("x=1 x=1 y=-1 A", "D", "D")] // the stick as the d-pad
    [InlineData("A x=0.6+y=-0.7", "E", "")] // on a slant, along its stronger axis
    [InlineData("A x=0.45", "A", "")] // a small push is no move
    public void The_gamepad_moves_the_focus_as_the_keys_do_and_A_presses(string strokes, string focused, string pressed)
    {
        SixButtons();

        _pad.Strokes(strokes);

        Assert.Equal(focused, Focused);
        Assert.Equal(pressed, string.Join(' ', _pressed));
    }

    [Theory]
    [InlineData("DpadRight*20", 1)]
    [InlineData("DpadRight*40", 3)] // held: again after a pause, then steadily
    [InlineData("DpadRight DpadRight DpadRight", 3)]
    [InlineData("x=1*40", 3)]
    [InlineData("x=1*20>x=0.55*20", 3)] // a stick that comes back a little still holds its way
    [InlineData("x=1*20>x=0.4*20", 1)] // nearer the middle it lets go, and does not push again
    [InlineData("x=1>x=0.3>x=1", 2)]
    [InlineData("x=1*20>DpadLeft*20", 0)] // the d-pad over the stick: a new way moves at once
    public void A_direction_held_on_the_gamepad_moves_once_and_then_repeats_after_a_pause(string strokes, int reached)
    {
        for (int i = 0; i < 8; i++)
        {
            Add("n" + i, 40 + (i * 60), 500, size: 50f);
        }
        _t.RunFrames(1);
        _pad.Strokes("A");

        _pad.Strokes(strokes);

        Assert.Equal("n" + reached, Focused);
    }

    [Fact]
    public void A_stick_held_while_the_buttons_appear_moves_nothing_until_let_go()
    {
        // Aiming with the stick when the win panel slid in walked the focus along its buttons.
        _pad.Set(x: 1f);
        _t.RunFrames(5);
        SixButtons();
        _t.RunFrames(60);
        Assert.Equal("A", Focused);
        Assert.False(E.Focus.RingShown);

        _pad.Strokes("x=0 x=1 x=1");

        Assert.Equal("B", Focused);
    }

    [Fact]
    public void Until_the_player_moves_it_the_focus_follows_the_screen_as_it_settles()
    {
        // A win panel sliding in under the banner kept the focus on its second button for good.
        SixButtons();
        _keys.Strokes("Tab");
        Add("Next", 270, 900, layer: 5);
        Add("Menu", 270, 700, layer: 5);
        SceneObject banner = E.CreateObject("Banner");
        banner.Position = new Vector3(270, 900, 0f);
        Image strip = banner.AddComponent<Image>();
        strip.size = new Vector2(540, 100);
        strip.layer = 900;
        _t.RunFrames(1);
        Assert.Equal("Menu", Focused);

        banner.SetActive(false);
        _t.RunFrames(1);

        Assert.Equal("Next", Focused);
        Assert.True(E.Focus.RingShown);
    }

    [Theory]
    [InlineData("Tab", "D")] // the screen's choice comes before reading order
    [InlineData("Tab Tab", "E")]
    [InlineData("Tab Up", "B")]
    public void A_preferred_control_takes_the_first_focus_until_the_player_moves_it(string strokes, string focused)
    {
        SixButtons();
        E.Focus.preferredFocus = E.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "D");

        _keys.Strokes(strokes);

        Assert.Equal(focused, Focused);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("kept from the keyboard")] // as the advertising banner is
    [InlineData("switched off")]
    [InlineData("parent switched off")]
    [InlineData("takes no touches")]
    [InlineData("below the minimum layer")]
    [InlineData("covered by a higher picture")]
    public void A_button_that_cannot_be_used_is_passed_by(string why)
    {
        SceneObject group = E.CreateObject("group");
        Add("A", 90, 800, layer: 5);
        Button b = Add("B", 270, 800, layer: 5, parent: group);
        Add("C", 450, 800, layer: 5);
        switch (why)
        {
            case "not interactable":
                b.interactable = false;
                break;
            case "kept from the keyboard":
                b.focusable = false;
                break;
            case "switched off":
                b.SceneObject.SetActive(false);
                break;
            case "parent switched off":
                group.SetActive(false);
                break;
            case "takes no touches":
                b.raycastTarget = false;
                break;
            case "below the minimum layer":
                b.layer = 4;
                E.Focus.minimumLayer = 5;
                break;
            default:
                Image cover = E.CreateObject("cover").AddComponent<Image>();
                cover.Transform.Position = new Vector3(270, 800, 0);
                cover.size = new Vector2(100, 100);
                cover.layer = 6;
                break;
        }
        _t.RunFrames(1);

        _keys.Strokes("Tab Tab Enter");

        Assert.Equal(["A", "C"], E.Focus.Candidates.Select(c => c.SceneObject.Name));
        Assert.Equal("C", string.Join(' ', _pressed));
    }

    [Fact]
    public void An_open_panel_owns_the_keyboard_and_on_closing_gives_the_focus_back_where_it_was()
    {
        Add("A", 90, 800);
        Add("B", 270, 800);
        SceneObject panel = E.CreateObject("panel");
        Add("Yes", 150, 480, layer: 50, parent: panel);
        Add("No", 390, 480, layer: 50, parent: panel);
        panel.SetActive(false);
        _t.RunFrames(1);
        _keys.Strokes("Tab Tab");
        Assert.Equal("B", Focused);

        panel.SetActive(true);
        _keys.Strokes("Right Enter");
        Assert.Equal(["Yes", "No"], E.Focus.Candidates.Select(c => c.SceneObject.Name));
        Assert.Equal("No", string.Join(' ', _pressed));

        panel.SetActive(false);
        _t.RunFrames(1);
        Assert.Equal("B", Focused);

        E.Focus.minimumLayer = 60;
        _t.RunFrames(1);
        Assert.False(E.Focus.HasCandidates);
        Assert.Null(E.Focus.Focused);
    }

    [Fact]
    public void The_ring_shows_with_a_navigation_key_around_the_focused_button_and_hides_when_the_pointer_is_used()
    {
        SixButtons();
        _keys.Strokes("Tab Tab");
        SceneObject ring = E.Focus.RingObject!;
        Assert.True(ring.ActiveSelf);
        Assert.Equal(new Vector3(270, 800, 0), ring.Position);
        Image[] bands = [.. ring.Components.OfType<Image>()];
        Assert.All(bands, band => Assert.True(band.size.X > 80f && band.outlineWidth > 0f && !band.raycastTarget && band.layer > 0));

        E.Input.SetPointer(new Vector2(5, 5));
        _t.RunFrames(1);
        Assert.False(E.Focus.RingShown);
        Assert.False(ring.ActiveSelf);

        // After the pointer, the first key shows the focus again and presses nothing.
        _keys.Strokes("Enter");
        Assert.True(ring.ActiveSelf);
        Assert.Empty(_pressed);
    }

    /// <summary>A view 300 pixels high on a grid of 2 columns by 10 rows of 100-pixel cells, and a button below it.</summary>
    private (ScrollView View, ScrollBar Bar) ListOfTwenty(bool on = true) => ListOf(20, on);

    private (ScrollView View, ScrollBar Bar) ListOf(int count, bool on = true)
    {
        SceneObject viewObject = E.CreateObject("view");
        viewObject.SetActive(on);
        viewObject.Position = new Vector3(270, 600, 0);
        ScrollView view = viewObject.AddComponent<ScrollView>();
        view.size = new Vector2(220, 300);
        SceneObject content = E.CreateObject("grid", viewObject);
        GridLayout grid = content.AddComponent<GridLayout>();
        grid.columns = 2;
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(0, 0);
        view.content = grid;
        ScrollBar bar = viewObject.AddComponent<ScrollBar>();
        view.scrollbar = bar;
        for (int i = 0; i < count; i++)
        {
            Add("item " + i, 0, 0, parent: content, size: 100f);
        }
        Add("below", 270, 300);
        // The view lays its content out in its first frame; the keyboard sees it from the next.
        _t.RunFrames(2);
        return (view, bar);
    }

    [Fact]
    public void The_buttons_of_a_scroll_view_read_as_one_block_and_the_view_scrolls_to_show_the_focused_one()
    {
        (ScrollView view, ScrollBar bar) = ListOfTwenty();
        Assert.Equal(700f, view.Overflow);
        Assert.Equal([.. Enumerable.Range(0, 20).Select(i => "item " + i), "below"], E.Focus.Candidates.Select(c => c.SceneObject.Name));

        // From outside, the arrows reach only what the view shows, though hidden rows lie nearer.
        _keys.Strokes("Tab Shift+Tab Down Up");
        Assert.Equal("item 5", Focused);
        AssertInView(view);

        _keys.Strokes("Up Up Left Down Down Down Down");
        Assert.Equal("item 8", Focused);
        AssertInView(view);
        Assert.True(bar.value < 1f);

        _keys.Strokes("Up Up Up Up Shift+Tab");
        Assert.Equal("below", Focused);
        _keys.Strokes("Shift+Tab");
        Assert.Equal("item 19", Focused);
        AssertInView(view);
        Assert.Equal(0f, bar.value, 3);

        _keys.Strokes("Tab Tab");
        Assert.Equal("item 0", Focused);
        AssertInView(view);
        Assert.Equal(1f, bar.value, 3);
    }

    private void AssertInView(ScrollView view)
    {
        (_, float bottom, _, float height) = view.Viewport;
        UIControl f = E.Focus.Focused!;
        Assert.InRange(f.Centre.Y - (f.size.Y / 2f), bottom - 0.01f, bottom + height + 0.01f);
        Assert.InRange(f.Centre.Y + (f.size.Y / 2f), bottom - 0.01f, bottom + height + 0.01f);
    }

    [Fact]
    public void A_scroll_view_switched_on_has_its_buttons_in_place_for_the_keyboard_in_that_same_frame()
    {
        (ScrollView view, _) = ListOfTwenty(on: false);
        _keys.Strokes("Tab");
        Assert.Equal("below", Focused);

        view.SceneObject.SetActive(true);
        E.Destroy(E.Objects.First(o => o.Name == "below"));
        _t.RunFrames(1);

        Assert.Equal("item 0", Focused);
        AssertInView(view);
    }

    // Guards against the keyboard's frame growing with a long list: the navigator looked at every focus target each
    // frame and sorted its candidates again each frame, though only a few rows of the list were within its reach.
    [Theory]
    [InlineData(20)]
    [InlineData(4000)]
    public void A_long_list_costs_the_keyboard_what_a_short_one_does_and_the_focus_still_walks_all_of_it(int count)
    {
        (_, ScrollBar bar) = ListOf(count);
        bar.value = 0.5f;
        _t.RunFrames(2);

        // A still screen: a few rows looked at, nothing sorted again.
        long sorts = E.Focus.Sorts;
        _t.RunFrames(3);
        Assert.Equal(sorts, E.Focus.Sorts);
        Assert.InRange(E.Focus.LastLooked, 1, 50);

        // Up and down through rows that were far at first, with cells destroyed on the way: the near ones stay exactly those not far.
        _keys.Strokes("Tab");
        int first = int.Parse(Focused!["item ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        int steps = Math.Min(30, first / 2);
        E.Destroy(E.Objects.First(o => o.Name == "item " + (first + 1)));
        _keys.Strokes(string.Join(' ', Enumerable.Repeat("Up", steps)));
        Assert.Equal("item " + (first - (2 * steps)), Focused);
        E.Destroy(E.Objects.First(o => o.Name == "item " + (first - (2 * steps) + 5)));
        _keys.Strokes(string.Join(' ', Enumerable.Repeat("Down", steps)));
        // Back in the first cell, which now holds the item two on (both destroyed ones lay before it); the one before is the first item.
        Assert.Equal("item " + (first + 2), Focused);
        _keys.Strokes("Shift+Tab");
        Assert.Equal("item " + first, Focused);

        IReadOnlyList<UIControl> near = E.NearFocusTargets;
        Assert.Equal(near.Count, near.Distinct().Count());
        Assert.Equal(
            E.FocusTargets.Where(c => c.clipPlace != ClipPlace.Far && c.Stage != LifeStage.Destroyed).OrderBy(c => c.DrawOrder),
            near.OrderBy(c => c.DrawOrder));
        Assert.InRange(E.Focus.LastLooked, 1, 50);
    }
}
