/*
 * Covers destruction of objects and components, both at once with DestroyImmediate and at the end
 * of the frame with Destroy. Most of the risk lies in hooks that destroy, create or reparent
 * objects while the engine is walking behaviours or tearing down a tree, so several tests install
 * such hooks through Probe.On. They then check Journal for order and counts, Exceptions for logged
 * failures and RootCount for objects left in the scene.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Lifecycle;

public sealed class DestroyTests : WorldTest
{
    [Fact]
    public void DestroyImmediate_of_a_parent_runs_every_descendant_destroy_hook_before_returning()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var grandchild = new SceneObject("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        var probes = new[] { root, child, grandchild }.Select(o => o.AddComponent<Probe>()).ToList();
        World.Step(Dt);
        Journal.Clear();

        EngineObject.DestroyImmediate(root);

        Assert.Equal(new[] { "Root", "Child", "Grandchild" }.Select(n => n + ":OnDestroy"), Journal.Where(e => e.EndsWith(":OnDestroy")));
        // OnDisable has to precede OnDestroy on each object; the order of OnDisable between
        // objects is left open.
        Assert.All(new[] { "Root", "Child", "Grandchild" }, n => Assert.True(Journal.IndexOf(n + ":OnDisable") < Journal.IndexOf(n + ":OnDestroy")));
        Assert.All(new EngineObject[] { root, child, grandchild, child.Transform }.Concat(probes), o =>
        {
            Assert.True(o.IsDestroyed);
            Assert.False(o.IsAlive());
        });
        Assert.Equal(0, World.Current.Scene.RootCount);
        // Plain data such as the name can still be read after destruction.
        Assert.Equal("Child", child.Name);
    }

    [Fact]
    public void End_of_frame_destroy_happens_only_after_the_frames_late_update_and_render()
    {
        var probe = new SceneObject("A").AddComponent<Probe>();
        World.Step(Dt);
        Journal.Clear();
        bool aliveAtRender = false;
        // The handler samples the probe during Render, after Update has asked for its destruction,
        // to show that the request is still waiting at that stage.
        World.Current.AddStageHandler(FrameStage.Render, () => aliveAtRender = probe.IsAlive());
        probe.On["Update"] = p => EngineObject.Destroy(p.SceneObject);

        World.Step(Dt);

        Assert.True(aliveAtRender);
        Assert.True(Journal.IndexOf("A:LateUpdate") < Journal.IndexOf("A:OnDestroy"));
        Assert.True(probe.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Hooks_may_destroy_their_own_object_and_create_others_while_the_frame_walks_behaviours()
    {
        var first = new SceneObject("First").AddComponent<Probe>();
        var second = new SceneObject("Second").AddComponent<Probe>();
        World.Step(Dt);
        Journal.Clear();
        first.On["Update"] = p =>
        {
            EngineObject.DestroyImmediate(p.SceneObject);
            new SceneObject("Late").AddComponent<Probe>();
        };

        World.Step(Dt);
        World.Step(Dt);

        Assert.Empty(Exceptions);
        Assert.True(first.IsDestroyed);
        // Second updates in both steps, so removing First in the middle of the walk neither skips
        // nor repeats its neighbour.
        Assert.Equal(2, Journal.Count(e => e == "Second:Update"));
        Assert.Equal(1, Journal.Count(e => e == "Late:Start"));
        Assert.Equal(1, Journal.Count(e => e == "First:OnDestroy"));
        _ = second;
    }

    [Fact]
    public void Behaviours_left_after_many_destroys_in_and_out_of_the_frame_walk_update_once_each_in_creation_order()
    {
        // Of 300 probes the 200 whose index is not a multiple of 3 are destroyed first, leaving
        // 100 survivors: P0, P3 and so on up to P297.
        var probes = Enumerable.Range(0, 300).Select(i => new SceneObject("P" + i).AddComponent<Probe>()).ToList();
        World.Step(Dt);
        // Outside a walk: two in three go, so the registry compacts more than once.
        foreach (var probe in probes.Where((_, i) => i % 3 != 0))
        {
            EngineObject.DestroyImmediate(probe.SceneObject);
        }
        // Inside the walk: the first survivor destroys the next ten and one already updated goes on its own.
        var survivors = probes.Where((_, i) => i % 3 == 0).ToList();
        // Removes survivors 1 to 10, P3 to P30, before the walk reaches them. The list is
        // materialised first, then each object is destroyed.
        survivors[0].On["Update"] = _ => survivors.Skip(1).Take(10).ToList().ForEach(p => EngineObject.DestroyImmediate(p.SceneObject));
        // The last survivor, P297, runs at the end of the walk and removes P60, which has already
        // updated in it.
        survivors[^1].On["Update"] = p => EngineObject.DestroyImmediate(survivors[20].SceneObject);
        World.Step(Dt);
        // With the hooks gone, the next step destroys nothing and its journal shows just who is
        // left.
        survivors[0].On.Clear();
        survivors[^1].On.Clear();
        Journal.Clear();

        World.Step(Dt);

        // Index 0 and indexes 11 to 99 without 20 remain, which makes 89 names in creation order.
        string[] expected = [.. survivors.Where((_, i) => i is 0 or > 10 && i != 20).Select(p => p.Name + ":Update")];
        Assert.Equal(expected, Journal.Where(e => e.EndsWith(":Update", StringComparison.Ordinal)));
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Objects_created_under_a_dying_tree_by_its_destroy_hooks_go_with_it()
    {
        var root = new SceneObject("Root");
        SceneObject? spawned = null;
        var probe = root.AddComponent<Probe>();
        probe.On["OnDestroy"] = p =>
        {
            spawned = new SceneObject("Spawned");
            // The new object joins a tree whose destruction is already under way, so it has to be
            // caught by that same call rather than remain in the scene.
            spawned.Transform.SetParent(p.Transform);
            spawned.AddComponent<Probe>();
        };

        EngineObject.DestroyImmediate(root);

        Assert.NotNull(spawned);
        Assert.True(spawned!.IsDestroyed);
        Assert.Contains("Spawned:OnDestroy", Journal);
        Assert.Equal(0, World.Current.Scene.RootCount);
    }

    [Fact]
    public void A_dying_object_cannot_be_moved_out_of_its_tree_by_a_destroy_hook()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        root.AddComponent<Probe>().On["OnDestroy"] = _ => child.Transform.SetParent(null);

        EngineObject.DestroyImmediate(root);

        // The refused SetParent surfaces as one logged exception instead of escaping from
        // DestroyImmediate, and the teardown still reaches the child.
        Assert.Single(Exceptions);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, World.Current.Scene.RootCount);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_and_a_transform_cannot_be_destroyed_alone()
    {
        var obj = new SceneObject("A");
        var probe = obj.AddComponent<Probe>();

        EngineObject.DestroyImmediate(probe);

        Assert.True(probe.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:OnDisable", "A:OnDestroy" }, Journal);
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(obj.Transform));
        Assert.True(obj.IsAlive());
    }

    [Fact]
    public void Never_awoken_behaviours_get_no_destroy_hook()
    {
        var obj = new SceneObject("A");
        // Being inactive before the Probe is added means Awake never ran, so neither OnDisable nor
        // OnDestroy is due.
        obj.SetActive(false);
        obj.AddComponent<Probe>();

        EngineObject.DestroyImmediate(obj);

        Assert.Empty(Journal);
        Assert.True(obj.IsDestroyed);
    }
}
