/*
 * Plays parsed commands against a running engine, a frame at a time. RunLoop calls BeforeFrame,
 * then runs the engine's frame, in which Sample is called as the input source, then calls
 * AfterFrame; the order matters, because BeforeFrame fills the queue that Sample empties. Execute
 * either queues the input of one or more frames or acts at once, and no further command runs until
 * the queue is empty and no until-log is waiting. So an expectation after a tap sees the engine
 * after both of the tap's frames. The first failure is kept and ends the run.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Florimble.Engine.Hosting;

/// <summary>Saves the frame as a PNG; only a host with a window has one.</summary>
public interface IScreenshotTaker
{
    /// <summary>Saves the last drawn frame; returns an error text, or null on success.</summary>
    string? SaveScreenshot(string path);
}

/// <summary>
/// Plays an input script into the engine: it is the engine's input source, turning each command
/// into the touches, keys and gamepad buttons of the frames it takes, and it checks the expectations between frames.
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    private readonly List<ScriptCommand> _commands;
    private readonly string _scriptName;
    private readonly GameEngine _engine;
    private readonly MemoryLogSink _log;
    // A wait is one entry for all its frames, however many: the queue grows with the lines, not the frames.
    private readonly Queue<(FrameInput Input, int Frames)> _steps = new();
    /// <summary>
    /// Frames already played of the queue's head entry; it goes back to 0 whenever that entry
    /// leaves the queue.
    /// </summary>
    private int _headTaken;
    private int _next;
    private bool _touchHeld;
    private Vector2 _touchPosition;
    /// <summary>
    /// Set while an until-log waits; it holds BeforeFrame back from the next command even though
    /// nothing is queued.
    /// </summary>
    private ScriptCommand? _untilLog;
    /// <summary>
    /// The log's length when the wait began, so that lines written earlier do not satisfy it.
    /// </summary>
    private int _untilLogFrom;
    private int _untilLogFrames;

    /// <param name="log">Every line of the run from its first on (the host adds it to the engine's sinks at the start).</param>
    public ScriptRunner(GameEngine engine, List<ScriptCommand> commands, string scriptName, MemoryLogSink log)
    {
        _engine = engine;
        _commands = commands;
        _scriptName = scriptName;
        _log = log;
    }

    public IScreenshotTaker? Screenshots { get; set; }

    /// <summary>The script has run to its end (or to quit).</summary>
    public bool Ended { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>"SCRIPT:LINE: WHAT" of the failed command, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Runs the commands that take no frame and prepares the input of the next frame.
    /// Returns false when the run should end: the script ended, quit, or a command failed.
    /// </summary>
    public bool BeforeFrame()
    {
        // Commands that queue nothing, such as expectations or "wait 0", run one after another in
        // this call, until one needs a frame or the run is over.
        while (_steps.Count == 0 && _untilLog is null)
        {
            if (Failure is not null || QuitRequested)
            {
                return false;
            }
            if (_next >= _commands.Count)
            {
                Ended = true;
                return false;
            }
            Execute(_commands[_next++]);
        }
        return Failure is null;
    }

    /// <summary>Checks a running until-log after a frame.</summary>
    public void AfterFrame()
    {
        if (_untilLog is null)
        {
            return;
        }
        // Counts the frame just run, and the log is searched before the limit is tested: with a
        // limit of 2, a line written in the second frame still passes, and without one the second
        // check fails the script.
        _untilLogFrames++;
        if (_log.Contains(_untilLog.Text, _untilLogFrom))
        {
            _untilLog = null;
        }
        else if (_untilLogFrames >= _untilLog.Count)
        {
            Fail(_untilLog, $"no log line containing '{_untilLog.Text}' within {_untilLog.Count} frames");
            _untilLog = null;
        }
    }

    public void Sample(InputState state)
    {
        // With nothing queued, as during an until-log, the default step presses and releases
        // nothing, and a held touch stays held.
        FrameInput step = default;
        if (_steps.Count > 0)
        {
            (step, int frames) = _steps.Peek();
            // A "wait 3" entry stays at the head for two calls and leaves on the third. The
            // equality test needs entries of at least one frame, as one of 0 would never leave.
            if (++_headTaken == frames)
            {
                _steps.Dequeue();
                _headTaken = 0;
            }
        }
        if (step.KeyUp != Key.None)
        {
            state.ReleaseKey(step.KeyUp);
        }
        if (step.KeyDown != Key.None)
        {
            state.PressKey(step.KeyDown);
        }
        if (step.PadUp != PadButton.None)
        {
            state.ReleaseButton(step.PadUp);
        }
        if (step.PadDown != PadButton.None)
        {
            state.PressButton(step.PadDown);
        }
        switch (step.Touch)
        {
            case TouchOp.Down:
                _touchHeld = true;
                _touchPosition = step.Position;
                state.AddTouch(new Touch(0, _touchPosition, TouchPhase.Began));
                break;
            case TouchOp.Move:
                _touchPosition = step.Position;
                if (_touchHeld)
                {
                    state.AddTouch(new Touch(0, _touchPosition, TouchPhase.Moved));
                }
                break;
            case TouchOp.Up:
                _touchHeld = false;
                _touchPosition = step.Position;
                state.AddTouch(new Touch(0, _touchPosition, TouchPhase.Ended));
                break;
            default:
                // InputState drops its touches at the start of a frame, so a touch still down has
                // to be added again each time.
                if (_touchHeld)
                {
                    state.AddTouch(new Touch(0, _touchPosition, TouchPhase.Stationary));
                }
                break;
        }
        // Set in each frame, touch or not, so the pointer rests where the last touch command left
        // it.
        state.SetPointer(_touchPosition);
    }

    private void Execute(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Wait:
                if (c.Count > 0)
                {
                    _steps.Enqueue((default, c.Count));
                }
                break;
            case ScriptVerb.Down:
                Enqueue(new FrameInput(TouchOp.Down, new Vector2(c.X, c.Y)));
                break;
            case ScriptVerb.Move:
                Enqueue(new FrameInput(TouchOp.Move, new Vector2(c.X, c.Y)));
                break;
            case ScriptVerb.Up:
                Enqueue(new FrameInput(TouchOp.Up, new Vector2(c.X, c.Y)));
                break;
            case ScriptVerb.Tap:
                Tap(new Vector2(c.X, c.Y));
                break;
            case ScriptVerb.Press:
                Press(c);
                break;
            case ScriptVerb.Key:
                // The result can be ignored: the parser let only known names through.
                InputState.TryParseKey(c.Text, out Key key);
                // Press and release fall in separate frames, so the game sees GetKeyDown in the
                // first and GetKeyUp in the second.
                Enqueue(new FrameInput(TouchOp.None, default, key, Key.None));
                Enqueue(new FrameInput(TouchOp.None, default, Key.None, key));
                break;
            case ScriptVerb.Pad:
                ScriptParser.TryParseButton(c.Text, out PadButton button);
                Enqueue(new FrameInput(TouchOp.None, default, PadDown: button));
                Enqueue(new FrameInput(TouchOp.None, default, PadUp: button));
                break;
            case ScriptVerb.UntilLog:
                _untilLog = c;
                _untilLogFrom = _log.Lines.Count;
                _untilLogFrames = 0;
                // Failed here, because BeforeFrame would otherwise let a frame run before
                // AfterFrame could look at the limit.
                if (c.Count == 0)
                {
                    Fail(c, $"no log line containing '{c.Text}' within 0 frames");
                    _untilLog = null;
                }
                break;
            case ScriptVerb.ExpectLog:
                if (!_log.Contains(c.Text))
                {
                    Fail(c, $"no log line contains '{c.Text}'");
                }
                break;
            case ScriptVerb.ExpectNoLog:
                if (_log.Contains(c.Text))
                {
                    Fail(c, $"a log line contains '{c.Text}'");
                }
                break;
            case ScriptVerb.ExpectText:
                if (!TextShown(c.Text))
                {
                    Fail(c, $"no text on screen shows '{c.Text}'");
                }
                break;
            case ScriptVerb.ExpectScene:
                if (!string.Equals(_engine.Scenes.ActiveSceneName, c.Text, StringComparison.Ordinal))
                {
                    Fail(c, $"the active scene is '{_engine.Scenes.ActiveSceneName}', not '{c.Text}'");
                }
                break;
            case ScriptVerb.Screenshot:
                // Only a warning, so the same script can also go on in a host without a window.
                if (Screenshots is null)
                {
                    _engine.Log.Warning("screenshot " + c.Text + " skipped: no window to take it from");
                }
                else if (Screenshots.SaveScreenshot(c.Text) is string error)
                {
                    Fail(c, "screenshot failed: " + error);
                }
                break;
            case ScriptVerb.Quit:
                QuitRequested = true;
                break;
            case ScriptVerb.Registered:
                RunRegistered(c);
                break;
        }
    }

    private void Tap(Vector2 at)
    {
        Enqueue(new FrameInput(TouchOp.Down, at));
        Enqueue(new FrameInput(TouchOp.Up, at));
    }

    private void Press(ScriptCommand c)
    {
        int seen = 0;
        IReadOnlyList<Component> all = _engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Button b && b.interactable && b.SceneObject.ActiveInHierarchy && !b.SceneObject.IsDestroying
                && b.Stage is LifeStage.Created or LifeStage.Started && b.HasHandler(c.Text))
            {
                // Counts matches in the order of the engine's components: with index 1, the first
                // match leaves seen at 1, and the second equals it and is tapped at its present
                // centre.
                if (seen++ == c.Count)
                {
                    Tap(b.Centre);
                    return;
                }
            }
        }
        Fail(c, seen == 0
            ? $"no active, interactable button with the handler '{c.Text}'"
            : $"only {seen} active, interactable buttons with the handler '{c.Text}' (asked for index {c.Count})");
    }

    private void RunRegistered(ScriptCommand c)
    {
        RegisteredVerb verb = c.Registered!;
        var frames = new ScriptFrames((op, at) => Enqueue(new FrameInput(op, at)));
        // Frames the handler queued before it returned a failure are thrown away by Fail.
        if (verb.Run(_engine, c.Text, frames) is string failure)
        {
            Fail(c, failure);
            return;
        }
        if (frames.Count != verb.Frames)
        {
            // The verb's frame count is part of the script's contract: a handler that breaks it is at fault, not the script.
            throw new InvalidOperationException($"the script verb '{verb.Name}' gave {frames.Count} frames of input, not the {verb.Frames} it takes");
        }
    }

    /// <summary>
    /// Compares the whole text, case included, where the log checks look for a part of a line. What
    /// counts as shown is the state of the component and its object, not whether it lies within the
    /// screen.
    /// </summary>
    private bool TextShown(string expected)
    {
        IReadOnlyList<Component> all = _engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Text t && t.Stage is LifeStage.Created or LifeStage.Started
                && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsDestroying
                && string.Equals(t.text, expected, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Keeps the first failure and drops the input still queued; _headTaken goes with the entry it
    /// counted for. It leaves _untilLog alone, which callers clear themselves once the message has
    /// been built from it.
    /// </summary>
    private void Fail(ScriptCommand c, string what)
    {
        Failure ??= $"{_scriptName}:{c.Line}: {what}";
        _steps.Clear();
        _headTaken = 0;
    }

    private void Enqueue(FrameInput input) => _steps.Enqueue((input, 1));

    internal enum TouchOp
    {
        /// <summary>
        /// Has to stay the zero value: a default FrameInput stands for a frame without new input,
        /// which is how waits are queued.
        /// </summary>
        None,
        Down,
        Move,
        Up,
    }

    private readonly record struct FrameInput(TouchOp Touch, Vector2 Position, Key KeyDown = Key.None, Key KeyUp = Key.None, PadButton PadDown = PadButton.None, PadButton PadUp = PadButton.None);
}
