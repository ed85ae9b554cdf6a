using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;

/// <summary>
/// A gamepad held for the engine's next frames, on top of whatever input the engine already had:
/// held buttons are pressed in every sample, the others let go, and the left stick is where it was set.
/// </summary>
internal sealed class Gamepad : IInputSource
{
    private readonly IInputSource? _under;
    private readonly HashSet<PadButton> _held = new();
    private readonly GameEngine _engine;
    private float _x;
    private float _y;

    public Gamepad(GameEngine engine)
    {
        _engine = engine;
        _under = engine.InputSource;
        engine.InputSource = this;
    }

    public void Sample(InputState state)
    {
        _under?.Sample(state);
        foreach (PadButton button in Enum.GetValues<PadButton>())
        {
            if (_held.Contains(button))
            {
                state.PressButton(button);
            }
            else if (button != PadButton.None)
            {
                state.ReleaseButton(button);
            }
        }
        state.SetAxis(PadAxis.LeftX, _x);
        state.SetAxis(PadAxis.LeftY, _y);
    }

    /// <summary>Holds these buttons and the stick there from the next frame on, until set again.</summary>
    public void Set(float x = 0f, float y = 0f, params PadButton[] buttons)
    {
        _held.Clear();
        _held.UnionWith(buttons);
        _x = x;
        _y = y;
    }

    /// <summary>
    /// Plays a line of strokes, each held for its frames (one unless "*N" says) and then let go for a
    /// frame: "A A" presses A twice; "DpadLeft*30" holds the d-pad's left for 30 frames; "x=0.5"
    /// and "y=-1" hold the left stick (raw, before the dead zone); "A+x=1" holds both; "x=1*20>x=0.4*20"
    /// goes from one hold to the next with no letting go between.
    /// </summary>
    public void Strokes(string line)
    {
        foreach (string stroke in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string segment in stroke.Split('>'))
            {
                string[] timed = segment.Split('*');
                int frames = timed.Length > 1 ? int.Parse(timed[1], CultureInfo.InvariantCulture) : 1;
                float x = 0f;
                float y = 0f;
                var buttons = new List<PadButton>();
                foreach (string part in timed[0].Split('+'))
                {
                    if (part.StartsWith("x=", StringComparison.Ordinal))
                    {
                        x = float.Parse(part[2..], CultureInfo.InvariantCulture);
                    }
                    else if (part.StartsWith("y=", StringComparison.Ordinal))
                    {
                        y = float.Parse(part[2..], CultureInfo.InvariantCulture);
                    }
                    else
                    {
                        buttons.Add(Enum.Parse<PadButton>(part));
                    }
                }
                Set(x, y, [.. buttons]);
                for (int i = 0; i < frames; i++)
                {
                    _engine.RunFrame(1f / 60f);
                }
            }
            Set();
            _engine.RunFrame(1f / 60f);
        }
    }
}
