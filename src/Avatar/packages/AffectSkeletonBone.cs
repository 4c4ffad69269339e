using System.Numerics;

namespace OrvyPackage;

/// <summary>A bone placement that a garment applies to the role's skeleton.</summary>
[Serializable]
public sealed class AffectSkeletonBone
{
    public string? boneName;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale;
}
