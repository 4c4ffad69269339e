namespace Engine;

/// <summary>
/// Work that finishes in a later frame. Routines that yield it resume once it is done;
/// <see cref="Completed"/> is raised once, on the main thread, when it completes (or at once for a
/// subscriber added after completion).
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the work has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised once when the work finishes.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                World.Guarded(() => value(this));
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the work finished and raises <see cref="Completed"/>; later calls do nothing.</summary>
    public void Complete()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            World.Guarded(() => handler(this));
        }
    }
}
