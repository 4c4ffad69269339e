namespace Engine.Cloth;

/// <summary>What a cloth simulation moves: chains of bones, or the vertices of a mesh.</summary>
public enum ClothType
{
    BoneCloth = 0,
    MeshCloth = 1,
}
