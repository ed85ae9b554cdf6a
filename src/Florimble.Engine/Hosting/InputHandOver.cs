using System.Numerics;
using Florimble.Engine.Input;

namespace Florimble.Engine.Hosting;

/// <summary>
/// Hands a window's input, read once per drawn frame, to the fixed steps that frame runs. The
/// first step after a read gets what was read: new touches, their phases, key presses and
/// releases. Later steps of the same frame see each held touch as stationary where it was last
/// and each held key still held, with no new presses or releases. A read that no step took yet
/// (a frame that ran no step) is merged into the next one where that loses nothing; where it would
/// (a press and then its release, a press and a move away), it waits as a step of its own, so
/// every press, release and tap reaches the game in order.
/// </summary>
public sealed class InputHandOver : IInputSource
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    private readonly IInputSource _source;
    // The source writes into a state of its own, kept from read to read, so its held keys match the game's.
    private readonly InputState _read = new();
    private readonly List<StepInput> _waiting = new();
    private readonly List<StepInput> _spare = new();
    private readonly List<Touch> _held = new(2);
    private Vector2 _pointer;

    public InputHandOver(IInputSource source)
    {
        _source = source;
    }

    /// <summary>Reads the source once; called by the host once per drawn frame, before its steps.</summary>
    public void Read()
    {
        _read.BeginFrame();
        _source.Sample(_read);
        StepInput read = _spare.Count > 0 ? Pop(_spare) : new StepInput();
        read.Clear();
        for (int i = 0; i < _read.TouchCount; i++)
        {
            read.Touches.Add(_read.GetTouch(i));
        }
        foreach (Key key in s_keys)
        {
            bool down = _read.GetKeyDown(key);
            bool up = _read.GetKeyUp(key);
            if (down && up && _read.GetKey(key))
            {
                // Both in one read and held now: it was let go and pressed again.
                read.Keys.Add((key, false));
                read.Keys.Add((key, true));
                continue;
            }
            if (down)
            {
                read.Keys.Add((key, true));
            }
            if (up)
            {
                read.Keys.Add((key, false));
            }
        }
        read.Pointer = _read.PointerPosition;
        if (_waiting.Count > 0 && _waiting[^1].TryMerge(read))
        {
            _spare.Add(read);
            return;
        }
        _waiting.Add(read);
    }

    /// <summary>One step's input: the oldest read no step has taken, else the held touches standing still.</summary>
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
        foreach ((Key key, bool down) in step.Keys)
        {
            if (down)
            {
                state.PressKey(key);
            }
            else
            {
                state.ReleaseKey(key);
            }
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

    /// <summary>What one step is handed: touches, key presses and releases in order, the pointer.</summary>
    private sealed class StepInput
    {
        public List<Touch> Touches { get; } = new(2);

        public List<(Key Key, bool Down)> Keys { get; } = new();

        public Vector2 Pointer { get; set; }

        public void Clear()
        {
            Touches.Clear();
            Keys.Clear();
        }

        /// <summary>Takes a later read into this one when no press, release or starting point is lost; false leaves both as they were.</summary>
        public bool TryMerge(StepInput later)
        {
            foreach ((Key key, _) in later.Keys)
            {
                foreach ((Key mine, _) in Keys)
                {
                    if (mine == key)
                    {
                        return false;
                    }
                }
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
