using System.Numerics;
using Engine;

namespace OrvyAvatar;

public partial class FullPhysicsBody
{
    /// <summary>Keeps the hand targets in front of the body, then runs the arms' IK pass.</summary>
    public override void AnimatorIkPass(int layerIndex)
    {
        if (!IsSetUp) return;
        foreach (var arm in (ReadOnlySpan<Arm>)[LeftArm, RightArm])
            if (arm.handTarget.IsAlive()) arm.handTarget!.LocalPosition = ClampedHandPosition(arm.handTarget.LocalPosition);
        base.AnimatorIkPass(layerIndex);
    }

    /// <summary>
    /// The real animator's move pass (not while limp): its own root motion, then <see cref="Move"/>,
    /// then head, spine, legs, feet and fingers follow, and the turn limit eases towards its target
    /// (the full limit while following, 0 otherwise).
    /// </summary>
    public virtual void AnimatorMovePass()
    {
        if (!IsSetUp || physicalState == BodyState.Free) return;
        var real = RealBodyAnimator!;
        if (applyRootMovement && real.Controller is not null) real.ApplyBuiltinRootMotion();
        Move();
        Head.SetTargetRotation(maxDegreesDelta);
        Spine.SetTargetRotation(maxDegreesDelta);
        LeftLeg.ChangeLegRotation(maxDegreesDelta);
        RightLeg.ChangeLegRotation(maxDegreesDelta);
        LeftHand.SetFingerRotation();
        RightHand.SetFingerRotation();
        float target = physicalState is BodyState.Kinematic or BodyState.Dynamic ? PhysicalMaxDegreesDelta : 0f;
        maxDegreesDelta = BodyMath.MoveTowards(maxDegreesDelta, target, angularVelocityMaxDeltaInDegrees);
    }

    /// <summary>
    /// Brings the root to the real hips within the speed limits (following states), letting the real
    /// body run ahead by at most <see cref="maxDisOffset"/> in <see cref="BodyState.Dynamic"/>, or
    /// brings the real body to the root (<see cref="BodyState.PartialDynamic"/>).
    /// </summary>
    public void Move()
    {
        if (!IsSetUp || !hip.IsAlive() || !Body.IsAlive()) return;
        var root = Body!;
        var realRoot = RealBodyAnimator!.Transform;
        switch (physicalState)
        {
            case BodyState.Kinematic:
            case BodyState.Dynamic:
            {
                root.MoveRotation(BodyMath.RotateTowards(root.Rotation, hip!.Rotation, maxDegreesDelta));
                float limit = Math.Min(maxDelta, BaseSpeed * Time.FixedDeltaTime + RealBodyAnimator.DeltaPosition.Length());
                root.MovePosition(BodyMath.MoveTowards(root.Position, hip.Position, limit));
                if (physicalState == BodyState.Kinematic)
                {
                    agentDeltaPos = Vector3.Zero;
                    return;
                }
                agentDeltaPos = root.Position - hip.Position;
                float length = agentDeltaPos.Length();
                if (length < maxDisOffset) return;
                agentDeltaPos -= agentDeltaPos / length * maxDisOffset;
                realRoot.Position += agentDeltaPos;
                return;
            }
            case BodyState.PartialDynamic:
            {
                realRoot.Rotation = root.Rotation * Quaternion.Inverse(hip!.Rotation) * realRoot.Rotation;
                var forward = realRoot.Forward with { Y = 0f };
                if (forward.LengthSquared() > 1e-10f) realRoot.Rotation = Transform.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
                realRoot.Position += root.Position - hip.Position;
                return;
            }
        }
    }

    protected override void OnAnimatorMove() => AnimatorMovePass();
}
