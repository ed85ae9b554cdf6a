using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Screens;

/// <summary>
/// The panels' animation: "open" 0 slides the panel down into place with a small overshoot,
/// "open" 1 slides it back up out of view. It follows unscaled time, so that a panel also moves
/// while the game is paused. (Positions carry to the panel's children; scale would not.)
/// </summary>
public class PanelPop : Component, IFrameUpdate
{
    private const float Duration = 0.3f;
    private float _shown;
    private Vector3 _rest;
    private bool _restKnown;
    private Animator? _animator;

    protected override void OnEnable()
    {
        if (!_restKnown)
        {
            _rest = Transform.LocalPosition;
            _restKnown = true;
        }
        _shown = 0f;
        Apply();
    }

    protected override void OnStart()
    {
        _animator = SceneObject.GetComponent<Animator>();
    }

    public void OnUpdate()
    {
        float target = (_animator?.GetFloat("open") ?? 0f) < 0.5f ? 1f : 0f;
        if (_shown == target)
        {
            return;
        }
        float step = Engine.Time.UnscaledDeltaTime / Duration;
        _shown = target > _shown ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
        Apply();
    }

    private void Apply()
    {
        // Back-out easing: the panel passes its place a little and settles.
        float t = _shown - 1f;
        float eased = 1f + (2.70158f * t * t * t) + (1.70158f * t * t);
        float offset = (1f - eased) * Engine.Input.ScreenHeight;
        Transform.LocalPosition = _rest + new Vector3(0f, offset, 0f);
    }
}
