using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace OrvyAvatar;

public partial class FullPhysicsBody
{
    /// <summary>
    /// Makes the real body, once per body: a group object, this object renamed
    /// "PhysicsBodyAnimator", and a copy of it without physics components, named "RealBodyAnimator",
    /// invisible, its root at the physics hips; then the animators are set for the physics step. A
    /// second call writes "Already executed" to the engine console and answers false.
    /// </summary>
    public bool CreateDumpBody()
    {
        if (createdDumpAnimator)
        {
            EngineConsole.Log("Already executed");
            return false;
        }
        createdDumpAnimator = true;
        if (!SetSceneObject()) return false;
        return SetAnimator();
    }

    /// <summary>Steps 1 to 6 of making the real body: group, rename, copy, reset, placement, no physics on the copy.</summary>
    protected bool SetSceneObject()
    {
        var self = SceneObject;
        var group = new SceneObject(self.Name + "Group");
        group.Transform.SetParent(Transform.Parent, false);
        group.Transform.Position = Transform.Position;
        group.Transform.Rotation = Transform.Rotation;
        PhysicsBodyAnimator = GetComponent<Animator>();
        if (!PhysicsBodyAnimator.IsAlive()) return false;
        self.Name = "PhysicsBodyAnimator";

        // The copy is made under an inactive holder, so none of its hooks run before its physics
        // components are gone: it never makes a real body of its own.
        var holder = new SceneObject("RealBodyHolder");
        holder.SetActive(false);
        var copy = EngineObject.Instantiate(self, holder.Transform, false);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Transform.Rotation;
        foreach (var c in copy.GetComponentsInChildren<PhysicsUpperBody>(true)) DestroyImmediate(c);
        foreach (var c in copy.GetComponentsInChildren<Joint>(true)) DestroyImmediate(c);
        foreach (var c in copy.GetComponentsInChildren<Collider>(true)) DestroyImmediate(c);
        foreach (var c in copy.GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(c);
        foreach (var r in copy.GetComponentsInChildren<SkinnedMeshRenderer>(true)) r.Enabled = false;
        copy.Name = "RealBodyAnimator";
        RealBodyAnimator = copy.GetComponent<Animator>();

        Transform.SetParent(group.Transform, true);
        copy.Transform.SetParent(group.Transform, true);
        DestroyImmediate(holder);

        var physicsHips = PhysicsBodyAnimator!.GetBoneTransform(HumanBone.Hips);
        var copyHips = RealBodyAnimator?.GetBoneTransform(HumanBone.Hips);
        if (copyHips is not null)
        {
            // The walk stops below the copy's root, which is placed next: the group and the physics
            // body stay where they are.
            for (var t = copyHips; t is not null && !ReferenceEquals(t, copy.Transform); t = t.Parent)
            {
                t.LocalPosition = System.Numerics.Vector3.Zero;
                t.LocalRotation = System.Numerics.Quaternion.Identity;
            }
        }
        if (physicsHips is not null)
        {
            copy.Transform.Position = physicsHips.Position;
            copy.Transform.Rotation = physicsHips.Rotation;
        }
        return RealBodyAnimator.IsAlive();
    }

    /// <summary>Step 7: the physics animator stops, root motion is applied by this body, both animators run in the physics step; a copy without a controller gets "SampleAIController".</summary>
    protected bool SetAnimator()
    {
        if (!PhysicsBodyAnimator.IsAlive() || !RealBodyAnimator.IsAlive()) return false;
        PhysicsBodyAnimator!.Enabled = false;
        applyRootMovement = true;
        foreach (var animator in (ReadOnlySpan<Animator>)[PhysicsBodyAnimator, RealBodyAnimator!])
        {
            animator.UpdateMode = AnimatorUpdateMode.Physics;
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
        if (RealBodyAnimator!.Controller is null) RealBodyAnimator.Controller = Resources.Load<AnimatorControllerBase>("SampleAIController");
        return true;
    }
}
