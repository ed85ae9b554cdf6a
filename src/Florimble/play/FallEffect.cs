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
    /// <summary>The pull on every bubble a shot removes, in world units per second squared.</summary>
    public const float RemovalGravity = 1500f;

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

    /// <summary>
    /// Seconds that a bubble let go from rest takes to fall <paramref name="height"/> under
    /// <paramref name="pull"/> at steady frames of <paramref name="dt"/>, taken by the same steps as
    /// the frame's move: the frame it reaches the height ends the time.
    /// </summary>
    public static float SecondsToFall(float height, float pull, float dt)
    {
        if (height <= 0f || pull <= 0f || dt <= 0f)
        {
            return 0f;
        }
        // After n frames from rest it has fallen pull dt² (n(n-1)/2 + 17n): the least such n.
        double k = 2.0 * height / (pull * (double)dt * dt);
        double n = Math.Ceiling((-33.0 + Math.Sqrt((33.0 * 33.0) + (4.0 * k))) / 2.0);
        return (float)(n * dt);
    }
}
