using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace OrvyAvatar;

/// <summary>
/// The arms of an active ragdoll: the physics body's arm parts follow the real body's arms through
/// their joints, the real hands reach for smoothed hand targets with inverse kinematics, and in
/// <see cref="BodyState.Dynamic"/> the physics hands are pulled towards the real hands. Set up at
/// creation; <see cref="RealBodyAnimator"/> must be there by then. A body that could not be set up
/// does nothing in its steps.
/// </summary>
public class PhysicsUpperBody : Behaviour
{
    public Animator? PhysicsBodyAnimator;
    public Animator? RealBodyAnimator;
    public Rigidbody? Body;
    public BodyState physicalState = BodyState.Kinematic;
    public Arm LeftArm = new();
    public Arm RightArm = new();
    public float maxDelta;
    public float RealStrength = 1f;
    public float attract = 50f;
    public Vector3 F;

    /// <summary>Whether this body has made its real body; each body makes at most one, and a copy never makes one.</summary>
    [NonSerialized] public bool createdDumpAnimator;

    /// <summary>True once the set-up found both animators and the root's rigid body.</summary>
    public bool IsSetUp { get; protected set; }

    /// <summary>The real body's root, the space of the hand targets and elbow hints.</summary>
    protected Transform? RealRoot => RealBodyAnimator.IsAlive() ? RealBodyAnimator!.Transform : null;

    /// <summary>
    /// Sets up the arms: both animators, the root's rigid body, the three parts of each arm (forceful,
    /// at <see cref="RealStrength"/>), the hand targets and elbow hints under the real root, the half
    /// arm length and the move limit. False, with nothing set up, without a real body.
    /// </summary>
    public virtual bool SetUp() => SetUpArms();

    /// <summary>Runs each physics step (see the class).</summary>
    public virtual void PhysicsStep()
    {
        if (!IsSetUp || !Body.IsAlive() || !Body!.SceneObject.ActiveInHierarchy || physicalState == BodyState.Free) return;
        foreach (var arm in (ReadOnlySpan<Arm>)[LeftArm, RightArm])
            if (arm.armState != BodyState.Free) arm.ChangeTargetRotation(BodyPart.NoLimit);
        var root = RealRoot!;
        foreach (var arm in (ReadOnlySpan<Arm>)[LeftArm, RightArm])
            if (arm.ElbowHint.IsAlive() && arm.hand.RealTran.IsAlive())
                arm.ElbowHint!.Transform.LocalPosition = arm.ElbowLocal(root.InverseTransformPoint(arm.hand.RealTran!.Position), arm.shoulderLocal);
        RealStrength = 1f;
        if (physicalState != BodyState.Dynamic) return;
        foreach (var arm in (ReadOnlySpan<Arm>)[LeftArm, RightArm])
        {
            if (arm.armState == BodyState.Free || !arm.hand.IsSet) continue;
            F = arm.SupportForce(attract);
            arm.hand.thisRigidbody!.AddForce(F);
            Body.AddForce(-F);
        }
    }

    /// <summary>The real animator's IK pass: each arm's smoothed target moves on and becomes the hand goal, with the elbow hint.</summary>
    public virtual void AnimatorIkPass(int layerIndex)
    {
        if (!IsSetUp || !RealBodyAnimator.IsAlive()) return;
        var real = RealBodyAnimator!;
        var root = real.Transform;
        foreach (var (arm, goal, hint) in (ReadOnlySpan<(Arm, IKGoal, IKHint)>)[(LeftArm, IKGoal.LeftHand, IKHint.LeftElbow), (RightArm, IKGoal.RightHand, IKHint.RightElbow)])
        {
            arm.UpdateLocal(maxDelta, maxDelta * MathUtil.Rad2Deg);
            if (arm.IsIK)
            {
                real.SetIKPositionWeight(goal, 1f);
                real.SetIKRotationWeight(goal, 1f);
                real.SetIKHintPositionWeight(hint, 0.1f);
                real.SetIKPosition(goal, root.TransformPoint(arm.localPosition));
                real.SetIKRotation(goal, arm.rotation);
                if (arm.ElbowHint.IsAlive()) real.SetIKHintPosition(hint, arm.ElbowHint!.Transform.Position);
            }
            else
            {
                real.SetIKPositionWeight(goal, 0f);
                real.SetIKRotationWeight(goal, 0f);
                real.SetIKHintPositionWeight(hint, 0f);
            }
        }
    }

    /// <summary>The largest move of a hand target per step: tan(clamp(parameter, 0, 0.9999) × π/2) × 0.1 × the step length.</summary>
    public virtual void SetDelta(float parameter)
    {
        float p = float.IsNaN(parameter) ? 0f : Math.Clamp(parameter, 0f, 0.9999f);
        maxDelta = MathF.Tan(p * MathF.PI / 2f) * 0.1f * Time.FixedDeltaTime;
    }

    /// <summary>The strength factor of the arms; always 1.</summary>
    public float Strength() => 1f;

    protected bool SetUpArms()
    {
        PhysicsBodyAnimator = GetComponent<Animator>();
        Body = GetComponent<Rigidbody>();
        RealStrength = 1f;
        if (!PhysicsBodyAnimator.IsAlive() || !RealBodyAnimator.IsAlive() || !Body.IsAlive()) return false;
        var real = RealBodyAnimator!;
        var physics = PhysicsBodyAnimator!;
        LeftArm.upperArm.Set(real, physics, HumanBone.LeftUpperArm, true, RealStrength);
        LeftArm.lowerArm.Set(real, physics, HumanBone.LeftLowerArm, true, RealStrength);
        LeftArm.hand.Set(real, physics, HumanBone.LeftHand, true, RealStrength);
        RightArm.upperArm.Set(real, physics, HumanBone.RightUpperArm, true, RealStrength);
        RightArm.lowerArm.Set(real, physics, HumanBone.RightLowerArm, true, RealStrength);
        RightArm.hand.Set(real, physics, HumanBone.RightHand, true, RealStrength);
        LeftArm.SetElbowHint(real.Transform);
        RightArm.SetElbowHint(real.Transform);
        var lowerArm = real.GetBoneTransform(HumanBone.LeftLowerArm);
        var upperArm = real.GetBoneTransform(HumanBone.LeftUpperArm);
        float half = lowerArm is not null && upperArm is not null ? Vector3.Distance(lowerArm.Position, upperArm.Position) : 0f;
        LeftArm.ModelHalfArmLen = RightArm.ModelHalfArmLen = half;
        SetDelta(1f);
        // The copy's animator plays; this body hears its IK and move passes.
        real.AddPassListener(this);
        IsSetUp = true;
        return true;
    }

    protected override void Awake() => SetUp();

    protected override void FixedUpdate() => PhysicsStep();

    protected override void OnAnimatorIK(int layerIndex) => AnimatorIkPass(layerIndex);

    protected override void OnDestroy()
    {
        if (RealBodyAnimator.IsAlive()) RealBodyAnimator!.RemovePassListener(this);
    }
}
