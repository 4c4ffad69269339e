using System.Numerics;

namespace Engine.Animation;

/// <summary>One key of a vector curve: a value and per-axis slopes arriving and leaving.</summary>
[Serializable]
public struct Vector3Keyframe : ITimedKey
{
    public float Time;
    public Vector3 Value;
    public Vector3 InTangent;
    public Vector3 OutTangent;

    public Vector3Keyframe(float time, Vector3 value, Vector3 inTangent = default, Vector3 outTangent = default)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    readonly float ITimedKey.Time => Time;
}
