using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.State;
using Index = Florimble.Board.Index;

namespace Florimble.Play;

/// <summary>
/// The shot cycle both modes run: the frame (touches or keys while no shot flies, then a flight
/// step while the play runs), the flight itself, parking in a cell, the group of the shot's colour
/// and the bubbles that lost their hold on row 0. Each mode gives its grid, its row count, its
/// removal (effects, score) and its loss, and adds what its frame and its parking do beyond these.
/// </summary>
public abstract partial class PlayController
{
    /// <summary>How a bubble leaves the board: with its group, or dropped because nothing holds it.</summary>
    public enum RemoveType
    {
        ChainRemoval = 0,
        UnlinkRemoval = 1,
    }

    /// <summary>Rows of the mode's grid that play uses; a cell below them is off the field.</summary>
    protected abstract int GridRows { get; }

    /// <summary>Rows the ceiling has come down (level mode's pushes); the field ends that many rows higher.</summary>
    internal abstract int CompressorLevel { get; }

    /// <summary>The bubble in a grid cell, or null for an empty cell or a destroyed bubble.</summary>
    protected abstract Bubble? GridAt(Index cell);

    /// <summary>Stores a parked bubble in the mode's grid.</summary>
    protected abstract void GridSet(Index cell, Bubble bubble);

    /// <summary>Takes the bubbles of the cells off the board, each to a falling effect, as the mode shows and scores it.</summary>
    public abstract void RemoveBubbles(List<Index> bubbles, RemoveType type);

    /// <summary>Reports the loss once.</summary>
    public abstract void loseCallback();

    public void OnUpdate()
    {
        if (Engine.Time.TimeScale == 0f)
        {
            return;
        }
        if (!_fired)
        {
            DispatchFirstTouch();
            if (!_fired)
            {
                ReadPlayKeys();
            }
        }
        if (_fired && Utils.gamerun)
        {
            FlightStep();
        }
        AfterFrameStep();
    }

    /// <summary>The frame's step of a fired shot while the play runs: one flight step when there is a shooter.</summary>
    protected virtual void FlightStep()
    {
        if (!_shooter.IsAbsent())
        {
            FlyOneStep();
        }
    }

    /// <summary>What the mode does every frame after touches and flight (arcade: the descent).</summary>
    protected virtual void AfterFrameStep()
    {
    }

    /// <summary>
    /// Where a shot fired from the shooter at <paramref name="angle"/> degrees would park, flown
    /// with the real flight step and no sound, without moving anything; null when it does not park
    /// within <paramref name="steps"/> steps. A look-ahead sets isLose first, so that the step's own
    /// loss report does not happen.
    /// </summary>
    internal Vector3? TrialFlightEnd(float angle, int steps = 400) =>
        TrialFlight(angle, steps, null, int.MaxValue, out Vector3 end) ? end : null;

    /// <summary>
    /// The path a shot fired from the shooter at <paramref name="angle"/> degrees would fly, as the
    /// aim guide shows it: the start, each wall contact up to <paramref name="bounces"/> of them,
    /// and where the shot stops, or the next wall contact, where the path is cut. Flown with the
    /// real flight step and no sound, so it ends where the shot would; a loss that the step would
    /// report is not reported. False when the shot does not stop within the steps nor reach the
    /// cut (the points then end where the steps ran out).
    /// </summary>
    internal bool TrialPath(float angle, List<Vector3> points, int bounces, int steps = 400)
    {
        bool wasLost = isLose;
        isLose = true;
        try
        {
            points.Clear();
            return TrialFlight(angle, steps, points, bounces, out _);
        }
        finally
        {
            isLose = wasLost;
        }
    }

    private bool TrialFlight(float angle, int steps, List<Vector3>? corners, int bounces, out Vector3 end)
    {
        float radians = angle * MathF.PI / 180f;
        float dx = MathF.Cos(radians);
        float dy = MathF.Sin(radians);
        Vector3 p = _shooter!.Transform.Position;
        float x = p.X;
        float y = p.Y;
        corners?.Add(new Vector3(x, y, 0f));
        end = new Vector3(x, y, 0f);
        int turned = 0;
        for (int i = 0; i < steps; i++)
        {
            ParkingStateInfo info = IsFinalParkingIndex(G.bubbleSpeed, collisionEpsilon, x, y, dx, dy, false);
            bool wall = info.dx != dx;
            (x, y, dx, dy) = (info.x, info.y, info.dx, info.dy);
            end = new Vector3(x, y, 0f);
            if (info.final)
            {
                corners?.Add(end);
                return true;
            }
            if (wall && corners is not null)
            {
                corners.Add(end);
                if (++turned > bounces)
                {
                    return true;
                }
            }
        }
        corners?.Add(end);
        return false;
    }

    /// <summary>Moves the flying shooter one frame-locked step, or parks it where the step stopped.</summary>
    protected void FlyOneStep()
    {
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
    }


    /// <summary>Parks the shooter in the cell of the position and resolves the shot.</summary>
    public void ParkBubble(Vector3 currentPosition)
    {
        float r = Game.radius;
        Index cell = Misc.PositionToIndex(_boundRect, currentPosition, r);
        Vector3 c = Misc.IndexToPosition(_boundRect, cell, -1f, r);
        if (IsIndexValid(cell) && GridAt(cell) is not null)
        {
            return;
        }
        if (CompressorLevel + cell.row >= GridRows)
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
        GridSet(cell, _shooter);
        OnChain(cell);
        RemoveBubbles(GetUnlinked(), RemoveType.UnlinkRemoval);
        AfterParking();
        // A shot counts when it lands (one that waits, or never flies, does not), and its counts
        // reach the store with the frame's commit: one write a shot at most.
        Records records = Game.Records;
        records.CountShot();
        records.Save();
        LoadShooterBubble();
    }

    /// <summary>What the mode does after a shot is parked and its removals are done, before the next shooter (level mode: the ceiling).</summary>
    protected virtual void AfterParking()
    {
    }

    /// <summary>Removes the shot's group when it has three or more bubbles, with its sound; else the shot sticks.</summary>
    public void OnChain(Index index)
    {
        List<Index> chain = GetChain(index);
        if (chain.Count >= 3)
        {
            GroupRemoved(chain.Count);
            RemoveBubbles(chain, RemoveType.ChainRemoval);
            Play(destroyGroupClip);
        }
        else
        {
            Play(stickClip);
        }
    }

    /// <summary>A group of <paramref name="count"/> is about to be removed (level mode says so in the log).</summary>
    protected virtual void GroupRemoved(int count)
    {
    }

    /// <summary>The shot's same-colour group, breadth first from the parked cell (which comes first).</summary>
    public List<Index> GetChain(Index startIndex) => HexSearch.Chain(GridAt, _visited, startIndex, _shooter!.type);

    /// <summary>Kept as the search has always named it; the group search does this test itself (<see cref="HexSearch.Joins"/>).</summary>
    public bool InNewChain(Index next, Bubble.Type type) => HexSearch.Joins(GridAt, _visited, next, type);

    /// <summary>Every bubble without a path of neighbours to row 0, top to bottom, left to right.</summary>
    public List<Index> GetUnlinked() => HexSearch.Unlinked(GridAt, _visited);

    /// <summary>Kept as the searches have always named it; each search clears its marks itself.</summary>
    public void ClearVisitedList() => Array.Clear(_visited);

    public bool IsIndexValid(Index index) => HexSearch.IsInside(index, GridRows);
}
