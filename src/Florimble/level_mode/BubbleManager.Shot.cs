using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Play;
using Florimble.State;
using Index = Florimble.Board.Index;

namespace Florimble.LevelMode;

/// <summary>Aiming and firing from touches, and the frame-locked flight of a shot to its parking cell.</summary>
public partial class BubbleManager
{
    public override void HandleTouchMoved(Finger f)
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
        AimAt(w, s);
    }

    /// <summary>The lift is not examined: a finger lifted below the launcher fires along the last aim.</summary>
    public override void HandleTouchEnded(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        StartFire();
    }

    protected override void FlightStep()
    {
        if (_shooter.IsAbsent())
        {
            // An empty board loads no shooter: a release there fires nothing and must not fail.
            _fired = false;
            return;
        }
        FlyOneStep();
        WinOrLose();
    }

    public override ParkingStateInfo IsFinalParkingIndex(float speed, float epsilon, float x, float y, float dx, float dy, bool playSound)
    {
        float r = Game.radius;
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
        Index cell = Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f), r);
        if (_compressorLevel + cell.row == G.rows)
        {
            loseCallback();
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        if (!IsIndexValid(cell) || _grid.Get(cell) is null)
        {
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        Vector3 c = StepBack(nx, ny, x, y, dx, dy, epsilon);
        return new ParkingStateInfo(true, c.X, c.Y, dx, dy);
    }

    public override bool IsCollidingOthers(Vector3 shooterPosition, float epsilon)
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

    /// <summary>The shot's score is told first; then, once more than <see cref="timeBeforeNewRoot"/> shots have parked, the ceiling comes down one row.</summary>
    protected override void AfterParking()
    {
        ReportShot();
        _newRoot++;
        if (_newRoot > timeBeforeNewRoot)
        {
            _newRoot = 0;
            PushCeiling();
        }
    }

    /// <summary>The ceiling and the whole field come down one row pitch, with the push's sound.</summary>
    internal void PushCeiling()
    {
        Play(newRootSoloClip);
        float h = Game.radius * 1.7320508f;
        compressor?.Transform.MoveBy(0f, -h, 0f);
        _compressorLevel++;
        _boundRect.top -= h;
        _grid.Recalculate(_boundRect);
    }
}
