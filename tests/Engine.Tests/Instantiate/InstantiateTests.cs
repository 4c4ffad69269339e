/*
 * Checks what cloning through EngineObject.Instantiate does to references, field values, hooks and
 * placement. Two tests clone the detached two-part template that BuildTemplate wires into a cycle;
 * the others set up small trees of their own. Probe components leave "name:hook" entries in
 * Journal, which comes from WorldTest together with World, Dt and Exceptions. Awake and OnEnable
 * are expected by the time Instantiate returns, while Start and Update need a World.Step.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Instantiate;

public sealed class InstantiateTests : WorldTest
{
    [Fact]
    public void Copy_of_a_two_level_template_references_its_own_parts_and_shares_outside_assets()
    {
        var asset = new SharedAsset();
        var (template, rootPart, armPart) = BuildTemplate(asset);

        var copy = EngineObject.Instantiate(template);

        var copyRoot = copy.GetComponent<Linked>()!;
        var copyArm = copy.Transform.Find("Arm")!.SceneObject.GetComponent<Linked>()!;
        Assert.Equal(("Rig", "Arm"), (copy.Name, copyArm.Name));
        Assert.NotSame(rootPart, copyRoot);
        // References inside the tree are redirected to the copied counterparts, although root and
        // arm point at each other. The asset lies outside the tree, so both copies keep the same
        // instance.
        Assert.Same(copyArm, copyRoot.Partner);
        Assert.Same(copyRoot, copyArm.Partner);
        Assert.Same(asset, copyRoot.Asset);
        Assert.Same(asset, copyArm.Asset);
        Assert.Same(copyArm.Transform, copyRoot.Anchor);
        Assert.Equal(new[] { copyRoot, copyArm }, copyRoot.Peers);
        Assert.Equal(new[] { copyArm.Transform }, copyRoot.Settings.Targets);
        Assert.NotSame(rootPart.Settings, copyRoot.Settings);
        Assert.NotSame(rootPart.Numbers, copyRoot.Numbers);
        Assert.Equal(new[] { 1, 2, 3 }, copyRoot.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), copyRoot.Offset);
        Assert.Equal(2.5f, copyRoot.Range.Max);
        Assert.Equal(0.25f, copyRoot.Settings.Weight);
        Assert.Equal("root", copyRoot.Label);
        // BuildTemplate sets the counter to 7 and the callback to a lambda, so 0 and null show
        // that these two fields were not carried over.
        Assert.Equal(0, copyRoot.RuntimeCounter);
        Assert.Null(copyRoot.Callback);
        // Awake joins the partner's label and the partner's partner's label. The root copy reads
        // "arm" and then its own "root", which needs both copies to be filled and linked before
        // the first hook runs.
        Assert.Equal("arm/root", copyRoot.SeenInAwake);
        Assert.Equal("root/arm", copyArm.SeenInAwake);
        // The template itself is untouched and inert.
        Assert.Same(armPart, rootPart.Partner);
        // Awake would leave at least "/" even without a partner, so null means it did not run.
        Assert.Null(rootPart.SeenInAwake);
    }

    [Fact]
    public void Creation_hooks_run_inside_Instantiate_after_the_whole_copy_exists()
    {
        var template = SceneObject.CreateDetached("T");
        var child = SceneObject.CreateDetached("C");
        child.Transform.SetParent(template.Transform);
        template.AddComponent<Probe>();
        child.AddComponent<Probe>();
        Assert.Empty(Journal);

        EngineObject.Instantiate(template);

        // One object gets both Awake and OnEnable before the next gets either, parent before
        // child. Start is absent because it waits for the step below.
        Assert.Equal(new[] { "T:Awake", "T:OnEnable", "C:Awake", "C:OnEnable" }, Journal);
        World.Step(Dt);
        Assert.Contains("C:Start", Journal);
    }

    [Fact]
    public void Template_tree_stays_outside_the_scene_and_copies_enter_it()
    {
        var (template, _, _) = BuildTemplate(new SharedAsset());

        var copy = EngineObject.Instantiate(template);

        Assert.Equal(new[] { copy }, World.Current.Scene.GetRootObjects());
        Assert.False(template.ActiveInHierarchy);
        Assert.True(template.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.IsDetached);
        Assert.Same(copy, SceneObject.Find("Rig"));
    }

    [Fact]
    public void Copy_of_a_live_subtree_shares_references_that_lead_outside_it()
    {
        var outside = new SceneObject("Outside").AddComponent<Linked>();
        var live = new SceneObject("Live");
        var part = live.AddComponent<Linked>();
        part.Partner = outside;
        part.Peers.Add(part);
        var inactive = new SceneObject("Sleeping");
        inactive.Transform.SetParent(live.Transform);
        // Deactivating before the Probe is added keeps the original from waking, so a
        // "Sleeping:Awake" entry could not come from it by this setup.
        inactive.SetActive(false);
        inactive.AddComponent<Probe>();

        var copy = EngineObject.Instantiate(part);

        Assert.NotSame(part, copy);
        Assert.Same(outside, copy.Partner);
        Assert.Same(copy, copy.Peers[0]);
        var sleepingCopy = copy.Transform.Find("Sleeping")!.SceneObject;
        Assert.False(sleepingCopy.ActiveSelf);
        Assert.DoesNotContain("Sleeping:Awake", Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_under_a_parent_keep_the_local_or_the_world_placement(bool keepWorld)
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("Original");
        original.Transform.Position = new Vector3(1, 2, 3);

        var copy = EngineObject.Instantiate(original, parent, keepWorld);

        Assert.Same(parent, copy.Transform.Parent);
        // The original has no parent, so (1, 2, 3) is both its local and its world position.
        // Reused as local under a parent at x = 10 it gives (11, 2, 3).
        var expected = keepWorld ? new Vector3(1, 2, 3) : new Vector3(11, 2, 3);
        Assert.True(MathUtil.ApproximatelyEqual(expected, copy.Transform.Position));
        Assert.Equal("Original", copy.Name);
    }

    [Fact]
    public void Instantiating_from_inside_a_hook_is_safe()
    {
        var probe = new SceneObject("Spawner").AddComponent<Probe>();
        var copies = new List<SceneObject>();
        probe.On["Update"] = p =>
        {
            // Limits the spawning to one run, so the second step cannot add another copy through
            // this hook.
            if (copies.Count == 0)
            {
                copies.Add(EngineObject.Instantiate(p.SceneObject));
                EngineObject.DestroyImmediate(p.SceneObject);
            }
        };

        World.Step(Dt, 2);

        Assert.Single(copies);
        Assert.True(copies[0].IsAlive());
        Assert.Empty(Exceptions);
        // The copy keeps the name "Spawner", so its destruction would log the same text; a count
        // of one means only the original died.
        Assert.Equal(1, Journal.Count(e => e == "Spawner:OnDestroy"));
    }

    private static (SceneObject Template, Linked Root, Linked Arm) BuildTemplate(SharedAsset asset)
    {
        var template = SceneObject.CreateDetached("Rig");
        var arm = SceneObject.CreateDetached("Arm");
        arm.Transform.SetParent(template.Transform, keepWorld: false);
        var root = template.AddComponent<Linked>();
        var armPart = arm.AddComponent<Linked>();
        root.Label = "root";
        armPart.Label = "arm";
        root.Partner = armPart;
        armPart.Partner = root;
        root.Asset = asset;
        armPart.Asset = asset;
        root.Anchor = arm.Transform;
        root.Offset = new Vector3(1, 2, 3);
        root.Range = new Span { Min = 1, Max = 2.5f };
        root.Settings.Weight = 0.25f;
        root.Settings.Targets.Add(arm.Transform);
        root.Numbers = new[] { 1, 2, 3 };
        root.Peers.Add(root);
        root.Peers.Add(armPart);
        root.RuntimeCounter = 7;
        root.Callback = () => { };
        return (template, root, armPart);
    }
}
