/*
 * Tests listeners that hear an animator's IK and move passes from another object. Each test steps
 * the world with a looping walk that moves the root 2 units per second, then reads the listener's
 * counts and the root's position, which shows whether the animator or the listener had charge of
 * the motion.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class PassListenerTests : WorldTest
{
    /// <summary>
    /// The IK pass must be on for the layer and root motion applied, or the animator would have
    /// neither pass to report nor motion to hand over.
    /// </summary>
    private static Animator Walking(SmallRig rig)
    {
        var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop };
        walk.SetPositionCurve("", Vector3Curve.Linear((0, Vector3.Zero), (1, new Vector3(0, 0, 2))));
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base Layer");
        layer.IKPass = true;
        layer.StateMachine.AddState("Walk", walk);
        var animator = rig.Animate(controller);
        animator.ApplyRootMotion = true;
        return animator;
    }

    [Fact]
    public void A_listener_on_another_object_hears_both_passes_and_takes_root_motion_over()
    {
        var rig = new SmallRig();
        var animator = Walking(rig);
        var listener = new SceneObject("Elsewhere").AddComponent<PassLog>();
        animator.AddPassListener(listener);
        // Adding the same listener twice must not double the calls: three steps give three moves.
        animator.AddPassListener(listener);

        World.Step(0.1f, 3);

        Assert.Equal([0, 0, 0], listener.IKLayers);
        Assert.Equal(3, listener.Moves);
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);

        Assert.True(animator.RemovePassListener(listener));
        World.Step(0.1f);
        Assert.Equal(3, listener.Moves);
        // Only the step after removal moves the root, 0.1 * 2 = 0.2; the motion from the earlier
        // three steps is not made up.
        Assert.Equal(0.2f, rig.Root.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_destroyed_listener_is_dropped()
    {
        var rig = new SmallRig();
        var animator = Walking(rig);
        var listener = new SceneObject("Elsewhere").AddComponent<PassLog>();
        animator.AddPassListener(listener);
        var exceptions = new List<string>();
        // Catches exceptions that are logged rather than thrown, so a call into the destroyed
        // listener would still fail the test.
        EngineConsole.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Exception) exceptions.Add(text);
        };

        EngineObject.DestroyImmediate(listener.SceneObject);
        World.Step(0.1f, 2);

        Assert.Equal(0, listener.Moves);
        Assert.Equal(0.4f, rig.Root.Transform.Position.Z, 3);
        Assert.Empty(exceptions);
    }

    private sealed class PassLog : Behaviour
    {
        public readonly List<int> IKLayers = [];
        public int Moves;

        protected internal override void OnAnimatorIK(int layerIndex) => IKLayers.Add(layerIndex);

        /// <summary>
        /// Counting without moving anything is what leaves the root in place while this listener is
        /// attached.
        /// </summary>
        protected internal override void OnAnimatorMove() => Moves++;
    }
}
