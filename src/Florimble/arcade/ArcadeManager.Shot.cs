using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Play;
using Florimble.State;
using Index = Florimble.Board.Index;

namespace Florimble.Arcade;

/// <summary>The arcade shot cycle: touches with the guide line, flight, parking, groups, drops and scoring.</summary>
public partial class ArcadeManager
{
    /// <summary>What the shot being resolved has removed so far.</summary>
    private ShotTally _shot;

    /// <summary>The field creeps down every frame, whether a shot flies or not.</summary>
    protected override void AfterFrameStep() => OnMoveGird();

    /// <summary>The launcher turns within its limits; the guide line follows the finger itself.</summary>
    public override void HandleTouchMoved(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        Vector3 w = Engine.ScreenToWorldPoint(new Vector3(f.x, f.y, 0f));
        Vector3 s = GetShooterPosition();
        if (w.Y >= s.Y)
        {
            AimAt(w, s);
        }
        Vector3 d = w - s;
        float length = d.Length();
        Vector3 n = length > 0.00001f ? d / length : Vector3.Zero;
        line?.Draw(n, GetTypeShooter());
    }

    public override void HandleTouchEnded(Finger f)
    {
        if (CheckTouchUI())
        {
            return;
        }
        ReleaseShot();
    }

    protected override void ReleaseShot()
    {
        line?.HideLine();
        StartFire();
    }

    /// <summary>Keys aim as a finger does: the guide line follows the launcher's direction.</summary>
    protected override void KeyAimed()
    {
        float radians = _shootingAngle * MathF.PI / 180f;
        line?.Draw(new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f), GetTypeShooter());
    }

    public Bubble.Type GetTypeShooter() => _shooter.IsAbsent() ? Bubble.Type.None : _shooter!.type;

    /// <summary>One flight step; a wall stops the step at the point where the path meets it.</summary>
    public override ParkingStateInfo IsFinalParkingIndex(float speed, float epsilon, float x, float y, float dx, float dy, bool playSound)
    {
        float r = Game.radius;
        float left = _boundRect.left + r;
        float right = _boundRect.right - r;
        float nx = x + (speed * dx);
        float ny = y + (speed * dy);
        if (nx < left)
        {
            ny += (left - nx) / dx * dy;
            nx = left;
            dx = -dx;
            if (playSound)
            {
                Play(reboundClip);
            }
        }
        if (nx > right)
        {
            ny += (right - nx) / dx * dy;
            nx = right;
            dx = -dx;
            if (playSound)
            {
                Play(reboundClip);
            }
        }
        if (ny > _boundRect.top - r)
        {
            ny = _boundRect.top - r;
        }
        else if (!IsCollidingOthers(new Vector3(nx, ny, 0f), epsilon))
        {
            return new ParkingStateInfo(false, nx, ny, dx, dy);
        }
        Index cell = Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f), r);
        if (IsEndPoint(ny))
        {
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        if (!IsIndexValid(cell) || _grid!.Get(cell) is null)
        {
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        Vector3 c = StepBack(nx, ny, x, y, dx, dy, epsilon);
        return new ParkingStateInfo(true, c.X, c.Y, dx, dy);
    }

    public override bool IsCollidingOthers(Vector3 shooterPosition, float epsilon)
    {
        float d = 2f * Game.radius * epsilon;
        for (int row = maxRows - 1; row >= 0; row--)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = _grid!.Get(row, col);
                if (b is null)
                {
                    continue;
                }
                Vector3 p = b.Transform.Position;
                float ex = shooterPosition.X - p.X;
                float ey = shooterPosition.Y - p.Y;
                if ((ex * ex) + (ey * ey) <= d * d)
                {
                    return true;
                }
            }
        }
        return false;
    }

    public override void RemoveBubbles(List<Index> list, RemoveType type)
    {
        bool dropped = type == RemoveType.UnlinkRemoval;
        for (int k = 0; k < list.Count; k++)
        {
            Bubble b = _grid!.Get(list[k])!;
            LaunchFall(b, dropped, k, list.Count);
            _shot.Add(dropped, b.Transform.Position);
            if (effect is not null)
            {
                Engine.Instantiate(effect, b.Transform.Position).GetComponent<BurstFade>()?.ShowColour(b.type);
            }
            _grid.Remove(list[k]);
            totalScore += scoreOneBall;
            uiArcade?.SetTextScore(totalScore);
        }
    }

    /// <summary>The shot's group and drop are both known once it is parked: one score event for the two.</summary>
    protected override void AfterParking()
    {
        if (_shot.Any)
        {
            ReportScore(_shot.Score(_shot.Popped * scoreOneBall, _shot.Dropped * scoreOneBall));
        }
        _shot = default;
    }
}
