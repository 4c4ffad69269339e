namespace OrvyPackage;

/// <summary>Sub-meshes of a makeup target as flags: member k (counted from 1) is 1 &lt;&lt; (k - 1).</summary>
[Flags]
public enum AffectMakeupSubMesh
{
    SubMesh_0001 = 1,
    SubMesh_0002 = 2,
    SubMesh_0003 = 4,
    SubMesh_0004 = 8,
    SubMesh_0005 = 16,
    SubMesh_0006 = 32,
    SubMesh_0007 = 64,
    SubMesh_0008 = 128,
    SubMesh_0009 = 256,
    SubMesh_0010 = 512,
}
