using System.Collections;

namespace Tavrin.Engine;

/// <summary>
/// A multi-frame routine started by <see cref="Behaviour.StartRoutine(IEnumerator)"/>. Its first step
/// runs inside the start call; each yielded value decides when it resumes (null or anything unknown:
/// the next frame; see the wait classes). A nested IEnumerator runs to its end in place; yielding a
/// <see cref="Routine"/> waits for that routine to end. Every wait lasts at least one frame. An
/// exception ends only this routine and is logged.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, EndOfFrame, FixedUpdate, Seconds, Realtime, Operation, Other, Custom }

    /// <summary>Slack for float durations (0.1f is a hair above 0.1) so that 3 frames of 1/30 s do reach 0.1 s.</summary>
    private const double TimeTolerance = 1e-6;

    private readonly EngineHost? host;
    private readonly Stack<IEnumerator> stack = new();
    private WaitKind kind;
    private double until;
    private int yieldFrame;
    private object? waitingOn;
    private bool childYielded;

    internal Routine(EngineHost host, Behaviour? owner, IEnumerator body, string? methodName)
    {
        this.host = host;
        Owner = owner;
        MethodName = methodName;
        Body = body;
        stack.Push(body);
    }

    private Routine(Behaviour? owner, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        IsDone = true;
    }

    internal static Routine Finished(Behaviour? owner, string? methodName) => new(owner, methodName);

    public Behaviour? Owner { get; }
    /// <summary>The enumerator the routine was started with (null for a routine that never started).</summary>
    public IEnumerator? Body { get; }
    public string? MethodName { get; }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind => kind;

    internal void Begin() => Advance();

    public void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
        Owner?.ForgetRoutine(this);
    }

    /// <summary>Whether the current wait is over (checked in the phase the wait belongs to).</summary>
    internal bool Ready(TimeState time)
    {
        if (IsDone) return false;
        int frame = time.FrameCount;
        switch (kind)
        {
            case WaitKind.EndOfFrame:
            case WaitKind.FixedUpdate:
                return true;   // queued for its phase after the yield; that phase is the earliest resume point
            case WaitKind.NextFrame:
            case WaitKind.Other:
                return frame > yieldFrame;
            case WaitKind.Seconds:
                return frame > yieldFrame && time.ElapsedPrecise >= until - TimeTolerance;
            case WaitKind.Realtime:
                return frame > yieldFrame && time.RealtimePrecise >= until - TimeTolerance;
            case WaitKind.Operation:
                return frame > yieldFrame && waitingOn switch
                {
                    AsyncOperation op => op.IsDone,
                    Routine r => r.IsDone,
                    _ => true,
                };
            case WaitKind.Custom:
                if (frame <= yieldFrame) return false;
                try { return !((CustomWait)waitingOn!).KeepWaiting; }
                catch (Exception e) { Debug.LogException(e); Finish(); return false; }
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next yield and queues it for the wait it yielded.</summary>
    internal void Advance()
    {
        if (IsDone || host is null) return;
        while (true)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish();
                return;
            }
            if (IsDone) return;   // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                if (!childYielded)
                {
                    // A nested routine that never yielded still costs the parent one frame.
                    SetWait(null);
                    return;
                }
                childYielded = false;
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                childYielded = false;
                continue;
            }
            if (stack.Count > 1) childYielded = true;
            SetWait(yielded);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        var time = host!.Timing;
        yieldFrame = time.FrameCount;
        waitingOn = null;
        switch (yielded)
        {
            case null: kind = WaitKind.NextFrame; break;
            case WaitForEndOfFrame: kind = WaitKind.EndOfFrame; break;
            case WaitForFixedUpdate: kind = WaitKind.FixedUpdate; break;
            case WaitForSeconds s: kind = WaitKind.Seconds; until = time.ElapsedPrecise + s.Seconds; break;
            case WaitForSecondsRealtime r: kind = WaitKind.Realtime; until = time.RealtimePrecise + r.Seconds; break;
            case AsyncOperation op: kind = WaitKind.Operation; waitingOn = op; break;
            case Routine r: kind = WaitKind.Operation; waitingOn = r; break;
            case CustomWait c: kind = WaitKind.Custom; waitingOn = c; break;
            default: kind = WaitKind.Other; break;
        }
        host.QueueRoutine(this);
    }
}
