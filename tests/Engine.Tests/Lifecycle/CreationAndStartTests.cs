/*
 * Pins down when Awake, OnEnable, Start and OnDisable run as components are added, activated and
 * enabled. Adding to an active object wakes a component at once, whereas Start waits for a
 * World.Step and comes before the first Update. The tests read the order from the Journal that
 * Probe writes to, often clearing it so that later assertions see just the entries of one action.
 * Rejected component types and instance ids are covered as well.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Lifecycle;

public sealed class CreationAndStartTests : WorldTest
{
    [Fact]
    public void Creation_hook_runs_inside_AddComponent_and_start_before_the_first_update()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>();
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Journal);

        World.Step(Dt);
        var order = Journal.Where(e => e is "A:Start" or "A:Update" or "A:FixedUpdate").ToList();
        Assert.Equal("A:Start", order[0]);
        Assert.Single(Journal, "A:Start");
        Assert.Contains("A:Update", order);
    }

    [Fact]
    public void Component_added_during_another_start_gets_its_own_start_before_its_first_update()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        // The hook adds a second Probe to A and one to the new object B while starts are being
        // processed. Both must start and update in this same step, hence two "A:Start" and two
        // "A:Update" entries below.
        probe.On["Start"] = p =>
        {
            p.SceneObject.AddComponent<Probe>();
            new SceneObject("B").AddComponent<Probe>();
        };

        World.Step(Dt);

        Assert.Equal(2, Journal.Count(e => e == "A:Start"));
        Assert.Equal(1, Journal.Count(e => e == "B:Start"));
        Assert.True(Journal.IndexOf("B:Start") < Journal.IndexOf("B:Update"));
        Assert.Equal(2, Journal.Count(e => e == "A:Update"));
    }

    [Fact]
    public void Inactive_object_defers_creation_until_activated_and_disabling_stops_updates()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        World.Step(Dt);
        Assert.Empty(Journal);

        obj.SetActive(true);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Journal);

        // No step has run since activation, so Start is still pending when the probe is disabled.
        // That is why it appears after re-enabling, behind the OnEnable that the setter logs.
        probe.Enabled = false;
        Assert.Equal("A:OnDisable", Journal[^1]);
        Journal.Clear();
        World.Step(Dt);
        Assert.Empty(Journal);

        probe.Enabled = true;
        World.Step(Dt);
        Assert.Equal(new[] { "A:OnEnable", "A:Start" }, Journal.Take(2));
    }

    [Fact]
    public void Deactivating_a_parent_disables_behaviours_below_it_but_not_those_already_inactive()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var off = new SceneObject("Off");
        child.Transform.SetParent(root.Transform);
        off.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Drops the creation entries and the OnDisable that Off logged when it was switched off by
        // itself.
        Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "Child:OnDisable" }, Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        root.SetActive(true);
        Assert.Equal(new[] { "Child:OnDisable", "Child:OnEnable" }, Journal);
    }

    [Fact]
    public void Exception_in_a_start_hook_is_logged_once_with_its_stack_and_later_frames_run()
    {
        new SceneObject("Bad").AddComponent<ThrowsInStart>();
        new SceneObject("Good").AddComponent<Probe>();

        World.Step(Dt, 3);

        // Three steps yield one exception, so a Start that threw is not tried again in later
        // frames.
        var exception = Assert.Single(Exceptions);
        Assert.Contains("start failed", exception.Text);
        Assert.Contains(nameof(ThrowsInStart.Start), exception.Stack);
        Assert.Equal(3, Journal.Count(e => e == "Good:Update"));
        Assert.Equal(3, Time.FrameCount);
    }

    [Theory]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(string))]
    public void AddComponent_rejects_types_that_cannot_be_added(Type type)
    {
        var obj = new SceneObject();
        Assert.Throws<ArgumentException>(() => obj.AddComponent(type));
        // The one component left is the object's own Transform, so the failed call added nothing.
        Assert.Single(obj.GetComponents<Component>());
    }

    [Fact]
    public void Instance_ids_count_up_from_one_and_are_never_reused_across_resets()
    {
        var first = new SceneObject();
        int id = first.InstanceId;
        World.Reset();
        var second = new SceneObject();
        Assert.True(id >= 1);
        Assert.True(second.InstanceId > id);
        // Transforms draw from the same counter as scene objects, so the next id must exceed the
        // transform's too.
        Assert.True(EngineObject.NextId() > second.Transform.InstanceId);
    }

    private sealed class ThrowsInStart : Behaviour
    {
        protected internal override void Start() => throw new InvalidOperationException("start failed");
    }
}
