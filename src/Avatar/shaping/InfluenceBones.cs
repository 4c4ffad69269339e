namespace OrvyAvatar;

/// <summary>
/// A bone a part moves, by node name. <see cref="skeleton_bone"/>: position changes also go into the
/// rig's rest pose; <see cref="lock_position"/>: a change re-plants the feet on the next late update;
/// <see cref="camera_fit"/> is carried along.
/// </summary>
public sealed class InfluenceBones
{
    public string? bone_name;
    public bool skeleton_bone;
    public bool lock_position;
    public bool camera_fit;
    public BoneParams bone_params;
}
