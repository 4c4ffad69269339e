/*
 * Steps iterator-based routines from wait to wait and fires delayed method calls when they fall
 * due. A routine runs to its first wait inside its start call; the per-frame and end-of-frame
 * passes later resume it through the same advancing loop, which stores the next wait on the
 * routine for the following pass to test. Routines and invocations are held in two lists that
 * running user code may change mid-pass, so stopping and cancelling set flags that the loops
 * check, and the per-frame pass clears out finished entries.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Runs the world's routines and delayed invocations.</summary>
internal sealed class RoutineScheduler
{
    // Float sums of frame deltas can land a hair short of a wait's length.
    private const double TimeTolerance = 1e-6;

    /// <summary>
    /// A routine that finishes stays listed with IsDone set until a later pass or StopAll removes
    /// it.
    /// </summary>
    private readonly IterationSafeList<Routine> _routines = new();
    private readonly List<PendingInvoke> _invokes = new();

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The refused routine is returned already finished, with WasStopped still false, so
        // another routine that yields it does not wait forever.
        if (owner.IsDestroying || !owner.IsAttached || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineConsole.LogError("The routine could not start: \"" + owner.Name + "\" is inactive or destroyed.");
            routine.Finish();
            return routine;
        }
        // Listed before its first step, so that a StopAll made from inside the body can find it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        int count = _routines.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r is not null && r.Owner == owner)
                {
                    // Sets IsDone as well as unlisting, because the routine may be the one now
                    // executing; Advance sees the flag once MoveNext returns.
                    r.Stop();
                    _routines.Remove(r);
                }
            }
        }
        finally
        {
            _routines.EndIteration();
        }
    }

    /// <summary>
    /// A negative delay counts as zero. The frame number is kept so that even a zero delay set in
    /// frame 10 fires in frame 11 at the earliest.
    /// </summary>
    public void ScheduleInvoke(Behaviour owner, MethodInfo method, float delaySeconds) =>
        _invokes.Add(new PendingInvoke(owner, method, Time.TimeExact + Math.Max(0f, delaySeconds), Time.FrameCount));

    public void CancelInvokes(Behaviour owner, string? methodName)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            if (p.Owner == owner && (methodName is null || p.Method.Name == methodName))
            {
                // The entry is flagged, not removed, so indexes stay valid if a method called by
                // RunDueInvokes cancels others.
                _invokes[i] = p with { Cancelled = true };
            }
        }
    }

    public bool IsInvoking(Behaviour owner, string methodName)
    {
        foreach (var p in _invokes)
        {
            if (!p.Cancelled && p.Owner == owner && p.Method.Name == methodName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Resumes routines whose wait is over, except those waiting for the end of the frame; then due invocations.</summary>
    public void RunFrameWaits()
    {
        int count = _routines.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r is null)
                {
                    continue;
                }
                if (r.IsDone)
                {
                    _routines.Remove(r);
                    continue;
                }
                // End-of-frame waits must be excluded here, since IsWaitOver would treat them as
                // an unknown value and resume them.
                if (!r.WaitsForEndOfFrame && IsWaitOver(r))
                {
                    Advance(r);
                }
            }
        }
        finally
        {
            _routines.EndIteration();
        }
        RunDueInvokes();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        int count = _routines.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                // No frame check applies, so a routine that began this wait earlier in the frame
                // resumes in that same frame.
                if (r is not null && !r.IsDone && r.WaitsForEndOfFrame)
                {
                    Advance(r);
                }
            }
        }
        finally
        {
            _routines.EndIteration();
        }
    }

    private void RunDueInvokes()
    {
        // The count is fixed up front, leaving invocations added by the called methods for the
        // next pass.
        int count = _invokes.Count;
        double now = Time.TimeExact;
        int frame = Time.FrameCount;
        for (int i = 0; i < count && i < _invokes.Count; i++)
        {
            var p = _invokes[i];
            if (p.Cancelled || p.Owner.IsDestroying)
            {
                continue;
            }
            // With a due time of 2.0, a clock at 1.9999995 already passes, because the tolerance
            // lifts it to 2.0000005.
            if (frame > p.Frame && now + TimeTolerance >= p.DueTime)
            {
                // Marked as spent before the call, so IsInvoking no longer counts it while the
                // method runs and the method can schedule itself again.
                _invokes[i] = p with { Cancelled = true };
                NamedCalls.Call(p.Owner, p.Method, null);
            }
        }
        _invokes.RemoveAll(static p => p.Cancelled || p.Owner.IsDestroyed);
    }

    private static bool IsWaitOver(Routine r)
    {
        // Each wait lasts until a later frame, even when its condition already holds.
        if (Time.FrameCount <= r.WaitFrame)
        {
            return false;
        }
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return Time.TimeExact + TimeTolerance >= r.WaitUntilTime;
            case WaitForSecondsRealtime:
                return Time.RealtimeExact + TimeTolerance >= r.WaitUntilTime;
            case WaitUntil until:
                return Evaluate(until.Condition, true);
            case WaitWhile whileWait:
                return !Evaluate(whileWait.Condition, false);
            case AsyncOperation operation:
                return operation.IsDone;
            case Routine nested:
                return nested.IsDone;
            // Any other yielded value acts like null: the routine resumes in the next frame.
            default:
                return true;
        }
    }

    /// <summary>
    /// Callers pass the result that ends their wait, true for WaitUntil and false for WaitWhile, so
    /// a throwing condition is logged and releases the routine.
    /// </summary>
    private static bool Evaluate(Func<bool> condition, bool onError)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            return onError;
        }
    }

    /// <summary>Runs the routine up to its next wait and records that wait.</summary>
    private void Advance(Routine r)
    {
        r.WaitsForEndOfFrame = false;
        while (!r.IsDone)
        {
            if (r.Owner.IsDestroying)
            {
                r.Stop();
                return;
            }
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
                // An exception in a nested iterator ends the whole routine; the enclosing
                // iterators do not get to handle it.
                r.Finish();
                return;
            }
            // Stopping has emptied the frame stack, so the Pop below would throw without this
            // check.
            if (r.IsDone)
            {
                // Stopped from inside its own body.
                return;
            }
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    r.Finish();
                    return;
                }
                // The enclosing iterator goes on at once, as after any finished nested wait.
                continue;
            }
            var wait = top.Current;
            if (wait is IEnumerator nested)
            {
                // The nested iterator starts at once, in the same frame, and its waits become the
                // routine's own.
                r.Frames.Push(nested);
                continue;
            }
            r.Wait = wait;
            r.WaitFrame = Time.FrameCount;
            switch (wait)
            {
                case WaitForSeconds seconds:
                    r.WaitUntilTime = Time.TimeExact + seconds.Seconds;
                    break;
                case WaitForSecondsRealtime real:
                    r.WaitUntilTime = Time.RealtimeExact + real.Seconds;
                    break;
                case WaitForEndOfFrame:
                    r.WaitsForEndOfFrame = true;
                    break;
            }
            return;
        }
    }

    private readonly record struct PendingInvoke(Behaviour Owner, MethodInfo Method, double DueTime, int Frame, bool Cancelled = false);
}
