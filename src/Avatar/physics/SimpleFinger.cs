using Engine;
using Engine.Animation;

namespace OrvyAvatar;

/// <summary>The three phalanges of one finger.</summary>
[Serializable]
public struct SimpleFinger
{
    public BodyPartCollider Pro;
    public BodyPartCollider Int;
    public BodyPartCollider Dis;

    public void Set(Animator real, Animator physics, HumanBone proximal, HumanBone intermediate, HumanBone distal)
    {
        Pro.Set(real, physics, proximal);
        Int.Set(real, physics, intermediate);
        Dis.Set(real, physics, distal);
    }

    /// <summary>Each phalanx copies the real phalanx's local rotation; the finger stops at the first phalanx whose real bone is missing.</summary>
    public readonly void FingerRotation()
    {
        foreach (var part in (ReadOnlySpan<BodyPartCollider>)[Pro, Int, Dis])
        {
            if (!part.RealTran.IsAlive()) return;
            if (part.PhysicsTran.IsAlive()) part.PhysicsTran!.LocalRotation = part.RealTran!.LocalRotation;
        }
    }
}
