namespace OrvyPackage;

/// <summary>A sub-mesh index: member k (counted from 1) is k - 1.</summary>
public enum AffectMakeupSubMesh2
{
    SubMesh_0001 = 0,
    SubMesh_0002 = 1,
    SubMesh_0003 = 2,
    SubMesh_0004 = 3,
    SubMesh_0005 = 4,
    SubMesh_0006 = 5,
    SubMesh_0007 = 6,
    SubMesh_0008 = 7,
    SubMesh_0009 = 8,
    SubMesh_0010 = 9,
}
