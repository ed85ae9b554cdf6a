/*
 * Turns the accumulated frame time into a scale and an alpha each frame, while AutoDestroy removes
 * the burst after the same 0.3 s.
 */
using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Screens;

/// <summary>A burst that swells and fades over its short life.</summary>
public class BurstFade : Component, IFrameUpdate
{
    private SpriteRenderer? _sprite;
    private float _age;

    protected override void OnStart() => _sprite = SceneObject.GetComponent<SpriteRenderer>();

    public void OnUpdate()
    {
        _age += Engine.Time.DeltaTime;
        // At 0.15 s t is 0.5, giving scale 0.95 and alpha 0.5.
        float t = MathF.Min(1f, _age / 0.3f);
        Transform.LocalScale = Vector3.One * (0.6f + (0.7f * t));
        if (_sprite is not null)
        {
            _sprite.color = new Color(1f, 1f, 0.85f, 1f - t);
        }
    }
}
