using Florimble.Engine.Frames;
using Florimble.Engine.Input;

/// <summary>
/// Keys held for the engine's next frames, on top of whatever input the engine already had (a
/// test's touches): held keys are pressed in every sample, the others let go.
/// </summary>
internal sealed class Keyboard : IInputSource
{
    private readonly IInputSource? _under;
    private readonly HashSet<Key> _held = new();
    private readonly GameEngine _engine;

    public Keyboard(GameEngine engine)
    {
        _engine = engine;
        _under = engine.InputSource;
        engine.InputSource = this;
    }

    public void Sample(InputState state)
    {
        _under?.Sample(state);
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }
            if (_held.Contains(key))
            {
                state.PressKey(key);
            }
            else
            {
                state.ReleaseKey(key);
            }
        }
    }

    /// <summary>Holds the keys for <paramref name="frames"/> frames, then lets them go in the frame after.</summary>
    public void Hold(int frames, params Key[] keys)
    {
        _held.UnionWith(keys);
        for (int i = 0; i < frames; i++)
        {
            _engine.RunFrame(1f / 60f);
        }
        _held.ExceptWith(keys);
        _engine.RunFrame(1f / 60f);
    }

    /// <summary>
    /// Plays a line of key strokes, each one frame down and one frame up: "Tab Tab Enter";
    /// "Shift+Tab" holds Shift with the Tab; "Left*15" holds Left for 15 frames.
    /// </summary>
    public void Strokes(string line)
    {
        foreach (string stroke in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] timed = stroke.Split('*');
            int frames = timed.Length > 1 ? int.Parse(timed[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            Key[] keys = [.. timed[0].Split('+').Select(k => k == "Shift" ? Key.LeftShift : Enum.Parse<Key>(k))];
            Hold(frames, keys);
        }
    }
}
