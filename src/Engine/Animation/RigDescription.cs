namespace Engine.Animation;

/// <summary>
/// How to build a rig: the ordered skeleton with rest poses, the humanoid bone map and settings
/// that are carried along unchanged. A value: <see cref="Copy"/> gives one that shares no arrays.
/// </summary>
[Serializable]
public struct RigDescription
{
    public SkeletonBone[] Skeleton;
    public HumanBoneMapping[] Human;
    public float ArmStretch;
    public float LegStretch;
    public float FeetSpacing;
    public bool HasTranslation;

    public RigDescription(SkeletonBone[] skeleton, HumanBoneMapping[] human)
    {
        Skeleton = skeleton;
        Human = human;
        ArmStretch = 0.05f;
        LegStretch = 0.05f;
        FeetSpacing = 0f;
        HasTranslation = false;
    }

    public readonly RigDescription Copy()
    {
        var copy = this;
        copy.Skeleton = Skeleton is null ? [] : (SkeletonBone[])Skeleton.Clone();
        copy.Human = Human is null ? [] : (HumanBoneMapping[])Human.Clone();
        return copy;
    }
}
