namespace Engine.Physics;

/// <summary>How a rigid body looks for contacts: once per step, or continuously along its motion.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
}
