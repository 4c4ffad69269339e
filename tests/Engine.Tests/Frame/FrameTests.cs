/*
 * Checks what one world step does, and what must hold around it: stage and hook order, time,
 * systems, isolation of failing code, console messages, application events and world reset. The
 * tests register stage handlers, probe hooks or event subscribers that append to lists, step by Dt
 * (0.1 seconds), then compare the lists with the expected order. Exceptions thrown inside a frame
 * do not reach the test; they are logged, so tests read them from Exceptions.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Frame;

public sealed class FrameTests : WorldTest
{
    [Fact]
    public void A_frame_runs_its_stages_and_hooks_in_order()
    {
        // A fixed step as long as the frame makes exactly one fall into it, so the fixed entries
        // appear once in the expected list.
        Time.FixedDeltaTime = Dt;
        var order = new List<string>();
        // A handler on every stage makes the comparison pin the whole frame. The handlers are
        // added before the probe exists, yet "hook Update" must precede "Update": a stage's hooks
        // run before its handlers whatever the order of registration.
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            World.Current.AddStageHandler(stage, () => order.Add(stage.ToString()));
        }
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.On["FixedUpdate"] = _ => order.Add("hook FixedUpdate");
        probe.On["Update"] = _ => order.Add("hook Update");
        probe.On["LateUpdate"] = _ => order.Add("hook LateUpdate");
        probe.On["Start"] = _ => order.Add("hook Start");

        World.Step(Dt);

        Assert.Equal(new[]
        {
            "Input", "hook Start", "hook FixedUpdate", "FixedStep", "hook Update", "Update", "NextFrameRoutines", "Animation",
            "hook LateUpdate", "LateUpdate", "Deform", "Render", "EndOfFrame", "DeferredDestroy", "Pacing",
        }, order);
    }

    [Fact]
    public void Time_advances_by_the_stepped_delta_scaled_and_unscaled_with_fixed_steps_in_between()
    {
        // Each 0.1 frame counts 0.05 scaled, so three frames give 0.15 scaled and 0.3 unscaled.
        // Fixed steps follow scaled time: 0.15 / 0.025 = 6.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.025f;
        int fixedSteps = 0;
        float fixedDelta = 0;
        // Delta time is captured inside the stage because it reads as the fixed step there, 0.025,
        // and as the frame's 0.05 afterwards.
        World.Current.AddStageHandler(FrameStage.FixedStep, () => { fixedSteps++; fixedDelta = Time.DeltaTime; });

        World.Step(Dt, 3);

        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.15f, Time.TimeSinceStart, 5);
        Assert.Equal(0.3f, Time.UnscaledTime, 5);
        Assert.Equal(0.3f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(Dt, Time.UnscaledDeltaTime);
        Assert.Equal(6, fixedSteps);
        Assert.Equal(0.025f, fixedDelta);
    }

    [Fact]
    public void Systems_plug_into_stages_and_are_detached_when_the_world_resets()
    {
        var system = new CountingSystem();
        World.Current.AddSystem(system);
        World.Step(Dt, 2);
        Assert.Same(system, World.Current.GetSystem<CountingSystem>());
        Assert.Equal(2, system.Frames);

        World.Reset();
        // This step runs in the reset world; the count staying at 2 shows that the old handler is
        // no longer called.
        World.Step(Dt);
        Assert.True(system.Detached);
        Assert.Equal(2, system.Frames);
        Assert.Null(World.Current.GetSystem<CountingSystem>());
    }

    [Fact]
    public void A_throwing_stage_handler_is_logged_and_the_frame_goes_on()
    {
        World.Current.AddStageHandler(FrameStage.Animation, () => throw new InvalidOperationException("handler failed"));
        new SceneObject("P").AddComponent<Probe>();

        World.Step(Dt, 2);

        Assert.Equal(2, Exceptions.Count());
        // LateUpdate comes after the Animation stage, so two entries show that both frames carried
        // on past the failing handler.
        Assert.Equal(2, Journal.Count(e => e == "P:LateUpdate"));
    }

    [Fact]
    public void Render_stage_walk_tolerates_cameras_destroyed_and_added_by_after_camera_events()
    {
        // A camera system keeps its cameras in an iteration-safe list sorted by depth.
        var cameras = new IterationSafeList<FakeCamera>();
        var rendered = new List<string>();
        var sorted = new List<FakeCamera>();
        var a = new SceneObject("A").AddComponent<FakeCamera>();
        var b = new SceneObject("B").AddComponent<FakeCamera>();
        a.Depth = 1;
        b.Depth = 0;
        cameras.Add(a);
        cameras.Add(b);
        // B has the lower depth and renders first. Its callback destroys A, which is still ahead
        // in the walk, and adds C, which must wait for the next frame.
        b.AfterRender = () =>
        {
            EngineObject.DestroyImmediate(a.SceneObject);
            cameras.Remove(a);
            var c = new SceneObject("C").AddComponent<FakeCamera>();
            c.Depth = 2;
            cameras.Add(c);
        };
        World.Current.AddStageHandler(FrameStage.Render, () =>
        {
            // The walk uses a sorted copy, so changes made by callbacks cannot disturb it. The
            // copy must replace the old contents of the reused list, or B would render twice in
            // the second frame.
            cameras.CopyTo(sorted);
            sorted.Sort((x, y) => x.Depth.CompareTo(y.Depth));
            foreach (var camera in sorted)
            {
                // A destroyed camera is still in this frame's copy, so it has to be skipped here.
                if (!camera.IsAlive())
                {
                    continue;
                }
                rendered.Add(camera.Name);
                camera.AfterRender?.Invoke();
            }
        });

        World.Step(Dt);
        // Cleared so that the second frame does not add another camera; it renders just B and C,
        // giving B, B, C in all.
        b.AfterRender = null;
        World.Step(Dt);

        Assert.Equal(new[] { "B", "B", "C" }, rendered);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Console_subscribers_hear_messages_in_subscription_order_even_when_one_throws()
    {
        var heard = new List<string>();
        EngineConsole.MessageReceived += (_, _, _) => heard.Add("first");
        EngineConsole.MessageReceived += (_, _, _) => throw new InvalidOperationException();
        EngineConsole.MessageReceived += (text, _, kind) => heard.Add("third " + kind + " " + text);

        EngineConsole.LogWarning("careful");

        Assert.Equal(new[] { "first", "third Warning careful" }, heard);
    }

    [Fact]
    public void Pause_and_quit_reach_behaviours_and_subscribers()
    {
        var probe = new SceneObject().AddComponent<AppListener>();
        var events = new List<string>();
        Application.Paused += p => events.Add("paused " + p);
        Application.Quitting += () => events.Add("quitting");

        Application.RaisePause(true);
        // Repeating a pause state, like quitting a second time, must raise nothing, so this call
        // leaves no entry.
        Application.RaisePause(true);
        Application.RaisePause(false);
        Application.Quit();
        Application.Quit();

        // Zip pairs the entries of the two lists by position, hook first, so each list's own order
        // is what gets compared.
        Assert.Equal(new[] { "hook paused True", "paused True", "hook paused False", "paused False", "hook quit", "quitting" },
            probe.Events.Zip(events).SelectMany(p => new[] { p.First, p.Second }));
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Reset_leaves_references_into_the_old_world_reading_as_destroyed_without_hooks()
    {
        var probe = new SceneObject("Old").AddComponent<Probe>();
        // Drops what creating the probe may have journaled, so an empty journal later means that
        // the reset itself called no hooks.
        Journal.Clear();

        World.Reset();

        Assert.False(probe.IsAlive());
        Assert.False(probe.SceneObject.IsAlive());
        Assert.Empty(Journal);
        Assert.Equal(0, World.Current.Scene.RootCount);
    }

    [Fact]
    public void Stepping_from_inside_a_frame_is_refused_and_the_frame_goes_on()
    {
        var probe = new SceneObject("P").AddComponent<Probe>();
        // The nested step throws inside the hook. The outer frame logs that, still runs LateUpdate
        // and counts as a single frame.
        probe.On["Update"] = _ => World.Step(Dt);

        World.Step(Dt);

        Assert.Contains(Exceptions, e => e.Text.Contains("inside another frame"));
        Assert.Equal(1, Time.FrameCount);
        Assert.Contains("P:LateUpdate", Journal);
        Assert.Null(World.Current.CurrentStage);
    }

    [Fact]
    public void Messages_from_other_threads_are_raised_on_the_main_thread_in_the_next_frame_and_echoed_once()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var heardOn = new List<int>();
        EngineConsole.MessageReceived += (_, _, _) => heardOn.Add(Environment.CurrentManagedThreadId);
        var echo = new StringWriter();
        var standardError = Console.Error;
        // The error writer belongs to the whole process, so it is restored in the finally block
        // even when an assertion fails.
        Console.SetError(echo);
        EngineConsole.EchoToStandardError = true;
        try
        {
            var worker = new Thread(() => EngineConsole.LogError("from a worker"));
            worker.Start();
            // After the join the message has surely been logged, so the empty list below means
            // that it is waiting for the next frame and not that the worker is late.
            worker.Join();
            Assert.Empty(heardOn);

            World.Step(Dt);
        }
        finally
        {
            EngineConsole.EchoToStandardError = false;
            Console.SetError(standardError);
        }

        Assert.Equal(new[] { mainThread }, heardOn);
        Assert.Contains(Messages, m => m.Kind == LogKind.Error && m.Text == "from a worker");
        // The echo is written when the message is logged, not again when the frame hands it on.
        Assert.Equal(["[Error] from a worker"], echo.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_steady_frame_of_behaviours_and_routines_allocates_nothing()
    {
        for (int i = 0; i < 50; i++)
        {
            var behaviour = new SceneObject("Node").AddComponent<Ticking>();
            behaviour.StartRoutine(Ticking.EveryFrame());
        }
        World.Current.AddStageHandler(FrameStage.Render, static () => { });
        // Warm-up frames let one-time allocations, such as starting the routines, happen before
        // the measurement.
        World.Step(Dt, 5);

        // The counter covers this thread only, so allocations by other threads do not count
        // against the frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(Dt, 20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private sealed class Ticking : Behaviour
    {
        private float _angle;

        public static System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding null allocates nothing; the enumerator object itself is made once,
                // before the measurement.
                yield return null;
            }
        }

        protected internal override void Update()
        {
            _angle += Time.DeltaTime;
            // Rotating in Update and reading the position in LateUpdate puts transform work into
            // every measured frame.
            Transform.LocalRotation = MathUtil.Euler(0f, _angle, 0f);
        }

        protected internal override void LateUpdate() => _ = Transform.Position;
    }

    private sealed class CountingSystem : IEngineSystem
    {
        public int Frames { get; private set; }
        public bool Detached { get; private set; }

        public void Attach(World world) => world.AddStageHandler(FrameStage.Animation, () => Frames++);

        /// <summary>
        /// Only sets a flag and does not remove the stage handler, so an unchanged frame count
        /// after a reset is the world's doing.
        /// </summary>
        public void Detach(World world) => Detached = true;
    }

    private sealed class FakeCamera : Behaviour
    {
        public float Depth { get; set; }
        public Action? AfterRender { get; set; }
    }

    private sealed class AppListener : Behaviour
    {
        public List<string> Events { get; } = new();

        protected internal override void OnApplicationPause(bool paused) => Events.Add("hook paused " + paused);

        protected internal override void OnApplicationQuit() => Events.Add("hook quit");
    }
}
