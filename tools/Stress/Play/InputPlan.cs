using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;

namespace Stress;

/// <summary>What a finger does in one frame.</summary>
internal enum FingerOp
{
    None,
    Down,
    Move,
    Up,
    Cancel,

    /// <summary>A touch of the given phase reported out of turn (a driver's glitch); the finger's state is left alone.</summary>
    Stray,
}

/// <summary>One frame of input: each of two fingers, a key going down and one going up.</summary>
internal readonly record struct Step(
    FingerOp First = FingerOp.None,
    Vector2 FirstAt = default,
    FingerOp Second = FingerOp.None,
    Vector2 SecondAt = default,
    Key KeyDown = Key.None,
    Key KeyUp = Key.None,
    TouchPhase StrayPhase = TouchPhase.Moved);

/// <summary>
/// The frames of input planned ahead, played into the engine one per frame. A finger that is
/// down and does nothing in a frame is reported stationary, as a touch screen reports it.
/// </summary>
internal sealed class InputPlan : IInputSource
{
    private readonly Queue<Step> _steps = new();
    private readonly Vector2?[] _fingers = new Vector2?[2];
    private readonly HashSet<Key> _held = new();

    /// <summary>Called when a frame needs input and none is planned.</summary>
    public Action? Refill { get; set; }

    public IReadOnlySet<Key> HeldKeys => _held;

    public void Add(Step step) => _steps.Enqueue(step);

    public void Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _steps.Enqueue(default);
        }
    }

    /// <summary>A tap through the screen's input path: down, optionally held still, then up at the same point.</summary>
    public void Tap(Vector2 at, int held = 0)
    {
        Add(new Step(FingerOp.Down, at));
        Wait(held);
        Add(new Step(FingerOp.Up, at));
    }

    /// <summary>A shot as a player fires it: down at a point along the angle from the launcher, held, then up there.</summary>
    public void Shoot(GameEngine engine, PlayController play, float degrees, int held = 1)
    {
        Tap(PointAlong(engine, play, degrees), held);
    }

    /// <summary>The screen point 200 world units from the launcher along the angle (degrees from +x).</summary>
    public static Vector2 PointAlong(GameEngine engine, PlayController play, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        Vector3 world = play.GetShooterPosition() + (200f * new Vector3(MathF.Cos(a), MathF.Sin(a), 0f));
        Vector3 screen = engine.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Forgets the plan, the fingers and the keys (a fresh launch has none down).</summary>
    public void Clear()
    {
        _steps.Clear();
        Array.Clear(_fingers);
        _held.Clear();
    }

    public void Sample(InputState state)
    {
        if (_steps.Count == 0)
        {
            Refill?.Invoke();
        }
        Step s = _steps.Count > 0 ? _steps.Dequeue() : default;
        if (s.KeyUp != Key.None && _held.Remove(s.KeyUp))
        {
            state.ReleaseKey(s.KeyUp);
        }
        if (s.KeyDown != Key.None && _held.Add(s.KeyDown))
        {
            state.PressKey(s.KeyDown);
        }
        Report(state, 0, s.First, s.FirstAt, s.StrayPhase);
        Report(state, 1, s.Second, s.SecondAt, s.StrayPhase);
    }

    private void Report(InputState state, int finger, FingerOp op, Vector2 at, TouchPhase strayPhase)
    {
        Vector2? held = _fingers[finger];
        switch (op)
        {
            case FingerOp.Down:
                _fingers[finger] = at;
                state.AddTouch(new Touch(finger, at, TouchPhase.Began));
                break;
            case FingerOp.Move when held is not null:
                _fingers[finger] = at;
                state.AddTouch(new Touch(finger, at, TouchPhase.Moved));
                break;
            case FingerOp.Up or FingerOp.Cancel when held is not null:
                _fingers[finger] = null;
                state.AddTouch(new Touch(finger, at, op == FingerOp.Up ? TouchPhase.Ended : TouchPhase.Canceled));
                break;
            case FingerOp.Stray:
                state.AddTouch(new Touch(finger, at, strayPhase));
                break;
            default:
                if (held is Vector2 still)
                {
                    state.AddTouch(new Touch(finger, still, TouchPhase.Stationary));
                }
                break;
        }
        if (finger == 0 && _fingers[0] is Vector2 pointer)
        {
            state.SetPointer(pointer);
        }
    }
}
