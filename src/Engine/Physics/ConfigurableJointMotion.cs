namespace Engine.Physics;

/// <summary>How a joint treats one of its six degrees of freedom.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}
