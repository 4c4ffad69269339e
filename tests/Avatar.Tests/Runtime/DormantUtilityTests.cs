/*
 * Checks four runtime helpers: the main-thread work queue, the runner that destroys its object
 * after a routine, the singleton base class and the hub that raises logic and render frame events.
 * Nothing advances by itself; World.Step moves time by a chosen delta and frame count, which makes
 * queue draining, waits and rates countable. The Singleton class at the end is a concrete subclass
 * that records the calls its base makes.
 */
using System.Collections;
using Avatar.Tests.Native;
using Engine;
using OpvCore;

namespace Avatar.Tests.Runtime;

/// <summary>The dispatcher, the self-destroying routine runner, the singleton base and the frame-event hub.</summary>
[Collection(NativeCollection.Name)]
public sealed class DormantUtilityTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Runs before each test, because xUnit builds a new instance per test while static state
    /// carries over.
    /// </summary>
    public DormantUtilityTests()
    {
        World.Reset();
        Singleton.InitMember();
    }

    [Fact]
    public void Work_queued_while_draining_waits_for_the_next_frame()
    {
        new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();
        var calls = new List<string>();
        // The inner Enqueue happens while the queue is being drained. Running it in the same frame
        // would let work that requeues itself hold up the frame for good.
        MainThreadDispatcher.Enqueue(() =>
        {
            calls.Add("first");
            MainThreadDispatcher.Enqueue(() => calls.Add("queued by first"));
        });

        World.Step(Dt);
        Assert.Equal(["first"], calls);

        World.Step(Dt);
        Assert.Equal(["first", "queued by first"], calls);
    }

    [Fact]
    public async Task Work_from_another_thread_runs_on_the_main_thread_and_async_work_reports_its_outcome()
    {
        new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        Task<bool>? succeeded = null;
        Task<bool>? failed = null;
        var worker = new Thread(() =>
        {
            // EnqueueSync has to return without its action having run, or Join would not come
            // back: the main thread steps frames only after the join.
            MainThreadDispatcher.EnqueueSync(() => ranOn = Environment.CurrentManagedThreadId, 1000f);
            succeeded = MainThreadDispatcher.EnqueueAsync(() => { });
            failed = MainThreadDispatcher.EnqueueAsync(() => throw new InvalidOperationException("no"));
        });
        worker.Start();
        worker.Join();

        Assert.Equal(-1, ranOn);
        World.Step(Dt);

        Assert.Equal(mainThread, ranOn);
        Assert.True(succeeded!.IsCompletedSuccessfully);
        Assert.True(await succeeded);
        // A task wraps the thrown exception in an AggregateException, so the original one is its
        // InnerException.
        Assert.Equal("no", Assert.IsType<InvalidOperationException>(failed!.Exception!.InnerException).Message);
    }

    [Fact]
    public void The_dispatcher_measures_the_frame_rate_over_three_seconds_and_registers_once()
    {
        var dispatcher = MainThreadDispatcher.initIfNeed(new SceneObject("dispatcher"))!;

        // 100 frames of 1/30 s make about 3.33 s, just past the three-second window, so one
        // measurement of 30 is complete.
        World.Step(1f / 30f, 100);

        Assert.Equal(30, dispatcher.getFPS());
        Assert.Same(dispatcher, MainThreadDispatcher.initIfNeed(new SceneObject("another")));
        EngineObject.DestroyImmediate(dispatcher);
        Assert.False(MainThreadDispatcher.Exists());
    }

    /// <summary>
    /// Two separate types offer the same method, so the test takes the type as data and calls it by
    /// reflection.
    /// </summary>
    public static TheoryData<Type> RoutineRunners => new() { typeof(BehaviourHelper.BehaviourInstance), typeof(OrvyTools.BehaviourHelper.BehaviourInstance) };

    [Theory]
    [MemberData(nameof(RoutineRunners))]
    public void A_routine_runner_destroys_its_object_once_the_routine_has_ended(Type runner)
    {
        var holder = new SceneObject("runner");
        var component = holder.AddComponent(runner);
        var steps = 0;
        // The routine needs one frame for the null and then 0.05 s, which is three frames of 1/60
        // s. One step leaves it waiting; five more let it finish, with steps at 3.
        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
            yield return new WaitForSeconds(0.05f);
            steps++;
        }

        // The lookup uses this exact spelling; renaming the method means changing the string too.
        var start = runner.GetMethod("DestoryWhenComplete")!;
        start.Invoke(component, [Body(), true]);

        Assert.True(holder.SurvivesSceneLoad);
        World.Step(Dt);
        Assert.False(holder.IsDestroyed);
        World.Step(Dt, 5);
        Assert.Equal(3, steps);
        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void A_second_singleton_notifies_the_first_and_destroys_its_own_object()
    {
        var first = Singleton.Instance;
        Assert.Equal(nameof(Singleton), first.SceneObject.Name);
        Assert.Equal(1, first.Inits);

        // The duplicate reports itself and is destroyed by the next frame. The first instance
        // stays in place and Inits stays at 1, so the duplicate's arrival does not set it up
        // again.
        var duplicateObject = new SceneObject("duplicate");
        var duplicate = duplicateObject.AddComponent<Singleton>();
        World.Step(Dt);

        Assert.Same(duplicate, Assert.Single(first.Duplicates));
        Assert.True(duplicateObject.IsDestroyed);
        Assert.Same(first, Singleton.Instance);
        Assert.True(Singleton.IsInstance());
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void The_logic_event_fires_at_its_own_rate_and_listeners_go_with_the_hub()
    {
        var hub = new SceneObject("hub").AddComponent<OrvyVantorBasic>();
        var logic = 0;
        var render = new List<float>();
        hub.RegisterLogicFrameListener(_ => logic++);
        hub.RegisterRenderFrameListener(render.Add);

        // 120 frames of 1/60 s are two seconds. The render event fires on every frame, the logic
        // event about 15 times a second, so near 30 times; the range allows for rounding at the
        // edges.
        World.Step(Dt, 120);

        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Same(hub, OrvyVantorBasic.PvIOC().Resolve<OrvyVantorBasic>());
        Assert.InRange(logic, 28, 31);
        Assert.Equal(120, render.Count);
        Assert.All(render, d => Assert.Equal(Dt, d, 5));

        EngineObject.DestroyImmediate(hub);
        // The hub's managed object can still be read after destruction, which lets the test see
        // that both listener lists were emptied.
        Assert.Equal(0, hub.LogicFrameEvent.ListenerCount + hub.RenderFrameEvent.ListenerCount);
    }
}

/// <summary>A singleton that records its set-up and the duplicates it is told about.</summary>
public sealed class Singleton : CreateSingleton<Singleton>
{
    public int Inits { get; private set; }

    public List<Singleton> Duplicates { get; } = new();

    /// <summary>
    /// Called on the surviving instance with the newcomer as argument, so the list fills on the
    /// first singleton and not on the duplicate.
    /// </summary>
    protected override void DuplicateDetection(Singleton duplicate) => Duplicates.Add(duplicate);

    protected override void InitSingleton() => Inits++;
}
