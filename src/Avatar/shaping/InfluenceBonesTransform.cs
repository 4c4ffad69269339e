using Engine;

namespace OrvyAvatar;

/// <summary>The run-time form of one influence bone: the node it names and its configuration.</summary>
public sealed class InfluenceBonesTransform
{
    public Transform bone;
    public bool skeleton_bone;
    public bool lock_position;
    public bool camera_fit;
    public BelongArea belong_area;
    public BoneParams bone_params;

    public InfluenceBonesTransform(Transform bone, InfluenceBones source, BelongArea area)
    {
        this.bone = bone;
        skeleton_bone = source.skeleton_bone;
        lock_position = source.lock_position;
        camera_fit = source.camera_fit;
        belong_area = area;
        bone_params = source.bone_params;
    }
}
