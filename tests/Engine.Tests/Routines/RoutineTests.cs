/*
 * Covers routines and delayed calls on a Behaviour: when waits resume, what ends a routine and
 * what gets logged. Time moves only through World.Step, so a test can name the exact frame on
 * which something must happen. Most tests start an iterator on a Host, step some frames and
 * compare counters or an ordered log. Wait and Count are the shared iterator bodies, one resuming
 * once and the other ticking until it is stopped.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : WorldTest
{
    /// <summary>
    /// The expected frame is one second divided by the time a frame adds to the wait. With dt 0.1
    /// and scale 0.5, a scaled wait gains 0.05 a frame and needs 20 frames, while a realtime wait
    /// ignores the scale and needs 10. Adding up floats such as 0.1 or 1/60 need not give exactly
    /// 1, yet the wait must not slip by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, false, 10)]
    [InlineData(0.25f, 1f, false, 4)]
    [InlineData(1f / 60f, 1f, false, 60)]
    [InlineData(0.1f, 0.5f, false, 20)]
    [InlineData(0.1f, 0.5f, true, 10)]
    public void One_second_wait_resumes_on_the_frame_where_one_second_has_passed(float dt, float scale, bool realtime, int expectedFrame)
    {
        Time.TimeScale = scale;
        var owner = new SceneObject().AddComponent<Host>();
        int resumedAt = -1;
        owner.StartRoutine(Wait(realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f), () => resumedAt = Time.FrameCount));

        // Stopping one frame short proves that the wait does not end early; the single step after
        // it proves that it does not end late.
        World.Step(dt, expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        World.Step(dt);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Waits_resume_at_their_stage_next_frame_after_update_end_of_frame_after_render()
    {
        var owner = new SceneObject("Host").AddComponent<Host>();
        var order = new List<string>();
        World.Current.AddStageHandler(FrameStage.Update, () => order.Add("update " + Time.FrameCount));
        World.Current.AddStageHandler(FrameStage.Render, () => order.Add("render " + Time.FrameCount));
        // The body runs up to its first yield inside this call, which is why "started 0" is logged
        // before any frame.
        owner.StartRoutine(Body());

        World.Step(Dt, 3);

        Assert.Equal(new[]
        {
            "started 0", "update 1", "next frame 1", "render 1", "end of frame 1",
            "update 2", "render 2", "update 3", "until 3", "render 3",
        }, order.Take(10));

        IEnumerator Body()
        {
            order.Add("started " + Time.FrameCount);
            yield return null;
            order.Add("next frame " + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame " + Time.FrameCount);
            // The condition is false on frame 2 and true on frame 3, where the routine resumes
            // after the update handlers and before render.
            yield return new WaitUntil(() => Time.FrameCount >= 3);
            order.Add("until " + Time.FrameCount);
        }
    }

    [Fact]
    public void Routines_wait_for_nested_routines_iterators_and_async_operations()
    {
        var owner = new SceneObject().AddComponent<Host>();
        var operation = new AsyncOperation();
        var log = new List<string>();
        owner.StartRoutine(Outer());

        // Three frames are enough for the inner routine and the bare iterator, one yield each. The
        // outer routine then stays parked on the operation, however many frames pass, until
        // Complete is called.
        World.Step(Dt, 3);
        Assert.Equal(new[] { "inner", "nested" }, log);
        operation.Complete();
        World.Step(Dt);
        Assert.Equal(new[] { "inner", "nested", "operation" }, log);

        IEnumerator Outer()
        {
            yield return owner.StartRoutine(Inner());
            // A bare iterator is yielded without StartRoutine, and the outer routine must still
            // run it to its end before going on.
            yield return Nested();
            log.Add("nested");
            yield return operation;
            log.Add("operation");
        }

        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }

        IEnumerator Nested()
        {
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_owner()
    {
        var owner = new SceneObject().AddComponent<Host>();
        int a = 0, b = 0, c = 0;
        var first = owner.StartRoutine(Count(() => a++));
        owner.StartRoutine(Count(() => b++));
        World.Step(Dt);
        // Both counters stand at 1 here. The next frame moves only b, giving (1, 2).
        owner.StopRoutine(first);
        World.Step(Dt);
        Assert.True(first.IsDone && first.WasStopped);
        Assert.Equal((1, 2), (a, b));

        owner.StopAllRoutines();
        World.Step(Dt);
        Assert.Equal(2, b);

        var other = new SceneObject().AddComponent<Host>();
        var byOwner = other.StartRoutine(Count(() => c++));
        // The routine is still at its first yield, so c stays 0 if deactivating the owner ends it
        // before the next frame. The destroyed owner below is checked the same way with the same
        // counter.
        other.SceneObject.SetActive(false);
        World.Step(Dt);
        Assert.True(byOwner.IsDone);
        Assert.Equal(0, c);

        var doomed = new SceneObject().AddComponent<Host>();
        var withOwner = doomed.StartRoutine(Count(() => c++));
        EngineObject.DestroyImmediate(doomed.SceneObject);
        World.Step(Dt);
        Assert.True(withOwner.IsDone);
        Assert.Equal(0, c);
    }

    [Fact]
    public void Routine_on_an_inactive_object_does_not_start_and_says_so()
    {
        var obj = new SceneObject();
        var owner = obj.AddComponent<Host>();
        obj.SetActive(false);
        bool ran = false;

        // The call still returns a routine, already done, so callers can test IsDone without a
        // null check.
        var routine = owner.StartRoutine(Wait(null, () => ran = true));

        Assert.True(routine.IsDone);
        Assert.False(ran);
        Assert.Contains(Messages, m => m.Kind == LogKind.Error);
    }

    [Fact]
    public void Exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        var owner = new SceneObject().AddComponent<Host>();
        int ticks = 0;
        var bad = owner.StartRoutine(Throws());
        owner.StartRoutine(Count(() => ticks++));

        // The bad routine throws on frame 1. The step must not rethrow, and the other routine must
        // tick on both frames.
        World.Step(Dt, 2);

        Assert.True(bad.IsDone);
        Assert.Single(Exceptions);
        Assert.Equal(2, ticks);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Invoke_calls_the_named_method_after_the_delay_and_a_missing_one_only_warns()
    {
        var host = new SceneObject().AddComponent<Host>();
        host.Invoke("Ping", 0.3f);
        host.Invoke("NoSuchMethod", 0f);
        // The warning comes from the Invoke call itself, as no frame has been stepped yet.
        Assert.Single(Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("NoSuchMethod"));
        Assert.True(host.IsInvoking("Ping"));

        // Two steps must fall short of 0.3 seconds and the third must reach it, so these counts
        // depend on the value of Dt.
        World.Step(Dt, 2);
        Assert.Equal(0, host.Pings);
        World.Step(Dt);
        Assert.Equal(1, host.Pings);

        // Even a delay of zero waits for a step, which leaves CancelInvoke time to drop the call;
        // Pings stays at 1.
        host.Invoke("Ping", 0f);
        host.CancelInvoke();
        World.Step(Dt, 2);
        Assert.Equal(1, host.Pings);
        Assert.Empty(Exceptions);
    }

    /// <summary>
    /// Passing null as the wait means resuming on the next frame.
    /// </summary>
    private static IEnumerator Wait(object? wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            // Yielding before the tick means that starting the routine counts nothing, so the
            // counter equals the number of frames it was resumed on.
            yield return null;
            tick();
        }
    }

    private sealed class Host : Behaviour
    {
        public int Pings { get; private set; }

        /// <summary>
        /// Invoke finds this private method by the string "Ping", so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        private void Ping() => Pings++;
    }
}
