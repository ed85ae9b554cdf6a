using System.Numerics;
using Florimble.Engine.Objects;
using QALIX;

/// <summary>Aiming and firing from touches, and the frame-locked flight of a shot to its parking cell.</summary>
public partial class BubbleManager
{
    /// <summary>
    /// True when the pointer is on the control strip along the bottom edge (its upper edge included),
    /// or the touch began on a button or panel: pressing Resume or Next must not also fire a shot.
    /// </summary>
    public static bool CheckTouchUI()
    {
        var engine = Florimble.Engine.Frames.GameEngine.Current;
        return engine.Input.PointerPosition.Y <= (float)(engine.Input.ScreenWidth / 5) || engine.HitTester.TouchBeganOnControl;
    }

    public void HandleTouchBegan(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        HandleTouchMoved(f);
    }

    public void HandleTouchMoved(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        Vector3 w = Engine.ScreenToWorldPoint(new Vector3(f.x, f.y, 0f));
        Vector3 s = GetShooterPosition();
        if (!(w.Y >= s.Y))
        {
            return;
        }
        float a = MathF.Atan2(w.Y - s.Y, w.X - s.X) * 57.29578f;
        _shootingAngle = Math.Clamp(a, G.shootingMinAngle, 180f - G.shootingMinAngle);
        if (cannon is not null)
        {
            cannon.Transform.Rotation = _shootingAngle - 90f;
        }
    }

    /// <summary>The lift is not examined: a finger lifted below the launcher fires along the last aim.</summary>
    public void HandleTouchEnded(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        StartFire();
    }

    public void HandleTouchCanceled(Finger f)
    {
    }

    public void StartFire()
    {
        _fired = true;
        float radians = _shootingAngle * MathF.PI / 180f;
        _dx = MathF.Cos(radians);
        _dy = MathF.Sin(radians);
        Play(launchClip);
    }

    private void FlightStep()
    {
        if (!Utils.gamerun)
        {
            return;
        }
        if (_shooter.IsAbsent())
        {
            // An empty board loads no shooter: a release there fires nothing and must not fail.
            _fired = false;
            return;
        }
        Vector3 p = _shooter!.Transform.Position;
        ParkingStateInfo info = IsFinalParkingIndex(G.bubbleSpeed, collisionEpsilon, p.X, p.Y, _dx, _dy, true);
        _dx = info.dx;
        _dy = info.dy;
        if (info.final)
        {
            ParkBubble(new Vector3(info.x, info.y, 0f));
        }
        else
        {
            _shooter.Transform.Position = new Vector3(info.x, info.y, p.Z);
        }
        WinOrLose();
    }

    public ParkingStateInfo IsFinalParkingIndex(float speed, float epsilon, float x, float y, float dx, float dy, bool playSound)
    {
        float r = G.radius;
        float left = _boundRect.left + r;
        float right = _boundRect.right - r;
        float ceiling = _boundRect.top - r;
        float nx = x + (speed * dx);
        if (nx < left)
        {
            nx = left;
            dx = -dx;
            if (playSound)
            {
                Play(reboundClip);
            }
        }
        if (nx > right)
        {
            nx = right;
            dx = -dx;
            if (playSound)
            {
                Play(reboundClip);
            }
        }
        float ny = y + (speed * dy);
        if (ny > ceiling)
        {
            ny = ceiling;
        }
        else if (!IsCollidingOthers(new Vector3(nx, ny, 0f), epsilon))
        {
            return new ParkingStateInfo(false, nx, ny, dx, dy);
        }
        Index cell = Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f));
        if (_compressorLevel + cell.row == G.rows)
        {
            loseCallback();
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        if (!IsIndexValid(cell) || _grid.Get(cell) is null)
        {
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        StepBack(ref nx, ref ny, x, y, dx, dy, epsilon);
        Vector3 c = Misc.IndexToPosition(_boundRect, Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f)), -1f);
        return new ParkingStateInfo(true, c.X, c.Y, dx, dy);
    }

    /// <summary>Backs off along the (rebounded) direction, 2 units at a time, until clear of every bubble or back at the start.</summary>
    private void StepBack(ref float nx, ref float ny, float x, float y, float dx, float dy, float epsilon)
    {
        while (!(ApproximatelyEqual(nx, x) && ApproximatelyEqual(ny, y)))
        {
            nx -= 2f * dx;
            ny -= 2f * dy;
            if (!IsCollidingOthers(new Vector3(nx, ny, 0f), epsilon))
            {
                return;
            }
        }
    }

    /// <summary>Equal within a millionth of the larger magnitude, or within a tiny absolute floor.</summary>
    internal static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public bool IsCollidingOthers(Vector3 shooterPosition, float epsilon)
    {
        for (int row = G.rows - 1; row >= 0; row--)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = _grid.Get(row, col);
                if (b is not null && IsCloseEnough(shooterPosition, b.Transform.Position, epsilon))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public bool IsCloseEnough(Vector3 pos1, Vector3 pos2, float collisionEpsilon)
    {
        float d = 2f * G.radius * collisionEpsilon;
        float ex = pos1.X - pos2.X;
        float ey = pos1.Y - pos2.Y;
        return (ex * ex) + (ey * ey) <= d * d;
    }

    public void ParkBubble(Vector3 currentPosition)
    {
        Index cell = Misc.PositionToIndex(_boundRect, currentPosition);
        Vector3 c = Misc.IndexToPosition(_boundRect, cell, -1f);
        if (IsIndexValid(cell) && _grid.Get(cell) is not null)
        {
            return;
        }
        if (_compressorLevel + cell.row >= G.rows)
        {
            loseCallback();
            return;
        }
        if (!IsIndexValid(cell))
        {
            // Off the field (only a shot that met the field from below its last row gets here).
            return;
        }
        _shooter!.Transform.Position = c;
        _grid.Set(cell, _shooter);
        OnChain(cell);
        RemoveBubbles(GetUnlinked(), RemoveType.UnlinkRemoval);
        _newRoot++;
        if (_newRoot > timeBeforeNewRoot)
        {
            _newRoot = 0;
            Play(newRootSoloClip);
            float h = G.radius * 1.7320508f;
            compressor?.Transform.MoveBy(0f, -h, 0f);
            _compressorLevel++;
            _boundRect.top -= h;
            _grid.Recalculate(_boundRect);
        }
        LoadShooterBubble();
    }
}
