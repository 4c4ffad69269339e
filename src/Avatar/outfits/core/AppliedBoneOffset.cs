using System.Numerics;

namespace OrvyAvatar;

/// <summary>
/// What a worn type's offset entry asks of one bone: the position and scale offsets from rest and
/// the rotation offset in Euler degrees; all zero for an entry that holds the bone at rest.
/// </summary>
public sealed class AppliedBoneOffset
{
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale;
}
