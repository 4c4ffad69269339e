using System.Diagnostics;

namespace Engine;

/// <summary>
/// The one running world: its scene, its behaviours and the frame loop. A frame is an explicit
/// sequence of <see cref="FrameStage"/>s; subsystems plug into stages with
/// <see cref="AddStageHandler"/> or as <see cref="IEngineSystem"/>s, so the core knows nothing
/// of input, physics, animation, deformation or rendering.
/// </summary>
public sealed partial class World
{
    private static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    private static World? _current;

    private readonly List<Action>[] _stageHandlers;
    private readonly List<IEngineSystem> _systems = new();
    private readonly IterationSafeList<Behaviour> _behaviours = new();
    private List<Behaviour> _pendingStarts = new();
    private List<Behaviour> _pendingStartsSpare = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private double _fixedAccumulator;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    private static long CountTree(SceneObject root)
    {
        long count = 0;
        foreach (var node in CollectSubtree(root))
        {
            if (!node.IsDestroyed)
            {
                count += 1 + node.Components.Count(c => !c.IsDestroyed);
            }
        }
        return count;
    }

    private World()
    {
        _stageHandlers = new List<Action>[StageCount];
        for (int i = 0; i < StageCount; i++)
        {
            _stageHandlers[i] = new List<Action>();
        }
        Scene = new Scene("Untitled");
        Routines = new RoutineScheduler();
    }

    /// <summary>The current world; one world exists at a time, made on first use.</summary>
    public static World Current => _current ??= new World();

    /// <summary>True on the thread that runs the world (the thread that made it); true before any world exists.</summary>
    public static bool IsMainThread => _current is null || _current._mainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>
    /// How many engine objects are live, for tests and diagnostics: the scene objects and components
    /// of the current scene, every asset still reachable and not destroyed, and the trees those
    /// assets that are templates keep. Walks them all, so it is no per-frame call; after a full
    /// collection an unloaded archive leaves this where it was before the archive was opened.
    /// </summary>
    public static long LiveObjectCount
    {
        get
        {
            long count = 0;
            foreach (var root in Current.Scene.Roots.ToArray())
            {
                count += CountTree(root);
            }
            foreach (var asset in AssetTracker.LiveAssets())
            {
                count++;
                if (asset is Template template && template.Root.IsAlive())
                {
                    count += CountTree(template.Root);
                }
            }
            return count;
        }
    }

    /// <summary>The loaded scene.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The stage that is running, or null between frames.</summary>
    public FrameStage? CurrentStage { get; private set; }

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// Replaces the world with a fresh one, for tests: systems are detached, the old scene's objects
    /// are marked destroyed without running hooks (so stale references read as gone), time,
    /// application state and console subscribers are reset. Instance ids stay monotonic, so no id of
    /// the old world is ever handed out again.
    /// </summary>
    public static void Reset()
    {
        var old = _current;
        if (old is not null)
        {
            foreach (var system in old._systems.ToArray())
            {
                try
                {
                    system.Detach(old);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
            foreach (var root in old.Scene.Roots)
            {
                foreach (var node in CollectSubtree(root))
                {
                    foreach (var component in node.Components)
                    {
                        component.MarkDestroyed();
                    }
                    node.MarkDestroyed();
                }
            }
        }
        _current = new World();
        Time.Reset();
        Application.Reset();
        EngineConsole.Reset();
    }

    /// <summary>Runs exactly one frame of <paramref name="deltaSeconds"/>; real time advances by the same amount.</summary>
    public static void Step(float deltaSeconds) => Current.RunFrame(deltaSeconds, deltaSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public static void Step(float deltaSeconds, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++)
        {
            Current.RunFrame(deltaSeconds, deltaSeconds);
        }
    }

    /// <summary>
    /// Runs frames in real time until <paramref name="keepRunning"/> answers false or the application
    /// quits, pacing to <see cref="Time.TargetFrameRate"/> after the Pacing stage handlers. A single
    /// frame's delta is capped at <see cref="Time.MaximumDeltaTime"/>.
    /// </summary>
    public static void Run(Func<bool> keepRunning)
    {
        ArgumentNullException.ThrowIfNull(keepRunning);
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!Application.IsQuitting && keepRunning())
        {
            double now = clock.Elapsed.TotalSeconds;
            float real = (float)(now - last);
            last = now;
            Current.RunFrame(Math.Min(real, Time.MaximumDeltaTime), real);
            int target = Time.TargetFrameRate;
            if (target > 0)
            {
                double frameEnd = now + 1.0 / target;
                double remaining = frameEnd - clock.Elapsed.TotalSeconds;
                if (remaining > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(remaining));
                }
            }
        }
    }

    /// <summary>
    /// Adds a handler to a stage; handlers of a stage run in registration order (FixedStep ones once
    /// per fixed step, after the fixed-step hooks). Exceptions are logged as kind Exception.
    /// </summary>
    public void AddStageHandler(FrameStage stage, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _stageHandlers[(int)stage].Add(handler);
    }

    /// <summary>Removes a handler added with <see cref="AddStageHandler"/>; returns false when it was not there.</summary>
    public bool RemoveStageHandler(FrameStage stage, Action handler) => _stageHandlers[(int)stage].Remove(handler);

    /// <summary>Adds a system and lets it attach its stage handlers.</summary>
    public void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system))
        {
            throw new InvalidOperationException("The system is already part of this world.");
        }
        _systems.Add(system);
        system.Attach(this);
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var system in _systems)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Calls a hook-like piece of code, logging whatever it throws as kind Exception.</summary>
    public static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void RunFrame(float delta, float realDelta)
    {
        if (!(delta >= 0f) || !float.IsFinite(delta))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "A frame lasts a finite, non-negative number of seconds.");
        }
        if (CurrentStage is not null)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside another frame.");
        }
        try
        {
            Time.BeginFrame(delta, Math.Max(0f, realDelta));
            EngineConsole.DrainOtherThreads();

            RunStage(FrameStage.Input);
            RunFixedSteps();
            CurrentStage = FrameStage.Update;
            RunPendingStarts();
            CallHooks(Hook.Update);
            RunHandlers(FrameStage.Update);
            CurrentStage = FrameStage.NextFrameRoutines;
            Routines.RunFrameWaits();
            RunHandlers(FrameStage.NextFrameRoutines);
            RunStage(FrameStage.Animation);
            CurrentStage = FrameStage.LateUpdate;
            CallHooks(Hook.LateUpdate);
            RunHandlers(FrameStage.LateUpdate);
            RunStage(FrameStage.Deform);
            RunStage(FrameStage.Render);
            CurrentStage = FrameStage.EndOfFrame;
            Routines.RunEndOfFrame();
            RunHandlers(FrameStage.EndOfFrame);
            CurrentStage = FrameStage.DeferredDestroy;
            RunDeferredDestroys();
            RunHandlers(FrameStage.DeferredDestroy);
            RunStage(FrameStage.Pacing);
        }
        finally
        {
            CurrentStage = null;
        }
    }

    private void RunFixedSteps()
    {
        CurrentStage = FrameStage.FixedStep;
        _fixedAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        double step = Time.FixedDeltaTime;
        // The tolerance keeps float rounding from dropping a step that is due.
        while (_fixedAccumulator + 1e-7 >= step)
        {
            _fixedAccumulator -= step;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            try
            {
                RunPendingStarts();
                CallHooks(Hook.FixedUpdate);
                RunHandlers(FrameStage.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunStage(FrameStage stage)
    {
        CurrentStage = stage;
        RunHandlers(stage);
    }

    private void RunHandlers(FrameStage stage)
    {
        var handlers = _stageHandlers[(int)stage];
        int count = handlers.Count;
        for (int i = 0; i < count && i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    private void RunPendingStarts()
    {
        // Starts added by other starts run in the same pass, so every behaviour starts before its first update.
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts;
            _pendingStarts = _pendingStartsSpare;
            _pendingStartsSpare = batch;
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (b.IsDestroying || b.Started || !b.EnableNotified)
                {
                    continue;
                }
                b.Started = true;
                Call(b, Hook.Start);
            }
            batch.Clear();
        }
    }

    private void CallHooks(Hook hook)
    {
        int count = _behaviours.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b is null || !b.Started || !b.EnableNotified || b.IsDestroying)
                {
                    continue;
                }
                Call(b, hook);
            }
        }
        finally
        {
            _behaviours.EndIteration();
        }
    }

    private void RunDeferredDestroys()
    {
        // Destroy hooks may queue more; they go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.IsDestroyQueued = false;
            EngineObject.DestroyImmediate(obj);
        }
        _destroyQueue.Clear();
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void BroadcastPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));

    internal void BroadcastQuit() => Broadcast(static b => b.OnApplicationQuit());

    private void Broadcast(Action<Behaviour> hook)
    {
        int count = _behaviours.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b is null || b.IsDestroying || !b.EnableNotified)
                {
                    continue;
                }
                try
                {
                    hook(b);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
        finally
        {
            _behaviours.EndIteration();
        }
    }

    private static void Call(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: b.Awake(); break;
                case Hook.OnEnable: b.OnEnable(); break;
                case Hook.Start: b.Start(); break;
                case Hook.FixedUpdate: b.FixedUpdate(); break;
                case Hook.Update: b.Update(); break;
                case Hook.LateUpdate: b.LateUpdate(); break;
                case Hook.OnDisable: b.OnDisable(); break;
                case Hook.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private enum Hook
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }
}
