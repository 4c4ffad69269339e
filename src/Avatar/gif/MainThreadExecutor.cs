using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// Runs actions handed in from any thread on the main thread, once per frame, in the order they
/// were queued. An action queued while others run waits for the next frame. The encoding jobs'
/// only way back to the engine.
/// </summary>
public sealed class MainThreadExecutor : Singleton<MainThreadExecutor>
{
    private readonly object _queueLock = new();
    private readonly List<Action> _queuedActions = new();
    private readonly List<Action> _executingActions = new();

    /// <summary>Makes the executor; run once when the application starts, before any job can finish.</summary>
    public static void Init() => LoadInstance();

    /// <summary>Queues <paramref name="action"/> for the next frame. Any thread; dropped when no executor is alive.</summary>
    public static void Queue(Action? action)
    {
        if (action is null)
        {
            EngineConsole.LogWarning("Trying to queue null action");
            return;
        }

        var executor = LiveInstance;
        if (executor is null)
        {
            return;
        }

        lock (executor._queueLock)
        {
            executor._queuedActions.Add(action);
        }
    }

    protected override void Update()
    {
        lock (_queueLock)
        {
            _executingActions.AddRange(_queuedActions);
            _queuedActions.Clear();
        }

        while (_executingActions.Count > 0)
        {
            var action = _executingActions[0];
            _executingActions.RemoveAt(0);
            action();
        }
    }
}
