namespace Engine.Animation;

/// <summary>Which skeleton node plays a humanoid bone.</summary>
[Serializable]
public struct HumanBoneMapping
{
    public HumanBone Bone;
    public string BoneName;

    public HumanBoneMapping(HumanBone bone, string boneName)
    {
        Bone = bone;
        BoneName = boneName;
    }
}
