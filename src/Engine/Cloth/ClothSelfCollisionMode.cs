namespace Engine.Cloth;

/// <summary>How a cloth collides with itself; this solver keeps no self-collision, so only the setting is kept.</summary>
public enum ClothSelfCollisionMode
{
    None = 0,
    Point = 1,
    FullMesh = 2,
}
