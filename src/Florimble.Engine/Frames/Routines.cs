using System.Collections;
using Florimble.Engine.Objects;

namespace Florimble.Engine.Frames;

/// <summary>An outside operation that a routine can wait for: a scene load, a service call.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine may yield. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume once this many scaled seconds have passed.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class EndOfFrameMarker
    {
    }

    internal sealed class SecondsWait
    {
        public SecondsWait(float seconds)
        {
            Seconds = seconds;
        }

        public float Seconds { get; }
    }
}

/// <summary>
/// Handle of a started routine. Routines are never reused, so a handle can only ever stop
/// the routine it was given for; stopping a finished one does nothing. A routine may also
/// yield a handle to wait until that routine has finished.
/// </summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator body, Component? owner)
    {
        Body = body;
        Owner = owner;
    }

    internal IEnumerator Body { get; }

    internal Component? Owner { get; }

    internal WaitKind Kind { get; set; }

    internal long ResumeFrame { get; set; }

    internal double ResumeTime { get; set; }

    internal IAsyncOperation? Operation { get; set; }

    internal RoutineHandle? Awaited { get; set; }

    public bool IsFinished { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        Seconds,
        Operation,
        Routine,
    }
}
