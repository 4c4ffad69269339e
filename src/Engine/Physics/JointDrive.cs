namespace Engine.Physics;

/// <summary>
/// A spring-damper drive of a joint: a spring of <see cref="PositionSpring"/> towards the target and
/// a damper of <see cref="PositionDamper"/> against the relative velocity, at most
/// <see cref="MaximumForce"/>. Spring and damper 0 switch the drive off.
/// </summary>
[Serializable]
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    /// <summary>True when the drive does anything.</summary>
    public readonly bool IsActive => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;
}
