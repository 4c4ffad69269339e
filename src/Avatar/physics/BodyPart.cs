using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace OrvyAvatar;

/// <summary>One physics bone (rigid body and configurable joint) following one bone of the real body.</summary>
[Serializable]
public class BodyPart
{
    /// <summary>A bone whose rigid body is kinematic or cannot turn copies the real bone's pose; this far at most per call when limited.</summary>
    public const float NoLimit = float.MaxValue;

    /// <summary>Angular drag of a part, per second, while it follows its real bone.</summary>
    public const float FollowingAngularDrag = 0.1f;

    /// <summary>
    /// Angular drag of a limp part, per second. Nothing but drag slows a part spinning about the point
    /// it rests on or a hand swinging on its wrist; at the following drag they keep going for a minute.
    /// </summary>
    public const float LimpAngularDrag = 1f;

    /// <summary>The speeds (metres, radians per second) below which a limp body's parts and root may fall asleep, together.</summary>
    public const float LimpSleepVelocity = 0.01f;

    public const float LimpSleepAngularVelocity = 0.05f;

    public Transform? RealTran;
    public Rigidbody? thisRigidbody;
    public ConfigurableJoint? ConJoint;
    public Quaternion OriginalRotation = Quaternion.Identity;
    public SoftJointLimit jointLimit = new() { Limit = 0.001f };

    /// <summary>True when both the real bone and the physics bone's rigid body are there.</summary>
    public bool IsSet => RealTran.IsAlive() && thisRigidbody.IsAlive();

    /// <summary>
    /// Takes the real and the physics bone of <paramref name="bone"/>: the physics bone's rigid body
    /// loses gravity, gets angular drag 0.1, continuous collision detection and an unturned inertia
    /// frame; its drive is set for <paramref name="forceful"/> and <paramref name="realStrength"/>;
    /// its joint's linear motions are limited by <see cref="jointLimit"/>. A missing bone leaves the part unset.
    /// </summary>
    public void Set(Animator real, Animator physics, HumanBone bone, bool forceful, float realStrength)
    {
        RealTran = real.GetBoneTransform(bone);
        var physicsBone = physics.GetBoneTransform(bone);
        thisRigidbody = physicsBone?.SceneObject.GetComponent<Rigidbody>();
        ConJoint = physicsBone?.SceneObject.GetComponent<ConfigurableJoint>();
        if (physicsBone is null || thisRigidbody is null) return;
        OriginalRotation = physicsBone.LocalRotation;
        thisRigidbody.UseGravity = false;
        thisRigidbody.AngularDrag = FollowingAngularDrag;
        thisRigidbody.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        thisRigidbody.InertiaTensorRotation = Quaternion.Identity;
        Adjust(1f, forceful, realStrength);
        if (ConJoint is not null)
        {
            ConJoint.XMotion = ConfigurableJointMotion.Limited;
            ConJoint.YMotion = ConfigurableJointMotion.Limited;
            ConJoint.ZMotion = ConfigurableJointMotion.Limited;
            ConJoint.LinearLimit = jointLimit;
            ConJoint.EnablePreprocessing = true;
        }
    }

    /// <summary>
    /// Inertia (1, 1, 1) × mass × 0.01 × max(zoom, 1); a forceful drive gets spring m·100²·k² and damper
    /// m·100·k (m the largest moment), otherwise none; maximum force max(zoom·k, 1) × mass × 1000.
    /// </summary>
    public void Adjust(float DensityZoom, bool forceful, float jointCoefficient)
    {
        if (!thisRigidbody.IsAlive()) return;
        var rb = thisRigidbody!;
        var inertia = Vector3.One * rb.Mass * 0.01f * Math.Max(DensityZoom, 1f);
        rb.InertiaTensor = inertia;
        double m = Math.Max(inertia.X, Math.Max(inertia.Y, inertia.Z));
        double k = jointCoefficient;
        var drive = new JointDrive
        {
            PositionSpring = forceful ? (float)(m * 100.0 * 100.0 * k * k) : 0f,
            PositionDamper = forceful ? (float)(m * 100.0 * k) : 0f,
            MaximumForce = Math.Max(DensityZoom * jointCoefficient, 1f) * rb.Mass * 1000f,
        };
        if (ConJoint.IsAlive())
        {
            ConJoint!.AngularXDrive = drive;
            ConJoint.AngularYZDrive = drive;
        }
    }

    /// <summary>
    /// Kinematic: the rigid body becomes kinematic and nothing else changes. Otherwise it is not
    /// kinematic; Dynamic has no gravity, Free loses joint control and has gravity, PartialDynamic
    /// has gravity; then the drive is adjusted. A limp part is damped more and may sleep once still.
    /// </summary>
    public void ChangeState(BodyState state, bool jointControl, float DensityZoom, float realStrength)
    {
        if (!thisRigidbody.IsAlive()) return;
        var rb = thisRigidbody!;
        SetLimp(state == BodyState.Free);
        if (state == BodyState.Kinematic)
        {
            rb.IsKinematic = true;
            return;
        }
        rb.IsKinematic = false;
        bool gravity = false;
        switch (state)
        {
            case BodyState.Free:
                jointControl = false;
                gravity = true;
                break;
            case BodyState.PartialDynamic:
                gravity = true;
                break;
        }
        Adjust(DensityZoom, jointControl, realStrength);
        rb.UseGravity = gravity;
    }

    /// <summary>A limp part is damped more and may sleep once the body is still; a following one is neither.</summary>
    public void SetLimp(bool limp)
    {
        if (!thisRigidbody.IsAlive()) return;
        thisRigidbody!.AngularDrag = limp ? LimpAngularDrag : FollowingAngularDrag;
        SetSleep(thisRigidbody, limp);
    }

    /// <summary>Lets a limp body's rigid body sleep once it is still, or keeps a following one awake.</summary>
    public static void SetSleep(Rigidbody body, bool limp)
    {
        body.SleepVelocity = limp ? LimpSleepVelocity : 0f;
        body.SleepAngularVelocity = limp ? LimpSleepAngularVelocity : 0f;
    }

    /// <summary>
    /// A kinematic or rotation-frozen bone takes the real bone's local position and turns towards its
    /// local rotation by at most <paramref name="maxDegreesDelta"/>; a simulated one sets its joint's
    /// target so the drive brings it to the real bone's local rotation.
    /// </summary>
    public void SetTargetRotation(float maxDegreesDelta)
    {
        if (!IsSet) return;
        var rb = thisRigidbody!;
        var real = RealTran!;
        if (rb.IsKinematic || rb.FreezeRotation)
        {
            var bone = rb.Transform;
            bone.LocalPosition = real.LocalPosition;
            bone.LocalRotation = BodyMath.RotateTowards(bone.LocalRotation, real.LocalRotation, maxDegreesDelta);
        }
        else if (ConJoint.IsAlive())
        {
            ConJoint!.TargetRotation = Quaternion.Inverse(real.LocalRotation) * OriginalRotation;
        }
    }
}
