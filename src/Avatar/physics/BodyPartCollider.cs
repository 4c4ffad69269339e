using Engine;
using Engine.Animation;

namespace OrvyAvatar;

/// <summary>A physics bone with colliders but no joint of its own: it copies the real bone's rotation.</summary>
[Serializable]
public struct BodyPartCollider
{
    public Transform? RealTran;
    public Transform? PhysicsTran;

    public readonly bool IsSet => RealTran.IsAlive() && PhysicsTran.IsAlive();

    public void Set(Animator real, Animator physics, HumanBone bone)
    {
        RealTran = real.GetBoneTransform(bone);
        PhysicsTran = physics.GetBoneTransform(bone);
    }

    /// <summary>Turns the physics bone towards the real bone's local rotation by at most <paramref name="maxDegreesDelta"/>.</summary>
    public readonly void Adjust(float maxDegreesDelta)
    {
        if (!IsSet) return;
        PhysicsTran!.LocalRotation = BodyMath.RotateTowards(PhysicsTran.LocalRotation, RealTran!.LocalRotation, maxDegreesDelta);
    }
}
