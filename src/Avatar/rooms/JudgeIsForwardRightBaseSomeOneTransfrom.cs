using System.Numerics;
using Engine;

namespace OrvyAvatar;

/// <summary>Tells whether a point lies in front of a transform.</summary>
public static class JudgeIsForwardRightBaseSomeOneTransfrom
{
    /// <summary>The point's offset from the transform along its forward direction, in world units (not normalised).</summary>
    public static float GetIsForwardValue(Transform basis, Vector3 p)
    {
        ArgumentNullException.ThrowIfNull(basis);
        return Vector3.Dot(basis.Forward, p - basis.Position);
    }

    /// <summary>True when the point is more than half a unit in front of the transform.</summary>
    public static bool IsForward(Transform basis, Vector3 p) => GetIsForwardValue(basis, p) > 0.5f;
}
