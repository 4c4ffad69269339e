/*
 * Pairs a time with a rotation; the explicit interface property exposes the Time field to generic
 * key searches.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>One key of a rotation curve.</summary>
[Serializable]
public struct QuaternionKeyframe : ITimedKey
{
    public float Time;
    public Quaternion Value;

    public QuaternionKeyframe(float time, Quaternion value)
    {
        Time = time;
        Value = value;
    }

    readonly float ITimedKey.Time => Time;
}
