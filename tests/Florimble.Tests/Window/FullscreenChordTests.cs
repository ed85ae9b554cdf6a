using Florimble.Raylib.Input;

public class FullscreenChordTests
{
    [Theory]
    // Frames as the keyboard has them ('a' Alt held, 'e' Enter down, '-' neither), what the game sees of Enter, and the toggles.
    [InlineData("e e - e", "E E - E", 0)] // plain Enter reaches the game
    [InlineData("a ae ae a -", "- - - - -", 1)] // the chord's Enter never does, however long it is held
    [InlineData("ae - ae", "- - -", 2)] // a chord tapped between two samples still toggles, once
    [InlineData("a ae e e - e", "- - - - - E", 1)] // Alt let go first: Enter stays the window's until it is let go too
    [InlineData("e ae ae -", "E E E -", 0)] // Alt pressed while Enter is held is no chord
    public void Alt_Enter_toggles_fullscreen_and_its_Enter_is_kept_from_the_game(string keys, string game, int toggles)
    {
        var chord = new FullscreenChord();
        bool seen = false;
        var shown = new List<string>();
        int toggled = 0;
        foreach (string frame in keys.Split(' '))
        {
            seen = chord.GameEnter(frame.Contains('a', StringComparison.Ordinal), frame.Contains('e', StringComparison.Ordinal), seen);
            shown.Add(seen ? "E" : "-");
            toggled += chord.TakeToggle() ? 1 : 0;
        }

        Assert.Equal(game, string.Join(' ', shown));
        Assert.Equal(toggles, toggled);
    }
}
