using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace OrvyAvatar;

/// <summary>
/// A whole active ragdoll: arms as in <see cref="PhysicsUpperBody"/>, plus head, spine and legs as
/// driven parts, feet and finger phalanges as copying parts, and the root joined to the real hips by
/// <see cref="BodyJoint"/>. The root follows the real hips within speed limits in the animator's
/// move pass; <see cref="ChangeBodyState"/> switches between following kinematically, through
/// powered joints, and limp. The rig itself is built by the operations in the rig partial file.
/// </summary>
public partial class FullPhysicsBody : PhysicsUpperBody
{
    public float BaseSpeed = 1.5f;
    public bool applyRootMovement;
    public bool selfCollision;
    public BodyPart Head = new();
    public BodyPart Spine = new();
    public Leg LeftLeg = new();
    public Leg RightLeg = new();
    public SimpleHand LeftHand;
    public SimpleHand RightHand;
    public List<Collider> AllColliders = [];
    public Transform? hip;
    public ConfigurableJoint? BodyJoint;
    public JointDrive JD;
    public Vector3 agentDeltaPos;
    public float maxDisOffset = 0.5f;
    public float PhysicalMaxDegreesDelta;
    public float maxDegreesDelta;
    public float angularVelocityMaxDeltaInDegrees;
    public float mass = 100f;

    /// <summary>Set by ground contact code outside this component; <see cref="SetGround"/> clears it.</summary>
    public bool IsGrounded;

    /// <summary>
    /// Sets up the whole body: the arms, the root joint, head and spine, legs and feet, the hips of the
    /// real body, the fingers, every collider under the root, and the turn limits from the engine's
    /// default angular speed; the state becomes <see cref="BodyState.Kinematic"/>.
    /// </summary>
    public override bool SetUp()
    {
        if (!SetUpArms()) return false;
        var real = RealBodyAnimator!;
        var physics = PhysicsBodyAnimator!;
        BodyJoint = Body!.GetComponent<ConfigurableJoint>();
        Head.Set(real, physics, HumanBone.Head, true, RealStrength);
        Spine.Set(real, physics, HumanBone.Spine, true, RealStrength);
        LeftLeg.upperLeg.Set(real, physics, HumanBone.LeftUpperLeg, true, RealStrength);
        LeftLeg.lowerLeg.Set(real, physics, HumanBone.LeftLowerLeg, true, RealStrength);
        RightLeg.upperLeg.Set(real, physics, HumanBone.RightUpperLeg, true, RealStrength);
        RightLeg.lowerLeg.Set(real, physics, HumanBone.RightLowerLeg, true, RealStrength);
        LeftLeg.foot.Set(real, physics, HumanBone.LeftFoot);
        RightLeg.foot.Set(real, physics, HumanBone.RightFoot);
        hip = real.GetBoneTransform(HumanBone.Hips);
        LeftHand.Thumb.Set(real, physics, HumanBone.LeftThumbProximal, HumanBone.LeftThumbIntermediate, HumanBone.LeftThumbDistal);
        LeftHand.Index.Set(real, physics, HumanBone.LeftIndexProximal, HumanBone.LeftIndexIntermediate, HumanBone.LeftIndexDistal);
        LeftHand.Middle.Set(real, physics, HumanBone.LeftMiddleProximal, HumanBone.LeftMiddleIntermediate, HumanBone.LeftMiddleDistal);
        LeftHand.Ring.Set(real, physics, HumanBone.LeftRingProximal, HumanBone.LeftRingIntermediate, HumanBone.LeftRingDistal);
        LeftHand.Pinky.Set(real, physics, HumanBone.LeftLittleProximal, HumanBone.LeftLittleIntermediate, HumanBone.LeftLittleDistal);
        RightHand.Thumb.Set(real, physics, HumanBone.RightThumbProximal, HumanBone.RightThumbIntermediate, HumanBone.RightThumbDistal);
        RightHand.Index.Set(real, physics, HumanBone.RightIndexProximal, HumanBone.RightIndexIntermediate, HumanBone.RightIndexDistal);
        RightHand.Middle.Set(real, physics, HumanBone.RightMiddleProximal, HumanBone.RightMiddleIntermediate, HumanBone.RightMiddleDistal);
        RightHand.Ring.Set(real, physics, HumanBone.RightRingProximal, HumanBone.RightRingIntermediate, HumanBone.RightRingDistal);
        RightHand.Pinky.Set(real, physics, HumanBone.RightLittleProximal, HumanBone.RightLittleIntermediate, HumanBone.RightLittleDistal);
        AllColliders = Body.SceneObject.GetComponentsInChildren<Collider>(true);
        PhysicalMaxDegreesDelta = maxDegreesDelta = Engine.Physics.Physics.DefaultMaxAngularVelocity * MathUtil.Rad2Deg * Time.FixedDeltaTime;
        angularVelocityMaxDeltaInDegrees = PhysicalMaxDegreesDelta * 0.5f * Time.FixedDeltaTime;
        physicalState = BodyState.Kinematic;
        return true;
    }

    /// <summary>
    /// Switches every part and the root to <paramref name="state"/>; <paramref name="zoom"/> scales
    /// the spine's and arms' drives and the distance the real body may run ahead (zoom × 0.5). True for
    /// <see cref="BodyState.Kinematic"/> and <see cref="BodyState.Dynamic"/>; false for the limp states,
    /// and false with nothing changed on a body that was never set up.
    /// </summary>
    public bool ChangeBodyState(BodyState state, float zoom)
    {
        if (!IsSetUp || !Body.IsAlive()) return false;
        physicalState = state;
        maxDisOffset = zoom * 0.5f;
        Head.ChangeState(state, true, 1f, RealStrength);
        Spine.ChangeState(state, true, zoom + 1f, RealStrength + 0.2f);
        LeftArm.ChangeState(state, zoom, RealStrength, false);
        RightArm.ChangeState(state, zoom, RealStrength, false);
        LeftLeg.ChangeState(state, 1f, RealStrength);
        RightLeg.ChangeState(state, 1f, RealStrength);
        var root = Body!;
        BodyPart.SetSleep(root, state == BodyState.Free);
        switch (state)
        {
            case BodyState.Dynamic:
                SetBodyJoint(true);
                root.IsKinematic = false;
                root.FreezeRotation = true;
                root.UseGravity = false;
                return true;
            case BodyState.Kinematic:
                SetBodyJoint(false);
                root.IsKinematic = true;
                root.FreezeRotation = false;
                return true;
            default:
                SetBodyJoint(false);
                root.FreezeRotation = false;
                root.IsKinematic = false;
                root.ResetInertiaTensor();
                root.UseGravity = true;
                return false;
        }
    }

    /// <summary>
    /// Locks the root to the real hips (damped linear drives of mass × 100, at most mass × 50) or frees
    /// it; while locked the body's colliders ignore each other and the lower legs and feet walk through
    /// the ground's layer.
    /// </summary>
    public void SetBodyJoint(bool locked)
    {
        IgnoreSelfCollision(locked);
        JD.PositionSpring = 0f;
        JD.PositionDamper = locked ? mass * 100f : 0f;
        int layer = locked ? LayerNames.IgnoreGround : 0;
        if (PhysicsBodyAnimator.IsAlive())
        {
            foreach (var bone in (ReadOnlySpan<HumanBone>)[HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg, HumanBone.LeftFoot, HumanBone.RightFoot])
                if (PhysicsBodyAnimator!.GetBoneTransform(bone) is { } t) t.SceneObject.Layer = layer;
        }
        JD.MaximumForce = mass * 50f;
        if (BodyJoint.IsAlive())
        {
            BodyJoint!.XDrive = JD;
            BodyJoint.YDrive = JD;
            BodyJoint.ZDrive = JD;
        }
    }

    /// <summary>Unless <see cref="selfCollision"/> is set, every pair of the body's colliders ignores (or stops ignoring) the other.</summary>
    public void IgnoreSelfCollision(bool ignore)
    {
        if (selfCollision) return;
        for (int i = 0; i < AllColliders.Count; i++)
        {
            if (!AllColliders[i].IsAlive()) continue;
            for (int j = i + 1; j < AllColliders.Count; j++)
                if (AllColliders[j].IsAlive()) Engine.Physics.Physics.IgnoreCollision(AllColliders[i], AllColliders[j], ignore);
        }
    }

    /// <summary>Clears <see cref="IsGrounded"/>.</summary>
    public void SetGround() => IsGrounded = false;

    /// <summary>The position with its z raised to at least 0.05, the clamp the IK pass gives the hand targets.</summary>
    public static Vector3 ClampedHandPosition(Vector3 localPosition) => localPosition with { Z = Math.Max(localPosition.Z, 0.05f) };
}
