using System.Numerics;

using Authoring.Procedural;

using Engine;
using Engine.Animation;
using Engine.Rendering;
using OrvyAvatar;

namespace Authoring.Avatars;

/// <summary>
/// Generated humanoids made into physics bodies. The body's root object stands at its hips (the
/// hips' rest position is zero): the root's rigid body follows the real body's hips, and a real body
/// placed on the physics hips then stands exactly on it. So a body is put in a scene with its root at
/// <see cref="HipHeight"/> above the ground. The rig is built by <see cref="FullPhysicsBody"/>'s own
/// operations, in their order.
/// </summary>
public static class PhysicsBodyModel
{
    public const string SelfCollidingName = "PhysicsBody";
    public const string FollowerName = "PhysicsBodyFollower";

    /// <summary>How far below the horizontal the real body's arms hang when it is set up, degrees.</summary>
    private const float ArmsDown = 72f;

    /// <summary>The model every physics body is made of.</summary>
    public static HumanoidParameters Parameters { get; } = new() { Style = HumanoidStyle.Cartoon, Type = HumanoidType.Man, TextureSize = 128 };

    /// <summary>How far the hips of <paramref name="model"/> stand above its feet' ground.</summary>
    public static float HipHeight(HumanoidModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        int hips = model.Skeleton.IndexOf("Hips");
        return model.Skeleton.Bones[hips].LocalPosition.Y + model.Skeleton.Bones[0].LocalPosition.Y;
    }

    /// <summary>A self-colliding physics body: it makes its real body itself when it enters a scene.</summary>
    public static Template SelfColliding(HumanoidModel model, string name = SelfCollidingName)
    {
        var parts = RootAtHips(model, name, null);
        var body = parts.Role.AddComponent<SelfCollisionPhysicsBody>();
        body.PhysicsBodyAnimator = parts.Animator;
        body.BuildRig();
        return parts.Template;
    }

    /// <summary>
    /// A group holding a full physics body ("PhysicsBodyAnimator") and its authored real body
    /// ("RealBodyAnimator", invisible, playing <paramref name="controller"/> in the physics step).
    /// The physics animator is off; the body applies the real body's root motion itself.
    /// </summary>
    public static Template Follower(HumanoidModel model, AnimatorControllerBase controller, string name = FollowerName) =>
        new(FollowerTree(model, controller, name));

    /// <summary>The detached tree of <see cref="Follower"/>, for scenes that hold a body among other things.</summary>
    public static SceneObject FollowerTree(HumanoidModel model, AnimatorControllerBase controller, string name = FollowerName)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = SceneObject.CreateDetached(name);
        var physics = RootAtHips(model, "PhysicsBodyAnimator", null);
        var real = RootAtHips(model, "RealBodyAnimator", controller);
        physics.Role.Transform.SetParent(group.Transform, false);
        real.Role.Transform.SetParent(group.Transform, false);
        foreach (var renderer in real.Role.GetComponentsInChildren<SkinnedMeshRenderer>(true)) renderer.Enabled = false;
        // The hand targets are made where the real hands are when the body is set up: arms down.
        real.Animator.GetBoneTransform(HumanBone.LeftUpperArm)!.LocalRotation = AvatarClips.Rz(ArmsDown);
        real.Animator.GetBoneTransform(HumanBone.RightUpperArm)!.LocalRotation = AvatarClips.Rz(-ArmsDown);
        physics.Animator.Enabled = false;
        foreach (var animator in (ReadOnlySpan<Animator>)[physics.Animator, real.Animator])
        {
            animator.UpdateMode = AnimatorUpdateMode.Physics;
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
        var body = physics.Role.AddComponent<FullPhysicsBody>();
        body.PhysicsBodyAnimator = physics.Animator;
        body.RealBodyAnimator = real.Animator;
        body.applyRootMovement = true;
        body.BuildRig();
        return group;
    }

    /// <summary>The generated role with its hips moved onto its root, the rig's rest pose to match; no physics yet.</summary>
    public static HumanoidAdapter.RoleParts RootAtHips(HumanoidModel model, string name, AnimatorControllerBase? controller)
    {
        var parts = HumanoidAdapter.Build(model, name, controller);
        int hips = model.Skeleton.IndexOf("Hips");
        parts.Bones[hips].LocalPosition = Vector3.Zero;
        parts.Bones[0].LocalPosition = Vector3.Zero;
        var description = parts.Animator.Rig!.Description;
        for (int i = 0; i < description.Skeleton.Length; i++)
        {
            if (description.Skeleton[i].Name is "Hips" or "Root") description.Skeleton[i].Position = Vector3.Zero;
        }
        parts.Animator.Rig = Rig.Build(parts.Role, description);
        return parts;
    }
}
