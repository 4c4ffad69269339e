/*
 * Builds the physics body's rig from the generated cartoon model and checks the masses, joints,
 * colliders, tags and layers it ends up with. Most tests go through Rigged, which assembles a lone
 * body and calls BuildRig on it directly; the follower test uses the base class's Follower, which
 * also has a real body to hang on to. No physics step is run here, so the assertions read the
 * state that building leaves behind. The remaining theory covers LongAxis, the axis choice that
 * the capsule checks also rely on.
 */
using System.Numerics;
using Authoring.Avatars;
using Engine;
using Engine.Animation;
using Engine.Physics;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

public class RigBuilderTests : RagdollTest
{
    /// <summary>
    /// The first two rows fix the ties: with (1, 1, 1) Y wins, and with (1, 0, 1) Z wins over X.
    /// The last two show that sizes are compared without sign while the result keeps it, so -3
    /// beats 1 and comes back as (-3, 0, 0).
    /// </summary>
    public static TheoryData<Vector3, int, Vector3> Axes => new()
    {
        { new Vector3(1f, 1f, 1f), 1, new Vector3(0f, 1f, 0f) },
        { new Vector3(1f, 0f, 1f), 2, new Vector3(0f, 0f, 1f) },
        { new Vector3(2f, 1f, 1f), 0, new Vector3(2f, 0f, 0f) },
        { new Vector3(-3f, 1f, 0f), 0, new Vector3(-3f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void The_long_axis_is_the_dominant_component_with_its_sign(Vector3 axis, int index, Vector3 longAxis)
    {
        var (i, v) = FullPhysicsBody.LongAxis(axis);
        Assert.Equal(index, i);
        Assert.Equal(longAxis, v);
    }

    /// <summary>
    /// The callback runs before the component is added and before BuildRig, so a test can alter the
    /// skeleton and have the build see the change. Only the physics animator is assigned; there is
    /// no real body to follow.
    /// </summary>
    private static FullPhysicsBody Rigged(Action<HumanoidAdapter.RoleParts>? before = null)
    {
        var parts = PhysicsBodyModel.RootAtHips(Model, "Rigged", null);
        before?.Invoke(parts);
        var body = parts.Role.AddComponent<FullPhysicsBody>();
        body.PhysicsBodyAnimator = parts.Animator;
        body.BuildRig();
        return body;
    }

    [Fact]
    public void The_rig_s_masses_add_up_to_the_body_s_mass()
    {
        var body = Rigged();
        // This is set after BuildRig, and the sum below still comes to 100: masses are handed out
        // while building, not when the field changes.
        body.mass = 80f;
        var fresh = Rigged(parts => parts.Role.Name = "Eighty");

        var bodies = body.SceneObject.GetComponentsInChildren<Rigidbody>(true);
        Assert.Equal(13, bodies.Count);
        Assert.Equal(100f, bodies.Sum(b => b.Mass), 3);
        // Hips and spine take 22.5 each, 45 of the 100, which leaves 55 for the other eleven
        // bodies.
        Assert.Equal(22.5f, body.SceneObject.GetComponent<Rigidbody>()!.Mass, 3);
        Assert.Equal(22.5f, body.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.Spine)!.SceneObject.GetComponent<Rigidbody>()!.Mass, 3);
        Assert.Equal(13, fresh.SceneObject.GetComponentsInChildren<ConfigurableJoint>(true).Count);
    }

    [Fact]
    public void A_follower_s_root_joint_holds_on_to_a_kinematic_body_on_the_real_hips()
    {
        // Ground is left out because nothing is stepped and so nothing can fall.
        var body = Follower(Vector3.Zero, ground: false);
        var realHips = body.RealBodyAnimator!.GetBoneTransform(HumanBone.Hips)!.SceneObject.GetComponent<Rigidbody>()!;

        Assert.True(realHips.IsKinematic);
        Assert.Same(realHips, body.BodyJoint!.ConnectedBody);
        Assert.Equal(100f, body.SceneObject.GetComponentsInChildren<Rigidbody>(true).Sum(b => b.Mass), 3);
    }

    /// <summary>
    /// X has separate low and high limits, while Y and Z have one value each, hence four numbers
    /// per bone.
    /// </summary>
    public static TheoryData<HumanBone, float, float, float, float> Limits => new()
    {
        // bone, low x, high x, y, z
        { HumanBone.Head, -60f, 60f, 60f, 60f },
        { HumanBone.LeftUpperArm, -150f, 150f, 150f, 150f },
        { HumanBone.RightUpperLeg, -90f, 90f, 90f, 90f },
        { HumanBone.Spine, -60f, 60f, 60f, 60f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Joint_limits_are_set_per_bone(HumanBone bone, float low, float high, float y, float z)
    {
        var body = Rigged();
        var joint = body.PhysicsBodyAnimator!.GetBoneTransform(bone)!.SceneObject.GetComponent<ConfigurableJoint>()!;

        Assert.Equal(low, joint.LowAngularXLimit.Limit);
        Assert.Equal(high, joint.HighAngularXLimit.Limit);
        Assert.Equal(y, joint.AngularYLimit.Limit);
        Assert.Equal(z, joint.AngularZLimit.Limit);
        // The angles only restrict a joint whose motion is Limited, so the mode is checked along
        // with the numbers.
        Assert.Equal(ConfigurableJointMotion.Limited, joint.AngularXMotion);
    }

    [Fact]
    public void Elbows_and_knees_are_hinges_of_ninety_degrees_about_their_bent_axis()
    {
        var body = Rigged();
        foreach (var bone in new[] { HumanBone.LeftLowerArm, HumanBone.RightLowerArm, HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
        {
            var joint = body.PhysicsBodyAnimator!.GetBoneTransform(bone)!.SceneObject.GetComponent<ConfigurableJoint>()!;
            // Which axis bends depends on how the bone lies, so the test counts values instead of
            // naming an axis: one limit of 90 and two of 0 make a hinge.
            float[] limits = [joint.HighAngularXLimit.Limit, joint.AngularYLimit.Limit, joint.AngularZLimit.Limit];
            Assert.Equal(1, limits.Count(l => l == 90f));
            Assert.Equal(2, limits.Count(l => l == 0f));
        }
        // The bend is forward for the forearms and backward for the shins.
        var physics = body.PhysicsBodyAnimator!;
        // Subtracting joint positions gives the limb's direction in world space, with +Z as
        // forward. The forearm must reach further forward than sideways, so (0.1, 0, 0.2) would
        // pass; the shin is compared with its vertical part instead.
        var hand = physics.GetBoneTransform(HumanBone.LeftHand)!.Position - physics.GetBoneTransform(HumanBone.LeftLowerArm)!.Position;
        Assert.True(hand.Z > Math.Abs(hand.X), "the left forearm points forward: " + hand);
        var foot = physics.GetBoneTransform(HumanBone.LeftFoot)!.Position - physics.GetBoneTransform(HumanBone.LeftLowerLeg)!.Position;
        Assert.True(-foot.Z > Math.Abs(foot.Y), "the left shin points back: " + foot);
    }

    [Fact]
    public void A_radius_zoom_of_two_doubles_every_recorded_radius_and_one_restores_them()
    {
        var body = Rigged();
        // ToArray takes the recorded radii now, before any zoom, so later changes can't reach the
        // expected values. Capsules come before spheres, the same order as in Radii, because the
        // sequences are compared position by position.
        var built = body.capsuleColliders.Concat(body.sphereColliders).Select(e => e.radius).ToArray();
        Assert.NotEmpty(built);

        body.RadiusZoom = 2f;
        body.ApplyRadiusZoom();
        Assert.Equal(built.Select(r => r * 2f), Radii(body), new Tolerance());

        // Going back to 1 shows that the zoom is applied to the recorded radius and not to the
        // current one: 0.05 becomes 0.1 and then 0.05 again, where multiplying the current radius
        // would leave 0.1.
        body.RadiusZoom = 1f;
        body.ApplyRadiusZoom();
        Assert.Equal(built, Radii(body), new Tolerance());
    }

    /// <summary>
    /// Reads the live colliders, not the recorded entries, so it shows what ApplyRadiusZoom really
    /// wrote.
    /// </summary>
    private static IEnumerable<float> Radii(FullPhysicsBody body) =>
        body.capsuleColliders.Select(e => ((CapsuleCollider)e.collider!).Radius).Concat(body.sphereColliders.Select(e => ((SphereCollider)e.collider!).Radius));

    [Fact]
    public void A_missing_toe_skips_its_capsule_and_nothing_else()
    {
        var whole = Rigged();
        // Renaming the bone before the build is enough to make the builder miss it.
        var toeless = Rigged(parts => parts.Animator.GetBoneTransform(HumanBone.LeftToes)!.SceneObject.Name = "lost");

        Assert.Equal(whole.capsuleColliders.Count - 1, toeless.capsuleColliders.Count);
        var foot = toeless.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.LeftFoot)!.SceneObject;
        // The capsule that depends on the toes sits on the foot bone, so that is where it must be
        // absent; GetComponents looks at this object alone.
        Assert.Empty(foot.GetComponents<CapsuleCollider>());
        Assert.Single(whole.PhysicsBodyAnimator!.GetBoneTransform(HumanBone.LeftFoot)!.SceneObject.GetComponents<CapsuleCollider>());
    }

    [Fact]
    public void Colliders_tags_and_layers_follow_the_builder()
    {
        var body = Rigged();
        var physics = body.PhysicsBodyAnimator!;

        // Per side: upper arm, forearm, thigh, shin and foot carry one capsule each; the palms have boxes.
        Assert.Equal(10, body.capsuleColliders.Count);
        var lowerArmCapsule = physics.GetBoneTransform(HumanBone.LeftLowerArm)!.SceneObject.GetComponent<CapsuleCollider>()!;
        var handLocal = physics.GetBoneTransform(HumanBone.LeftHand)!.LocalPosition;
        // Centre, direction and radius all come from the hand's local offset. With a hand at
        // (0.25, 0, 0) the centre is at 0.1375 on X, the direction is 0 and the radius is 0.05,
        // which is also the palm box's X size.
        Assert.Equal(handLocal * 0.55f, lowerArmCapsule.Center);
        Assert.Equal(FullPhysicsBody.LongAxis(handLocal).Index, lowerArmCapsule.Direction);
        Assert.Equal(FullPhysicsBody.LongAxis(handLocal).LongAxis.Length() * 0.2f, lowerArmCapsule.Radius, 5);
        var palm = physics.GetBoneTransform(HumanBone.LeftHand)!.Find("PalmCollider")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(lowerArmCapsule.Radius, palm.Size.X, 5);
        Assert.True(body.SceneObject.GetComponents<SphereCollider>().Single().IsTrigger);
        Assert.Equal("Weakness", physics.GetBoneTransform(HumanBone.Head)!.SceneObject.Tag);
        Assert.Equal("Body", physics.GetBoneTransform(HumanBone.Spine)!.SceneObject.Tag);
        Assert.Equal(LayerNames.OnlyCollideWithGround, body.SceneObject.Layer);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(LayerNames.Ground, LayerNames.IgnoreGround));
    }

    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Closeness within a tolerance has no matching hash, so one constant keeps the rule that
        /// equal values must hash alike.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
