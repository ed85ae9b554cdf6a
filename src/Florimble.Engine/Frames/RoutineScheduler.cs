using System.Collections;
using Florimble.Engine.Objects;

namespace Florimble.Engine.Frames;

/// <summary>
/// The engine's routines: started, resumed at the two points of the frame where routines run
/// (after the per-frame calls, and at the end of the frame after drawing), and ended with their
/// owner's object.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<RoutineHandle> _routines = new();
    private bool _inEndOfFrame;

    public RoutineScheduler(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Routines started and not yet removed (a finished one goes at the end of its frame).</summary>
    public int Count => _routines.Count;

    public RoutineHandle Start(IEnumerator body, Component? owner)
    {
        var routine = new RoutineHandle(body, owner);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public static void Stop(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            handle.IsFinished = true;
        }
    }

    /// <summary>Resumes the routines whose wait is over: those of the next frame and the others, or those of the end of the frame.</summary>
    public void Resume(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        int n = _routines.Count;
        Time time = _engine.Time;
        long frame = time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            RoutineHandle r = _routines[i];
            if (r.IsFinished)
            {
                continue;
            }
            if (r.Owner is not null && (r.Owner.Stage == LifeStage.Destroyed || r.Owner.SceneObject.IsDestroyed))
            {
                r.IsFinished = true;
                continue;
            }
            bool ready = r.Kind switch
            {
                RoutineHandle.WaitKind.EndOfFrame => endOfFrame && r.ResumeFrame <= frame,
                RoutineHandle.WaitKind.NextFrame => !endOfFrame && r.ResumeFrame <= frame,
                RoutineHandle.WaitKind.Seconds => !endOfFrame && r.ResumeTime <= time.Elapsed,
                RoutineHandle.WaitKind.Operation => !endOfFrame && r.Operation!.IsDone,
                RoutineHandle.WaitKind.Routine => !endOfFrame && r.Awaited!.IsFinished,
                _ => false,
            };
            if (ready)
            {
                Advance(r);
            }
        }
        _inEndOfFrame = false;
        if (endOfFrame)
        {
            _routines.RemoveAll(static r => r.IsFinished);
        }
    }

    /// <summary>Ends the routines whose owners were destroyed, and forgets every finished one.</summary>
    public void EndOrphans()
    {
        foreach (RoutineHandle r in _routines)
        {
            if (r.Owner is not null && r.Owner.Stage == LifeStage.Destroyed)
            {
                r.IsFinished = true;
            }
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }

    private void Advance(RoutineHandle r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportException(e);
            r.IsFinished = true;
            return;
        }
        if (!more || r.IsFinished)
        {
            r.IsFinished = true;
            return;
        }
        long frame = _engine.Time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = RoutineHandle.WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
            case Wait.EndOfFrameMarker:
                r.Kind = RoutineHandle.WaitKind.EndOfFrame;
                r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                break;
            case Wait.SecondsWait s:
                r.Kind = RoutineHandle.WaitKind.Seconds;
                r.ResumeTime = _engine.Time.Elapsed + s.Seconds;
                break;
            case RoutineHandle other:
                r.Kind = RoutineHandle.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IAsyncOperation op:
                r.Kind = RoutineHandle.WaitKind.Operation;
                r.Operation = op;
                break;
            default:
                r.Kind = RoutineHandle.WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
        }
    }
}
