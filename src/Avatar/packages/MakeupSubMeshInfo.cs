namespace OrvyPackage;

/// <summary>Which material slot of a garment serves one sub-mesh.</summary>
[Serializable]
public sealed class MakeupSubMeshInfo
{
    public AffectMakeupSubMesh2 makeupSubMesh;
    public int materialIndex;
}
