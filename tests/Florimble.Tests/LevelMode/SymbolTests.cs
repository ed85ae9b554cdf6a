/*
 * Checks that the pictures on screen agree with the symbol switch and with each bubble's colour.
 * BubbleSymbols.Set flips the switch for one engine, and the tests then read sprites straight
 * away, without running a frame, so a change that waited for the next update would fail. Pictures
 * sums up the bubbles in a level scene as one word, the guide line is tested in an arcade field,
 * and the atlas test compares the names the code asks for with the committed listing.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Rendering;
using Florimble.Raylib.Drawing;
using Florimble.Tests.Arcade;

namespace Florimble.Tests.LevelMode;

/// <summary>The colour-blind symbols: on every bubble while the switch is on, at the guide line's end, and in the atlas the window loads.</summary>
public class SymbolTests
{
    [Fact]
    public void The_switch_marks_live_new_and_falling_bubbles_at_once_with_their_own_colour_and_off_restores_the_plain_pictures()
    {
        using var s = new LevelScene(LevelScene.Level("00000000", "-1----2-", "--3-----"));
        Assert.Equal("plain", Pictures(s.Engine));

        BubbleSymbols.Set(s.Engine, true);
        Assert.Equal("marked", Pictures(s.Engine));
        // Loads another bubble while the switch is on, since new bubbles must pick the marked
        // picture themselves and not wait for the next toggle.
        s.M.LoadShooterBubble();
        Assert.Equal("marked", Pictures(s.Engine));

        // The top row's colour, shot straight up, brings the whole row down with what hangs from it.
        s.M.Shooter!.type = Bubble.Type.Color1;
        // The type was assigned directly, so the picture has to be refreshed or it would still
        // show the colour drawn before.
        s.M.ShowBubbleArt();
        s.Shoot(90f);
        // Makes sure some bubbles really are falling; otherwise the next check would pass without
        // covering them.
        Assert.NotEmpty(s.Engine.FindObjectsOfType<FallEffect>());
        Assert.Equal("marked", Pictures(s.Engine));

        BubbleSymbols.Set(s.Engine, false);
        Assert.Equal("plain", Pictures(s.Engine));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_guide_line_ends_in_the_shooters_symbol_only_while_the_switch_is_on_and_follows_a_toggle_at_once(bool on)
    {
        using var s = new ArcadeField();
        s.Lay();
        // The placed bubble is Color2 while the line is drawn for Color6, so a symbol taken from
        // the bubble on the board would be noticed.
        s.Place(11, 3, Bubble.Type.Color2);
        LineShooter line = s.M.line!;
        BubbleSymbols.Set(s.Engine, on);

        line.Draw(new Vector3(0f, 1f, 0f), Bubble.Type.Color6);

        SpriteRenderer symbol = line.symbol!;
        Assert.Equal(on, symbol.SceneObject.ActiveSelf);
        if (on)
        {
            Assert.Equal(("symbol_6", line.lastPosition), (symbol.sprite?.Name, symbol.Transform.Position));
        }
        // The line is not drawn again here: the toggle alone has to show or hide the symbol.
        BubbleSymbols.Set(s.Engine, !on);
        Assert.Equal(!on, symbol.SceneObject.ActiveSelf);
        // When the case started with the switch off, it is on by now, so hiding the line must win
        // over the switch.
        line.HideLine();
        Assert.False(symbol.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_symbol_picture_the_game_names_is_in_the_committed_atlas_at_bubble_size()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets");
        var problems = new List<string>();
        Dictionary<string, AtlasRect> atlas = AtlasIndex.Parse(File.ReadAllText(Path.Combine(folder, "atlas.txt")), 1024, 1024, problems);

        IEnumerable<string> names = Enum.GetValues<Bubble.Type>().Where(t => t != Bubble.Type.None)
            .SelectMany(t => new[] { BubbleSymbols.MarkedName(t)!, BubbleSymbols.SymbolName(t)! })
            .Append("icon_settings");
        Assert.Empty(problems);
        // A name missing from the atlas yields (0, 0), so it fails the size check and is reported
        // like a picture of the wrong size.
        Assert.All(names, n => Assert.Equal((64, 64), atlas.TryGetValue(n, out AtlasRect r) ? (r.Width, r.Height) : (0, 0)));
    }

    /// <summary>"plain" or "marked" when every bubble with a picture shows its own colour's plain or marked picture; otherwise the odd ones out.</summary>
    private static string Pictures(GameEngine e)
    {
        List<(Bubble.Type Type, string Name)> shown = [.. e.FindObjectsOfType<Bubble>()
            .Select(b => (b.type, b.SceneObject.GetComponent<SpriteRenderer>()?.sprite?.Name))
            .Where(p => p.Name is not null)
            .Select(p => (p.type, p.Name!))];
        // All() is true for an empty list, so without this floor a scene with no pictures would
        // pass as "plain".
        Assert.True(shown.Count >= 6, $"only {shown.Count} bubbles with pictures");
        foreach (string kind in new[] { "plain", "marked" })
        {
            string prefix = kind == "plain" ? "bubble_" : "marked_";
            // The number in the name is the enum value, so Color1 must show "bubble_1" or
            // "marked_1"; one bubble in the wrong colour or style rules out that kind.
            if (shown.All(p => p.Name == prefix + (int)p.Type))
            {
                return kind;
            }
        }
        return string.Join(", ", shown.Select(p => $"{p.Type}={p.Name}"));
    }
}
