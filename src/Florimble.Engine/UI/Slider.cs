using System.Numerics;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>
/// A horizontal slider with a value from 0 to 1. A touch that begins on it takes it: the value
/// jumps to the touch and follows it until the touch ends. Its width is the track; the fill and
/// the knob, when given, are moved to show the value. Named handlers hear every change, and
/// named release handlers hear the value a drag (or a key) left it at.
/// </summary>
public sealed class Slider : UIControl, IFrameUpdate, IFocusTarget
{
    private readonly NamedHandlers _changed = new();
    private readonly NamedHandlers _released = new();
    private float _value = 1f;
    private bool _dragging;

    public Slider()
    {
        raycastTarget = true;
    }

    /// <summary>How far one key press moves the value.</summary>
    public const float KeyStep = 0.1f;

    public bool interactable { get; set; } = true;

    /// <summary>Drawn filled from the left by the value; its size and place are the slider's own.</summary>
    public Image? fill { get; set; }

    /// <summary>Moved along the track to the value.</summary>
    public Image? knob { get; set; }

    /// <summary>The value; setting it calls no handler (use it to show a stored value).</summary>
    public float value
    {
        get => _value;
        set
        {
            _value = Clamp(value);
            Show();
        }
    }

    /// <summary>The state the slider's knob is shown in, as of this frame's drawing.</summary>
    public ControlState State { get; internal set; }

    /// <summary>A touch that began on the slider is moving it.</summary>
    public bool Dragging => _dragging;

    public IReadOnlyList<(string Name, Action<float> Handler)> Handlers => _changed.All;

    public IReadOnlyList<(string Name, Action<float> Handler)> ReleaseHandlers => _released.All;

    /// <summary>Called with the new value on every change.</summary>
    public void AddListener(string handlerName, Action<float> handler) => _changed.Add(handlerName, handler);

    /// <summary>Called with the value when a drag ends, and after each key step.</summary>
    public void AddReleaseListener(string handlerName, Action<float> handler) => _released.Add(handlerName, handler);

    public bool HasHandler(string handlerName) => _changed.Has(handlerName) || _released.Has(handlerName);

    public bool CanFocus => interactable && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroying;

    /// <summary>Enter has nothing to do on a slider.</summary>
    public void Submit()
    {
    }

    public bool Adjust(int direction)
    {
        if (interactable && direction != 0)
        {
            // Rounding keeps repeated steps on tenths instead of drifting by float error.
            Change(MathF.Round(_value + (Math.Sign(direction) * KeyStep), 4));
            _released.Call(_value);
        }
        return true;
    }

    /// <summary>The value of a screen x on the track.</summary>
    public float ValueAt(float x)
    {
        float left = Centre.X - (size.X * 0.5f);
        return size.X <= 0f ? _value : Clamp((x - left) / size.X);
    }

    protected override void OnStart() => Show();

    public void OnUpdate()
    {
        InputState input = Engine.Input;
        if (input.TouchCount == 0)
        {
            EndDrag();
            return;
        }
        Touch t = input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _dragging = interactable && ReferenceEquals(Engine.HitTester.HitAt(t.Position), this);
                if (_dragging)
                {
                    Change(ValueAt(t.Position.X));
                }
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _dragging:
                Change(ValueAt(t.Position.X));
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                if (_dragging)
                {
                    Change(ValueAt(t.Position.X));
                }
                EndDrag();
                break;
        }
    }

    private void EndDrag()
    {
        if (_dragging)
        {
            _dragging = false;
            _released.Call(_value);
        }
    }

    private void Change(float to)
    {
        to = Clamp(to);
        if (to == _value)
        {
            return;
        }
        _value = to;
        Show();
        _changed.Call(_value);
    }

    private void Show()
    {
        if (fill is not null)
        {
            fill.fillAmount = _value;
        }
        if (knob is not null)
        {
            Vector3 c = Transform.Position;
            knob.SceneObject.Position = new Vector3(c.X - (size.X * 0.5f) + (size.X * _value), c.Y, 0f);
        }
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Handlers by name, called in the order they were added with those present when the call began.</summary>
    private sealed class NamedHandlers
    {
        private readonly List<(string Name, Action<float> Handler)> _list = new(1);

        public IReadOnlyList<(string Name, Action<float> Handler)> All => _list;

        public void Add(string name, Action<float> handler) => _list.Add((name, handler));

        public bool Has(string name)
        {
            for (int i = 0; i < _list.Count; i++)
            {
                if (string.Equals(_list[i].Name, name, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }

        public void Call(float value)
        {
            int n = _list.Count;
            for (int i = 0; i < n && i < _list.Count; i++)
            {
                _list[i].Handler(value);
            }
        }
    }
}
