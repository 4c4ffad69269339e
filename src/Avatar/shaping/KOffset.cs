namespace OrvyAvatar;

/// <summary>
/// One moved axis: "X", "Y" or "Z" (any other text moves nothing), the offset at value -1
/// (<see cref="min"/>, applied as -|value| × min) and at +1 (<see cref="max"/>), and for scale the
/// child nodes scaled back on the same axis so that they keep their size.
/// </summary>
public struct KOffset
{
    public string? axis;
    public float min;
    public float max;
    public List<string>? irrelevant_child_bones;

    /// <summary>The part's share at <paramref name="value"/>: value × max above 0, otherwise -|value| × min.</summary>
    public readonly float Share(float value) => value > 0f ? value * max : -Math.Abs(value) * min;
}
