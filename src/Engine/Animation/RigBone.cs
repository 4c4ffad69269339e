using System.Numerics;

namespace Engine.Animation;

/// <summary>A skeleton entry of a built rig: the node's path below the rig's root, its rest pose and humanoid role.</summary>
[Serializable]
public struct RigBone
{
    public string Name;
    public string Path;
    /// <summary>The humanoid bone id this node plays, or -1.</summary>
    public int Human;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
}
