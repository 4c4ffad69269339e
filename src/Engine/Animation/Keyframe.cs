namespace Engine.Animation;

/// <summary>
/// One key of a float curve: a value at a time with the slopes of the curve arriving at and
/// leaving the key. An infinite out-slope holds the value until the next key (a step).
/// </summary>
[Serializable]
public struct Keyframe : ITimedKey
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    readonly float ITimedKey.Time => Time;
}
