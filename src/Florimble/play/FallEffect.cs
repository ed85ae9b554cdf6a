using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;

namespace Florimble.Play;

/// <summary>
/// Carries a removed bubble away: launched at an angle and speed, pulled down by gravity, and
/// destroyed once it reaches the lower limit. It follows the scaled frame time, so a paused
/// game holds falling bubbles still.
/// </summary>
public class FallEffect : Component, IFrameUpdate
{
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity = 5f;

    /// <summary>Launch speed in world units per second.</summary>
    public float initialVelocity = 10f;

    /// <summary>Launch direction in degrees, counter-clockwise from +x.</summary>
    public float initialAngle;

    /// <summary>The height at or below which the bubble is destroyed.</summary>
    public float lowerLimit;

    private Transform? _trans;
    private Vector2 _velocity;
    private Vector2 _gravity;

    protected override void OnStart()
    {
        _trans = Transform;
        float radians = initialAngle * MathF.PI / 180f;
        _velocity = initialVelocity * new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        _gravity = new Vector2(0f, -gravity);
    }

    public void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        // The factor 17 (not one half) is the game's own fall curve: bursts arc briefly, then drop fast.
        _trans!.MoveBy((_velocity * dt) + (_gravity * 17f * dt * dt));
        _velocity += _gravity * dt;
        if (_trans!.Position.Y <= lowerLimit)
        {
            Engine.Destroy(SceneObject);
        }
    }
}
