using System.Numerics;

namespace OrvyAvatar;

/// <summary>One keyframe of a shaped bone: local position, local scale and local rotation (a quaternion, x y z w).</summary>
public sealed class OneBoneFrame
{
    public float TargetPx;
    public float TargetPy;
    public float TargetPz;
    public float TargetSx;
    public float TargetSy;
    public float TargetSz;
    public float TargetRx;
    public float TargetRy;
    public float TargetRz;
    public float TargetRw;

    /// <summary>The local position, with 0 as fourth component.</summary>
    public Vector4 Position => new(TargetPx, TargetPy, TargetPz, 0f);

    /// <summary>The local scale, with 0 as fourth component.</summary>
    public Vector4 Scale => new(TargetSx, TargetSy, TargetSz, 0f);

    /// <summary>The local rotation's four quaternion components, as written.</summary>
    public Vector4 Rotation => new(TargetRx, TargetRy, TargetRz, TargetRw);
}
