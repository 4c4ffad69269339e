using Engine;
using Engine.Animation;
using Engine.Physics;

namespace OrvyAvatar;

/// <summary>
/// A full body that makes its own real body at creation and whose arms swing freely from the
/// shoulders: hands and lower arms lose their joints and rigid bodies before the first step and
/// only copy the real bones, while the upper arms are driven with free angular motions and collide
/// with the body.
/// </summary>
public class SelfCollisionPhysicsBody : FullPhysicsBody
{
    private readonly List<BodyPartCollider> _colliderParts = [];
    private bool _prepared;

    /// <summary>The parts that became copying colliders before the first step: left hand, right hand, left lower arm, right lower arm.</summary>
    public IReadOnlyList<BodyPartCollider> ColliderParts => _colliderParts;

    /// <summary>The base step, the full body's move pass, the upper arms, then the copying parts.</summary>
    public override void PhysicsStep()
    {
        if (!IsSetUp) return;
        if (!_prepared) Prepare();
        base.PhysicsStep();
        base.AnimatorMovePass();
        LeftArm.upperArm.SetTargetRotation(BodyPart.NoLimit);
        RightArm.upperArm.SetTargetRotation(BodyPart.NoLimit);
        foreach (var part in _colliderParts)
            if (part.IsSet) part.PhysicsTran!.LocalRotation = part.RealTran!.LocalRotation;
    }

    /// <summary>Its own root-motion pass does nothing: the step runs the full body's.</summary>
    public override void AnimatorMovePass()
    {
    }

    private void Prepare()
    {
        _prepared = true;
        var real = RealBodyAnimator!;
        var physics = PhysicsBodyAnimator!;
        foreach (var bone in (ReadOnlySpan<HumanBone>)[HumanBone.LeftHand, HumanBone.RightHand, HumanBone.LeftLowerArm, HumanBone.RightLowerArm])
        {
            if (physics.GetBoneTransform(bone) is { } t)
            {
                foreach (var joint in t.SceneObject.GetComponents<Joint>()) DestroyImmediate(joint);
                foreach (var body in t.SceneObject.GetComponents<Rigidbody>()) DestroyImmediate(body);
            }
            var part = new BodyPartCollider();
            part.Set(real, physics, bone);
            _colliderParts.Add(part);
        }
        LeftArm.armState = BodyState.Free;
        RightArm.armState = BodyState.Free;
        foreach (var upper in (ReadOnlySpan<BodyPart>)[LeftArm.upperArm, RightArm.upperArm])
        {
            upper.ChangeState(BodyState.Dynamic, true, 1f, 1f);
            if (!upper.ConJoint.IsAlive()) continue;
            upper.ConJoint!.EnableCollision = true;
            upper.ConJoint.AngularXMotion = ConfigurableJointMotion.Free;
            upper.ConJoint.AngularYMotion = ConfigurableJointMotion.Free;
            upper.ConJoint.AngularZMotion = ConfigurableJointMotion.Free;
        }
    }

    protected override void Awake()
    {
        if (!CreateDumpBody()) return;
        if (!SetUp()) return;
        ChangeBodyState(BodyState.Kinematic, 1f);
        RealBodyAnimator!.Controller = null;
    }
}
