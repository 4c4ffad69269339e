using System.Collections;

namespace Engine;

/// <summary>
/// The handle of a running routine. A routine may also be yielded from another routine, which
/// then waits for it to finish.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    /// <summary>The behaviour that owns the routine; the routine stops with it.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped rather than running to its end.</summary>
    public bool WasStopped { get; private set; }

    internal object? Wait { get; set; }
    internal int WaitFrame { get; set; }
    internal double WaitUntilTime { get; set; }
    internal bool WaitsForEndOfFrame { get; set; }

    /// <summary>Stops the routine; it never resumes. Stopping a finished routine does nothing.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        Frames.Clear();
        Wait = null;
    }
}
