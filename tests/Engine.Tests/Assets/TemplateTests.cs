/*
 * Checks who owns what around a template: it takes over a detached tree, its instances live in the
 * scene on their own, and destroying it destroys the tree but not the instances.
 */
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

public class TemplateTests : ArchiveTest
{
    [Fact]
    public void Template_tree_stays_inert_outside_the_scene_and_its_instances_outlive_it()
    {
        var root = SceneObject.CreateDetached("Counter");
        root.AddComponent<AwakeCounter>();
        var template = new Template(root);

        var instance = template.Instantiate();
        World.Step(0.1f);

        Assert.Equal(0, root.GetComponent<AwakeCounter>()!.Awakes);
        // The single step gives the copy one Awake and one Update, while the source counter stays
        // at 0.
        Assert.Equal((1, 1), (instance.GetComponent<AwakeCounter>()!.Awakes, instance.GetComponent<AwakeCounter>()!.Updates));
        Assert.Same(instance, SceneObject.Find("Counter"));
        Assert.DoesNotContain(root, World.Current.Scene.GetRootObjects());

        EngineObject.DestroyImmediate(template);

        Assert.False(root.IsAlive());
        Assert.True(instance.IsAlive());
        Assert.Throws<InvalidOperationException>(() => template.Instantiate());
    }

    [Fact]
    public void Template_refuses_a_tree_that_lives_in_the_scene_or_belongs_to_another_template()
    {
        var detached = SceneObject.CreateDetached("kept");
        // This first template claims the tree, so the second one on the same root must throw.
        // "live" is refused because the plain constructor puts an object into the scene.
        _ = new Template(detached);

        Assert.Throws<ArgumentException>(() => new Template(new SceneObject("live")));
        Assert.Throws<ArgumentException>(() => new Template(detached));
    }

    private sealed class AwakeCounter : Behaviour
    {
        public int Awakes;
        public int Updates;

        protected internal override void Awake() => Awakes++;

        protected internal override void Update() => Updates++;
    }
}
