using System.Collections;
using Engine;

namespace OpvCore;

/// <summary>
/// Runs work handed in from any thread on the engine's main thread, once per frame, and measures
/// the frame rate over three-second windows. Each frame drains only the work that was queued
/// before the drain began; work queued by that work waits for the next frame, so a callback that
/// keeps queueing cannot hold up the frame forever.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public static readonly string TAG = "MainThreadDispatcher";

    /// <summary>Work for the main thread; also the lock that guards itself.</summary>
    private static readonly Queue<Action<MainThreadDispatcher>> _executionQueue = new();

    private static MainThreadDispatcher? _instance;

    private float _sFps;
    private float _updateInterval = 3f;
    private float _lastInterval;
    private int _frames;

    /// <summary>Whether a live dispatcher is registered.</summary>
    public static bool Exists() => _instance.IsAlive();

    /// <summary>The registered dispatcher if it is alive, else null.</summary>
    public static MainThreadDispatcher? Instance() => _instance.IsAlive() ? _instance : null;

    /// <summary>
    /// The registered dispatcher when it is alive or when <paramref name="attacher"/> is null;
    /// otherwise the dispatcher on <paramref name="attacher"/> (added when missing), which becomes
    /// the registered one.
    /// </summary>
    public static MainThreadDispatcher? initIfNeed(SceneObject? attacher)
    {
        if (_instance.IsAlive() || attacher is null)
        {
            return Instance();
        }

        var dispatcher = attacher.GetComponent<MainThreadDispatcher>() ?? attacher.AddComponent<MainThreadDispatcher>();
        _instance = dispatcher;
        return dispatcher;
    }

    /// <summary>Queues a routine to be started on the dispatcher in its next frame. Any thread.</summary>
    public static void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(d => d.StartRoutine(routine));
        }
    }

    /// <summary>Queues a callback that runs once on the main thread in the dispatcher's next frame. Any thread.</summary>
    public static void Enqueue(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Enqueue(RunOnce(callback));
    }

    /// <summary>The same as <see cref="Enqueue(Action)"/>: it returns at once and does not use the timeout.</summary>
    public static void EnqueueSync(Action callback, float timeout) => Enqueue(callback);

    /// <summary>Queues a callback; the task completes with true after it ran, or fails with its error.</summary>
    public static Task<bool> EnqueueAsync(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                callback();
                done.SetResult(true);
            }
            catch (Exception failure)
            {
                done.SetException(failure);
            }
        });
        return done.Task;
    }

    /// <summary>The frame rate measured over the last window, rounded.</summary>
    public int getFPS() => (int)(_sFps + 0.5f);

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
        }

        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Update()
    {
        _frames++;
        var now = Time.RealtimeSinceStartup;
        if (now > _lastInterval + _updateInterval)
        {
            _sFps = _frames / (now - _lastInterval);
            _frames = 0;
            _lastInterval = now;
        }

        int count;
        lock (_executionQueue)
        {
            count = _executionQueue.Count;
        }

        for (var i = 0; i < count; i++)
        {
            Action<MainThreadDispatcher> work;
            lock (_executionQueue)
            {
                work = _executionQueue.Dequeue();
            }

            work(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private static IEnumerator RunOnce(Action callback)
    {
        callback();
        yield return null;
    }
}
