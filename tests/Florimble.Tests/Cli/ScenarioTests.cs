/*
 * Drives CommandLine.Run headless and judges it by its exit code and by the log it writes to
 * stderr. Run puts the script in a temporary file, registers BuildButtons as the scene "Buttons"
 * and returns the code with both captured streams. The scene's buttons and its Probe write log
 * lines, which the script's own expectations and the asserts can both read. The tests pin four
 * exit codes: 0 for a finished run, 1 for a script command that fails, 2 for arguments or a script
 * that cannot be accepted, and 3 for an exception in a component.
 */
using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

/// <summary>Runs the game's command line in-process on a small scene of buttons, texts and keys.</summary>
public sealed class ScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder for the script and
    /// the game's data, and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-scenario-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Logs what the player does to it, so that scripts can watch.</summary>
    private sealed class Probe : Component, IFrameUpdate
    {
        /// <summary>
        /// The random number makes the seed visible in the log; without it the test of equal seeds
        /// would have no random result to compare.
        /// </summary>
        protected override void OnStart() =>
            Engine.Log.Info("draw " + Engine.Random.Range(0, 1000).ToString(CultureInfo.InvariantCulture));

        public void OnUpdate()
        {
            // Equality, not a minimum, keeps this to one line in a run. The script's "until-log 20
            // ten frames" waits for it.
            if (Engine.Time.FrameCount == 10)
            {
                Engine.Log.Info("ten frames");
            }
            if (Engine.Input.GetKeyDown(Key.Escape))
            {
                Engine.Log.Info("escape pressed");
            }
            if (Engine.Input.GetKeyDown(Key.F11))
            {
                throw new InvalidOperationException("probe fault");
            }
        }
    }

    private static void BuildButtons(GameEngine e)
    {
        e.CreateObject("probe").AddComponent<Probe>();
        Text label = e.CreateObject("label").AddComponent<Text>();
        label.text = "Waiting";
        Button hello = MakeButton(e, "hello", new Vector2(270, 600));
        // The handler leaves two traces, a changed text and a log line, so that expect-text and
        // expect-log can each be shown to work.
        hello.AddListener("button_hello", () =>
        {
            label.text = "Pressed";
            e.Log.Info("hello");
        });
        Button hidden = MakeButton(e, "hidden", new Vector2(270, 300));
        hidden.AddListener("button_hidden", () => e.Log.Info("hidden pressed"));
        SceneObject cover = e.CreateObject("cover");
        cover.Position = new Vector3(270, 300, 0);
        Image coverImage = cover.AddComponent<Image>();
        coverImage.size = new Vector2(400, 200);
        coverImage.layer = 1;
    }

    private static Button MakeButton(GameEngine e, string name, Vector2 at)
    {
        SceneObject o = e.CreateObject(name);
        o.Position = new Vector3(at, 0);
        Button b = o.AddComponent<Button>();
        b.size = new Vector2(200, 80);
        return b;
    }

    /// <summary>
    /// A null script runs the scene with no script at all, so the arguments must then end the run
    /// themselves, by a frame limit or by being refused.
    /// </summary>
    private (int Exit, string Out, string Err) Run(string? script, params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", Path.Combine(_folder, "data"), "--scene", "Buttons" };
        if (script is not null)
        {
            // The expected messages quote this file name, as in "test.script:3:".
            string path = Path.Combine(_folder, "test.script");
            File.WriteAllText(path, script);
            all.AddRange(["--script", path]);
        }
        all.AddRange(args);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = CommandLine.Run([.. all], stdout, stderr, e => e.Scenes.Register("Buttons", BuildButtons));
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Press_goes_through_the_touch_path_and_the_expectations_see_its_effect()
    {
        (int exit, _, string err) = Run("""
            expect-text Waiting
            press button_hello
            expect-text "Pressed"
            expect-log hello
            until-log 20 ten frames
            expect-no-log hidden pressed
            key Escape
            expect-log escape pressed
            expect-scene Buttons
            """);
        // The log is the assert's message, so a failing script shows which command stopped it.
        Assert.True(exit == 0, err);
        // Anchored to a whole line with its leading number, so that "hello" inside some longer
        // message would not do.
        Assert.Matches(@"(?m)^\d+ info hello$", err);
    }

    /// <summary>
    /// Lines count from 1 and button indexes from 0: "press button_hello 1" asks for a second
    /// button where the scene has one.
    /// </summary>
    [Theory]
    [InlineData("press button_hidden\nwait 1\nexpect-log hidden pressed", "test.script:3: no log line contains 'hidden pressed'")]
    [InlineData("wait 2\npress button_missing", "test.script:2: no active, interactable button with the handler 'button_missing'")]
    [InlineData("press button_hello 1", "test.script:1: only 1 active, interactable buttons with the handler 'button_hello' (asked for index 1)")]
    [InlineData("until-log 10 never written", "test.script:1: no log line containing 'never written' within 10 frames")]
    [InlineData("expect-text Pressed", "test.script:1: no text on screen shows 'Pressed'")]
    [InlineData("shoot 90", "test.script:1: shoot needs a launcher, and this scene has none")]
    [InlineData("expect-scene Arcade", "test.script:1: the active scene is 'Buttons', not 'Arcade'")]
    public void A_failing_command_names_its_line_and_ends_the_run_with_1(string script, string message)
    {
        (int exit, _, string err) = Run(script);
        Assert.Equal(1, exit);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }

    [Fact]
    public void Quit_ends_the_run_before_the_remaining_commands_and_screenshots_are_skipped_headless()
    {
        (int exit, _, string err) = Run("screenshot shot.png\nquit\nexpect-log nothing like this");
        // The third command would fail and give 1 if it were reached, so 0 shows that quit stopped
        // the script first.
        Assert.Equal(0, exit);
        Assert.Contains("warning screenshot shot.png skipped", err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_with_its_trace_and_the_run_exits_3()
    {
        (int exit, _, string err) = Run("key F11\nwait 5");
        Assert.Equal(3, exit);
        Assert.Contains("error unhandled exception: System.InvalidOperationException: probe fault", err, StringComparison.Ordinal);
        // A line of the stack trace must carry the number and level of a log line itself, not
        // trail bare after the message.
        Assert.Matches(@"(?m)^\d+ error\s+at ", err);
    }

    /// <summary>
    /// With no script and no quit, the 30 frames are what ends the run. The whole logs are
    /// compared, including the probe's draw.
    /// </summary>
    [Fact]
    public void The_same_seed_and_script_give_the_same_log_and_the_frame_limit_ends_the_run()
    {
        (int exit1, _, string log1) = Run(null, "--seed", "42", "--frames", "30");
        (int exit2, _, string log2) = Run(null, "--seed", "42", "--frames", "30");
        Assert.Equal((0, 0), (exit1, exit2));
        Assert.Equal(log1, log2);
        Assert.Contains("0 info seed 42", log1, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--screen", "12x")]
    [InlineData("--dt", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed", "soon")]
    [InlineData("--levels", "/nonexistent/levels.txt")]
    [InlineData("--no-such-option", "1")]
    public void Bad_arguments_give_one_clear_line_and_exit_2(string option, string value)
    {
        (int exit, _, string err) = Run(null, option, value);
        Assert.Equal(2, exit);
        // The message must quote the bad value. Leading dashes are trimmed, so "-3" is looked for
        // as "3", while "12x" is looked for whole.
        Assert.Contains(value.TrimStart('-'), err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_names_of_the_scenes()
    {
        // Run would add its own scene and name it as the one to start, so the command line is
        // called directly; the list in the message is then the game's own scenes.
        var stderr = new StringWriter();
        int exit = CommandLine.Run(["--headless", "--data-dir", Path.Combine(_folder, "data"), "--scene", "Nowhere"], new StringWriter(), stderr);
        Assert.Equal(2, exit);
        Assert.Contains("no scene named 'Nowhere' (scenes: GameLevel, MainPlayScene, Arcade)", stderr.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("jump 3", "test.script:4: unknown command 'jump'")]
    [InlineData("pad Z", "test.script:4: unknown gamepad button 'Z' (one of A, B, X, Y, LeftShoulder,")]
    [InlineData("pad A B", "test.script:4: pad takes one gamepad button name")]
    // The enum parser also takes a number or a list of names, so "key 3" once pressed Enter and "pad 1" pressed A.
    [InlineData("key 3", "test.script:4: unknown key '3'")]
    [InlineData("key Escape,Space", "test.script:4: unknown key 'Escape,Space'")]
    [InlineData("pad 1", "test.script:4: unknown gamepad button '1' (one of A, B,")]
    [InlineData("shoot up", "test.script:4: shoot takes an angle in degrees, not 'up'")]
    public void A_script_that_does_not_parse_names_its_line_and_exits_2(string line, string message)
    {
        (int exit, _, string err) = Run("# a comment\n\nwait 2\n" + line);
        Assert.Equal(2, exit);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }
}
