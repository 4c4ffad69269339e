namespace OrvyPackage;

/// <summary>How a garment affects one other part of the role: hides it, hides some of its sub-meshes, or shapes it.</summary>
[Serializable]
public sealed class MakeupAffectPart
{
    public MakeupAssetType type;
    public bool hidden;
    public AffectMakeupSubMesh hiddenSubMesh;
    public List<MakeupBlendShapeItem> blendShapeItem = [];
}
