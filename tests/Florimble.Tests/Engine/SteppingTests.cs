/*
 * Checks how many fixed steps StepClock gives for a stretch of wall time, and what input each step
 * sees when InputHandOver stands between reads and steps. The clock tests feed elapsed seconds to
 * Take and compare counts. The hand-over test plays a small script per case: a read action loads
 * ScriptedSource and calls Read, a step action calls BeginFrame and then Sample on one InputState,
 * which Describe turns into text. The joined texts are compared whole, so the word order in
 * Describe is part of each case.
 */
using System.Globalization;
using System.Numerics;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;

/// <summary>The window's fixed steps in wall time, and the input that a drawn frame hands to its steps.</summary>
public class SteppingTests
{
    /// <summary>
    /// The last two numbers are the steps in all and the most in one frame. At 144 frames a second,
    /// 300 / 144 is 2.08 steps a frame, so a frame takes 2 and now and then 3. With 400 ms frames,
    /// 0.25 s at 300 gives 75 steps, and five such frames give 375.
    /// </summary>
    [Theory]
    // The play asks for 300 steps a second: every frame rate gives 300 in a second of wall time.
    [InlineData(300, 1000.0 / 60, 60, 300, 5)]
    [InlineData(300, 1000.0 / 144, 144, 300, 3)]
    [InlineData(300, 1000.0 / 30, 30, 300, 10)]
    [InlineData(300, 2.0, 500, 300, 1)]
    // No target set: 60 steps a second.
    [InlineData(0, 1000.0 / 60, 60, 60, 1)]
    // A rate beyond any real one is held at 1,000.
    [InlineData(int.MaxValue, 1000.0 / 60, 60, 1000, 17)]
    // Frames longer than the catch-up limit: 75 steps each and the rest dropped, so the game slows.
    [InlineData(300, 400.0, 5, 375, 75)]
    public void Steps_follow_wall_time_up_to_the_catch_up_limit(int rate, double frameMs, int frames, int steps, int mostInAFrame)
    {
        var clock = new StepClock();
        // The first Take gives one step though no time has passed; it is made outside the loop so
        // that it stays out of the total.
        Assert.Equal(1, clock.Take(0, rate));
        var taken = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            taken.Add(clock.Take(frameMs / 1000, rate));
        }
        // The exact total needs the left-over part of a step to be carried to the next frame:
        // cutting 2.08 down to 2 in each of 144 frames would give 288, not 300.
        Assert.Equal(steps, taken.Sum());
        Assert.Equal(mostInAFrame, taken.Max());
    }

    [Fact]
    public void A_stall_costs_one_catch_up_and_then_the_pace_is_as_before()
    {
        var clock = new StepClock();
        clock.Take(0, 300);
        Assert.Equal(5, clock.Take(1.0 / 60, 300));
        // Two seconds away (a suspended laptop): a quarter of a second is caught up, the rest dropped.
        Assert.Equal(75, clock.Take(2.0, 300));
        // 2.0 s less the 0.25 s caught up leaves 1.75 s, compared to six decimals because the
        // times are floating point.
        Assert.Equal(1.75, clock.Dropped, 6);
        // Five again and not more: the dropped time must not come back as extra steps in later
        // frames.
        Assert.Equal(5, clock.Take(1.0 / 60, 300));
        // Nonsense from a clock adds nothing.
        Assert.Equal(0, clock.Take(double.NaN, 300));
        Assert.Equal(0, clock.Take(-1, 300));
    }

    /// <summary>
    /// Each case is its name, its actions in order, and one text per step with bars between. Items
    /// in one read are parted by a comma and a space, and a dash stands for a step that saw
    /// nothing.
    /// </summary>
    public static TheoryData<string, string[], string> HandOverCases => new()
    {
        {
            "a press and release read in one gap reach the first step whole; the steps after see no touch and no key",
            ["read began 5 5, ended 5 5, press Space, release Space", "step", "step"],
            "began 5,5 ended 5,5 Space down Space up | -"
        },
        {
            "a held touch stands still and a held key stays held, with no new press, in the later steps of a frame",
            ["read began 5 5, press Space", "step", "step", "step", "read moved 7 8", "step", "step"],
            "began 5,5 Space down | stationary 5,5 Space held | stationary 5,5 Space held | moved 7,8 Space held | stationary 7,8 Space held"
        },
        {
            "a frame that runs no step keeps its input: a still touch is merged into the begun one",
            ["read began 5 5", "read stationary 5 5", "step", "step"],
            "began 5,5 | stationary 5,5"
        },
        {
            "moves read in frames that ran no step merge into the last one, and the release after them keeps its place",
            ["read began 1 1", "step", "read moved 2 2", "read moved 3 3", "read ended 4 4", "step", "step"],
            "began 1,1 | ended 4,4 | -"
        },
        {
            "a press and its release read in two frames with no step between reach two steps, in order",
            ["read press Space", "read release Space", "step", "step", "step"],
            "Space down | Space up | -"
        },
        {
            "a begun touch keeps its starting point when a move is read before any step ran",
            ["read began 1 1", "read moved 9 9", "step", "step", "step"],
            "began 1,1 | moved 9,9 | stationary 9,9"
        },
        {
            "a tap read across two frames with no step between is a press and then a release",
            ["read began 1 1", "read ended 1 1", "read began 6 6", "step", "step", "step", "step"],
            "began 1,1 | ended 1,1 | began 6,6 | stationary 6,6"
        },
        {
            "a key let go and pressed again in one read is up and then down",
            ["read press Enter", "step", "read release Enter, press Enter", "step", "step"],
            "Enter down | Enter down Enter up | Enter held"
        },
        {
            "a gamepad button tapped across two frames with no step between is a press and then a release; the stick stays where it was read",
            ["read button A, stick 0.8", "read let-go A", "step", "step", "step"],
            "A down stick 0.73 | A up stick 0.73 | stick 0.73"
        },
        {
            "a stick moved in frames that ran no step is where the last read found it, and a button held stays held",
            ["read stick 0.3, button Start", "read stick -1", "step", "step"],
            "Start down stick -1.00 | Start held stick -1.00"
        },
    };

    [Theory]
    [MemberData(nameof(HandOverCases))]
    public void Input_read_once_a_drawn_frame_reaches_the_steps_as_it_happened(string what, string[] actions, string expected)
    {
        var source = new ScriptedSource();
        var handOver = new InputHandOver(source);
        var state = new InputState();
        var seen = new List<string>();
        foreach (string action in actions)
        {
            if (action == "step")
            {
                // One InputState serves the whole case, so each step needs BeginFrame before
                // Sample: a key pressed once is expected as down in its first step and only as
                // held in the next.
                state.BeginFrame();
                handOver.Sample(state);
                seen.Add(Describe(state));
            }
            else
            {
                source.Next = action["read ".Length..];
                handOver.Read();
            }
        }
        Assert.True(expected == string.Join(" | ", seen), $"{what}: {string.Join(" | ", seen)}");
    }

    /// <summary>
    /// Writes touches, then Space, Enter, A, Start and the stick, in that fixed order whatever the
    /// order of events, so a key let go and pressed again in one read shows as down before up.
    /// Other keys, buttons and axes are not written; a case that uses them needs them added here.
    /// </summary>
    private static string Describe(InputState state)
    {
        var parts = new List<string>();
        for (int i = 0; i < state.TouchCount; i++)
        {
            Touch t = state.GetTouch(i);
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Phase.ToString().ToLowerInvariant()} {t.Position.X},{t.Position.Y}"));
        }
        foreach (Key key in new[] { Key.Space, Key.Enter })
        {
            Edges(parts, key.ToString(), state.GetKeyDown(key), state.GetKeyUp(key), state.GetKey(key));
        }
        foreach (PadButton button in new[] { PadButton.A, PadButton.Start })
        {
            Edges(parts, button.ToString(), state.GetButtonDown(button), state.GetButtonUp(button), state.GetButton(button));
        }
        // A stick at rest is left out. The text holds what GetAxis returns and not what was
        // written: 0.8 comes back as 0.73, and -1 as -1.00.
        if (state.GetAxis(PadAxis.LeftX) != 0f)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"stick {state.GetAxis(PadAxis.LeftX):F2}"));
        }
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }

    private static void Edges(List<string> parts, string name, bool down, bool up, bool held)
    {
        if (down)
        {
            parts.Add(name + " down");
        }
        if (up)
        {
            parts.Add(name + " up");
        }
        // Held is written only without a new press, so a press reads as down alone and the step
        // after it as held.
        if (held && !down)
        {
            parts.Add(name + " held");
        }
    }

    /// <summary>Writes what the case's read says, in its order: touches (finger 0), key and gamepad button presses and releases, the stick's x.</summary>
    private sealed class ScriptedSource : IInputSource
    {
        public string Next { get; set; } = "";

        public void Sample(InputState state)
        {
            foreach (string part in Next.Split(", "))
            {
                string[] w = part.Split(' ');
                switch (w[0])
                {
                    case "press":
                        InputState.TryParseKey(w[1], out Key down);
                        state.PressKey(down);
                        break;
                    case "release":
                        InputState.TryParseKey(w[1], out Key up);
                        state.ReleaseKey(up);
                        break;
                    case "button":
                        state.PressButton(Enum.Parse<PadButton>(w[1]));
                        break;
                    case "let-go":
                        state.ReleaseButton(Enum.Parse<PadButton>(w[1]));
                        break;
                    case "stick":
                        state.SetAxis(PadAxis.LeftX, float.Parse(w[1], CultureInfo.InvariantCulture));
                        break;
                    // Any other first word is taken as a touch phase with x and y after it, so
                    // "began 5 5" becomes TouchPhase.Began at (5, 5). A misspelt word ends here
                    // too and throws, which fails the case.
                    default:
                        var at = new Vector2(float.Parse(w[1], CultureInfo.InvariantCulture), float.Parse(w[2], CultureInfo.InvariantCulture));
                        state.AddTouch(new Touch(0, at, Enum.Parse<TouchPhase>(w[0], ignoreCase: true)));
                        break;
                }
            }
        }
    }
}
