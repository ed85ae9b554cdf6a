/*
 * Checks script verbs that a game registers beside the built-in ones. A registry goes to the
 * parser, the parsed script to a runner, and the runner to a loop that steps the engine; a probe
 * component logs the touch seen in each frame, and the tests read those lines back. Bad names are
 * refused on registration, bad arguments while parsing, and everything that depends on the engine
 * only when the line runs.
 */
using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;

/// <summary>Verbs a game adds to the host's scripts: parsed with the host's, run through the same input path.</summary>
public class ScriptVerbTests
{
    /// <summary>Logs the first touch of every frame, so a test sees what a verb's frames gave.</summary>
    internal sealed class TouchProbe : Component, IFrameUpdate
    {
        /// <summary>
        /// Written to the engine's log rather than a list, so tests pick these lines out of the
        /// messages by their "frame " prefix.
        /// </summary>
        public void OnUpdate()
        {
            InputState input = Engine.Input;
            string touch = input.TouchCount == 0 ? "none" : $"{input.GetTouch(0).Phase} {input.GetTouch(0).Position.X:0}";
            Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"frame {Engine.Time.FrameCount}: {touch}"));
        }
    }

    /// <summary>poke X: touches down at (X, 0), holds a frame and lets go; refuses X when the engine's screen is narrower.</summary>
    private static ScriptVerbRegistry Verbs(int frames = 3) =>
        WithVerb(new RegisteredVerb("poke", frames, (engine, argument, input) =>
        {
            // The text has already passed CheckArgument during the parse. The width test has to
            // wait until now because it needs the engine; a returned message fails the script,
            // while null means success.
            float x = float.Parse(argument, CultureInfo.InvariantCulture);
            if (x > engine.Input.ScreenWidth)
            {
                return $"poke {argument} is off the screen";
            }
            // Each of the three calls gives one frame of input, so the verb keeps its declared
            // length only when frames is 3.
            input.Down(new Vector2(x, 0));
            input.Hold();
            input.Up(new Vector2(x, 0));
            return null;
        })
        {
            CheckArgument = a => float.TryParse(a, CultureInfo.InvariantCulture, out _) ? null : $"poke takes a number, not '{a}'",
        });

    private static ScriptVerbRegistry WithVerb(RegisteredVerb verb)
    {
        var verbs = new ScriptVerbRegistry();
        verbs.Add(verb);
        return verbs;
    }

    private static (ScriptRunner Script, RunLoop Loop, TestEngine Test) Start(string script, ScriptVerbRegistry verbs)
    {
        var t = new TestEngine();
        t.Engine.CreateObject("probe").AddComponent<TouchProbe>();
        var runner = new ScriptRunner(t.Engine, ScriptParser.Parse(script, verbs), "t.script", t.LogLines);
        return (runner, new RunLoop(t.Engine, runner, frameLimit: 20), t);
    }

    /// <summary>
    /// Steps until the loop reports its end, by script or by frame limit; an exception from a verb
    /// passes straight through to the caller.
    /// </summary>
    private static void RunToEnd(RunLoop loop)
    {
        while (loop.Step(1f / 60f))
        {
        }
    }

    [Fact]
    public void A_registered_verb_takes_its_frames_through_the_touch_path_and_its_failure_names_the_line()
    {
        (ScriptRunner script, RunLoop loop, TestEngine t) = Start("poke 200\nwait 1\npoke 900\nwait 5", Verbs());
        using (t)
        {
            RunToEnd(loop);
            Assert.Equal(ExitCodes.ExpectationFailed, loop.ExitCode);
            Assert.Equal("t.script:3: poke 900 is off the screen", script.Failure);
            Assert.Equal(
                ["frame 0: Began 200", "frame 1: Stationary 200", "frame 2: Ended 200", "frame 3: none"],
                t.Messages.Where(m => m.StartsWith("frame ", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_verb_that_gives_other_than_its_frames_is_a_fault_of_the_verb()
    {
        (_, RunLoop loop, TestEngine t) = Start("poke 200", Verbs(frames: 2));
        using (t)
        {
            // A wrong frame count is thrown as an exception instead of ending the script with an
            // exit code, since the script itself is not at fault.
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => RunToEnd(loop));
            Assert.Equal("the script verb 'poke' gave 3 frames of input, not the 2 it takes", e.Message);
        }
    }

    /// <summary>
    /// Lines count from 1 and blank ones are included, so "poke left" after an empty line is
    /// reported at 3. The second case parses without a registry, where poke is unknown.
    /// </summary>
    [Theory]
    [InlineData("wait 1\njump 3", true, "2: unknown command 'jump'")]
    [InlineData("poke 3", false, "1: unknown command 'poke'")]
    [InlineData("wait 1\n\npoke left", true, "3: poke takes a number, not 'left'")]
    public void A_line_that_no_verb_takes_stops_the_parse_at_its_line(string script, bool withVerbs, string expected)
    {
        ScriptFormatException e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(script, withVerbs ? Verbs() : null));
        Assert.Equal(expected, $"{e.Line}: {e.Message}");
    }

    [Theory]
    [InlineData("wait")]
    [InlineData("poke")]
    [InlineData("two words")]
    public void A_verb_cannot_take_the_name_of_another_or_more_than_a_word(string name)
    {
        // Already holds poke, which makes that case a duplicate; wait collides with a built-in
        // verb, and the last name contains a space.
        ScriptVerbRegistry verbs = Verbs();
        Assert.Throws<ArgumentException>(() => verbs.Add(new RegisteredVerb(name, 1, (_, _, _) => null)));
    }
}
