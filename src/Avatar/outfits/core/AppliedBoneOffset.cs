using System.Numerics;

namespace OrvyAvatar;

/// <summary>
/// What a worn type's offsets changed on one bone of the role's skeleton: the position and scale
/// added and the rotation turned (new = turn × old), so taking them back restores the bone exactly.
/// </summary>
public sealed class AppliedBoneOffset
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale;
}
