namespace Engine.Cloth;

/// <summary>How a cloth shares collision with its synchronisation partner; kept as a setting.</summary>
public enum ClothSyncMode
{
    None = 0,
    FullMesh = 1,
}
