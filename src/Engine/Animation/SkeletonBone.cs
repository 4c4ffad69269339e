using System.Numerics;

namespace Engine.Animation;

/// <summary>One entry of a rig's skeleton: a node name, its parent's name and its rest pose.</summary>
[Serializable]
public struct SkeletonBone
{
    public string Name;
    public string ParentName;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public SkeletonBone(string name, string parentName, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Name = name;
        ParentName = parentName;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }
}
