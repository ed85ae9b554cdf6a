using System.Numerics;
using Florimble.Engine.Input;

namespace Florimble.Engine.Hosting;

/// <summary>
/// Hands a window's input, read once per drawn frame, to the fixed steps that frame runs. The
/// first step after a read gets what was read: new touches, their phases, key and gamepad button
/// presses and releases, the sticks. Later steps of the same frame see each held touch as
/// stationary where it was last, each held key or button still held with no new presses or
/// releases, and the sticks where they were. A read that no step took yet
/// (a frame that ran no step) is merged into the next one where that loses nothing; where it would
/// (a press and then its release, a press and a move away), it waits as a step of its own, so
/// every press, release and tap reaches the game in order.
/// </summary>
public sealed class InputHandOver : IInputSource
{
    private readonly IInputSource[] _sources;
    // The sources write into a state of their own, kept from read to read, so its held keys match the game's.
    private readonly InputState _read = new();
    private readonly List<StepInput> _waiting = new();
    private readonly List<StepInput> _spare = new();
    private readonly List<Touch> _held = new(2);
    private Vector2 _pointer;

    /// <param name="sources">Read in this order into one state: the mouse and keys, the gamepads.</param>
    public InputHandOver(params IInputSource[] sources)
    {
        _sources = sources;
    }

    /// <summary>Reads the sources once; called by the host once per drawn frame, before its steps.</summary>
    public void Read()
    {
        _read.BeginFrame();
        foreach (IInputSource source in _sources)
        {
            source.Sample(_read);
        }
        StepInput read = _spare.Count > 0 ? Pop(_spare) : new StepInput();
        read.Clear();
        for (int i = 0; i < _read.TouchCount; i++)
        {
            read.Touches.Add(_read.GetTouch(i));
        }
        _read.Keys.AddEdges(read.Keys);
        _read.Buttons.AddEdges(read.Buttons);
        for (int i = 0; i < read.Axes.Length; i++)
        {
            read.Axes[i] = _read.RawAxis((PadAxis)i);
        }
        read.Pointer = _read.PointerPosition;
        if (_waiting.Count > 0 && _waiting[^1].TryMerge(read))
        {
            _spare.Add(read);
            return;
        }
        _waiting.Add(read);
    }

    /// <summary>One step's input: the oldest read no step has taken, else the held touches standing still (held keys, buttons and sticks stay as they are).</summary>
    public void Sample(InputState state)
    {
        if (_waiting.Count == 0)
        {
            for (int i = 0; i < _held.Count; i++)
            {
                Touch t = _held[i];
                state.AddTouch(t with { Phase = TouchPhase.Stationary });
            }
            state.SetPointer(_pointer);
            return;
        }
        StepInput step = _waiting[0];
        _waiting.RemoveAt(0);
        state.Keys.Apply(step.Keys);
        state.Buttons.Apply(step.Buttons);
        for (int i = 0; i < step.Axes.Length; i++)
        {
            state.SetAxis((PadAxis)i, step.Axes[i]);
        }
        foreach (Touch t in step.Touches)
        {
            state.AddTouch(t);
            Hold(t);
        }
        _pointer = step.Pointer;
        state.SetPointer(_pointer);
        _spare.Add(step);
    }

    private void Hold(Touch t)
    {
        int at = IndexOf(_held, t.FingerId);
        bool held = t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        if (at >= 0 && !held)
        {
            _held.RemoveAt(at);
        }
        else if (at >= 0)
        {
            _held[at] = t;
        }
        else if (held)
        {
            _held.Add(t);
        }
    }

    private static int IndexOf(List<Touch> touches, int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return i;
            }
        }
        return -1;
    }

    private static StepInput Pop(List<StepInput> list)
    {
        StepInput last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    /// <summary>What one step is handed: touches, key and button presses and releases in order, the sticks, the pointer.</summary>
    private sealed class StepInput
    {
        public List<Touch> Touches { get; } = new(2);

        public List<(Key Which, bool Down)> Keys { get; } = new();

        public List<(PadButton Which, bool Down)> Buttons { get; } = new();

        public float[] Axes { get; } = new float[Enum.GetValues<PadAxis>().Length];

        public Vector2 Pointer { get; set; }

        public void Clear()
        {
            Touches.Clear();
            Keys.Clear();
            Buttons.Clear();
        }

        /// <summary>Takes a later read into this one when no press, release or starting point is lost; false leaves both as they were. The sticks take the later read's place.</summary>
        public bool TryMerge(StepInput later)
        {
            if (Switches<Key>.Overlap(Keys, later.Keys) || Switches<PadButton>.Overlap(Buttons, later.Buttons))
            {
                return false;
            }
            foreach (Touch t in later.Touches)
            {
                int at = IndexOf(Touches, t.FingerId);
                if (at >= 0 && Merged(Touches[at], t) is null)
                {
                    return false;
                }
            }
            foreach (Touch t in later.Touches)
            {
                int at = IndexOf(Touches, t.FingerId);
                if (at >= 0)
                {
                    Touches[at] = Merged(Touches[at], t)!.Value;
                }
                else
                {
                    Touches.Add(t);
                }
            }
            Keys.AddRange(later.Keys);
            Buttons.AddRange(later.Buttons);
            later.Axes.CopyTo(Axes, 0);
            Pointer = later.Pointer;
            return true;
        }

        /// <summary>
        /// One touch for two reads of one finger, or null when it would hide something: a touch that
        /// began keeps its starting point and its own step, and one that ended is followed by nothing.
        /// </summary>
        private static Touch? Merged(Touch earlier, Touch later) => (earlier.Phase, later.Phase) switch
        {
            (TouchPhase.Began, TouchPhase.Stationary) => earlier,
            (TouchPhase.Moved, TouchPhase.Stationary) => earlier with { Position = later.Position },
            (TouchPhase.Moved or TouchPhase.Stationary, TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Ended or TouchPhase.Canceled) => later,
            _ => null,
        };
    }
}
