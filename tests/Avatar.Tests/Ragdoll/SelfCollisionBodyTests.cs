/*
 * Checks the body that makes its own real body, an invisible animated copy, on entering the scene.
 * SelfColliding places and instantiates it, after which the tests inspect the pair of animators,
 * the copy's stripped components and the refusal of a second copy. The arms are changed later, on
 * the first physics step, so the last test steps once before looking at them and once more to see
 * a pose copied over.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

public class SelfCollisionBodyTests : RagdollTest
{
    /// <summary>Every body in a scene gets its own real body, not only the first one of the process.</summary>
    [Fact]
    public void Each_self_colliding_body_in_a_scene_makes_its_own_real_body()
    {
        // Both bodies live in one world, two metres apart, so a set-up guard shared between
        // instances would leave the second without a real body.
        var first = SelfColliding(new Vector3(-1f, 0f, 0f));
        var second = SelfColliding(new Vector3(1f, 0f, 0f));

        foreach (var body in new[] { first, second })
        {
            Assert.True(body.IsSetUp);
            Assert.NotSame(body.PhysicsBodyAnimator, body.RealBodyAnimator);
            Assert.Equal("PhysicsBodyAnimator", body.SceneObject.Name);
            Assert.Equal("RealBodyAnimator", body.RealBodyAnimator!.SceneObject.Name);
            Assert.Equal("PhysicsBodyGroup", body.Transform.Parent!.SceneObject.Name);
            Assert.Same(body.Transform.Parent, body.RealBodyAnimator.Transform.Parent);
        }
        Assert.NotSame(first.RealBodyAnimator, second.RealBodyAnimator);
        // Inactive objects are searched too, so a total of two also proves that neither copy kept
        // a physics body component of its own.
        Assert.Equal(2, World.Current.Scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<FullPhysicsBody>(true)).Count());
    }

    [Fact]
    public void The_real_body_is_an_invisible_copy_without_physics_standing_on_the_physics_hips()
    {
        var controller = Authoring.Avatars.SampleAIController.Build(Model.Skeleton);
        // The controller has to be registered before the body is created, because the set-up that
        // uses it runs as the body enters the scene.
        Resources.RegisterBuiltin(controller, "SampleAIController");
        try
        {
            var body = SelfColliding(new Vector3(0.5f, 0f, 2f));
            var real = body.RealBodyAnimator!;

            Assert.Empty(real.SceneObject.GetComponentsInChildren<Collider>(true));
            Assert.Empty(real.SceneObject.GetComponentsInChildren<Joint>(true));
            Assert.Empty(real.SceneObject.GetComponentsInChildren<Rigidbody>(true));
            Assert.Empty(real.SceneObject.GetComponentsInChildren<PhysicsUpperBody>(true));
            Assert.All(real.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => Assert.False(r.Enabled));
            var physicsHips = body.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.Hips)!;
            Assert.True(Vector3.Distance(physicsHips.Position, real.GetBoneTransform(HumanBone.Hips)!.Position) < 1e-4f);
            // The physics animator is off so that it does not write bone poses over those the
            // simulation produces.
            Assert.False(body.PhysicsBodyAnimator.Enabled);
            Assert.True(body.applyRootMovement);
            Assert.Equal(AnimatorUpdateMode.Physics, real.UpdateMode);
            // The resource was given to the copy and then taken away again by the self-colliding set-up.
            Assert.Null(real.Controller);
            // No step has been run yet, so this is the starting state: the body is held kinematic
            // until something releases it.
            Assert.Equal(BodyState.Kinematic, body.physicalState);
            Assert.True(body.Body!.IsKinematic);
        }
        finally
        {
            // Resources is static, so the entry is taken out even when an assertion fails;
            // otherwise later tests could find it.
            Resources.UnregisterBuiltin(controller);
        }
    }

    [Fact]
    public void A_second_real_body_is_refused_with_a_console_line()
    {
        var body = SelfColliding(Vector3.Zero);
        var real = body.RealBodyAnimator;

        // The first copy was already made on entering the scene, so this explicit call is the
        // second one. It must return false and leave the existing real body in place.
        Assert.False(body.CreateDumpBody());

        Assert.Contains(("Already executed", LogKind.Log), Messages);
        Assert.Same(real, body.RealBodyAnimator);
    }

    [Fact]
    public void Before_its_first_step_the_forearms_and_hands_become_copying_colliders_and_the_upper_arms_swing_free()
    {
        var body = SelfColliding(Vector3.Zero);
        var physics = body.PhysicsBodyAnimator!;

        // The arms are converted during this step, so the checks below would fail without it.
        Steps(1);

        foreach (var bone in new[] { HumanBone.LeftHand, HumanBone.RightHand, HumanBone.LeftLowerArm, HumanBone.RightLowerArm })
        {
            var node = physics.GetBoneTransform(bone)!.SceneObject;
            Assert.Null(node.GetComponent<Rigidbody>());
            Assert.Null(node.GetComponent<ConfigurableJoint>());
            // Only the rigid body and joint go; the colliders must stay, or the forearms and hands
            // could no longer touch the torso.
            Assert.NotEmpty(node.GetComponentsInChildren<Collider>(true));
        }
        Assert.Equal(4, body.ColliderParts.Count);
        Assert.Equal(BodyState.Free, body.LeftArm.armState);
        var joint = body.LeftArm.upperArm.ConJoint!;
        Assert.True(joint.EnableCollision);
        Assert.Equal(ConfigurableJointMotion.Free, joint.AngularYMotion);
        Assert.False(body.LeftArm.upperArm.thisRigidbody!.IsKinematic);

        body.RealBodyAnimator!.GetBoneTransform(HumanBone.LeftHand)!.LocalRotation = MathUtil.Euler(0f, 0f, 30f);
        Steps(1);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // above 0.9999 means within about 1.6 degrees, while a hand left unrotated would give cos
        // 15°, about 0.966.
        Assert.True(Math.Abs(Quaternion.Dot(MathUtil.Euler(0f, 0f, 30f), physics.GetBoneTransform(HumanBone.LeftHand)!.LocalRotation)) > 0.9999f);
        Assert.DoesNotContain(Messages, m => m.Kind == LogKind.Exception);
    }
}
