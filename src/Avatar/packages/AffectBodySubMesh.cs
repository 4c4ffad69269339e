/*
 * Gives each body region a bit of its own, so that one GeneralMakeupAsset.affectBodySubMesh value
 * can name several regions at once; zero, which has no member here, names none.
 */
namespace OrvyPackage;

/// <summary>The sub-meshes of the role's body that a garment covers, as flags.</summary>
[Flags]
public enum AffectBodySubMesh
{
    /// <summary>
    /// Values combine with OR: this part together with ORVYQ_Body_Submesh_Knee_High_Boots is 1 | 8
    /// = 9, so a further member would need the next unused bit, 1048576.
    /// </summary>
    ORVYQ_Body_Submesh_Upper_Part = 1,
    ORVYQ_Body_Submesh_Body_Stocking_Socks = 2,
    ORVYQ_Body_Submesh_Ultralong_Socks = 4,
    ORVYQ_Body_Submesh_Knee_High_Boots = 8,
    ORVYQ_Body_Submesh_Long_Socks = 16,
    ORVYQ_Body_Submesh_Long_Length_Boots = 32,
    ORVYQ_Body_Submesh_Medium_Length_Socks = 64,
    ORVYQ_Body_Submesh_Medium_Length_Boots = 128,
    ORVYQ_Body_Submesh_Middle_Socks = 256,
    ORVYQ_Body_Submesh_Mid_Top_Shoes = 512,
    ORVYQ_Body_Submesh_Low_Top_Shoes = 1024,
    ORVYQ_Body_Submesh_High_Top_Shoes_Short_Top_Boots_Short_Socks = 2048,
    ORVYQ_Body_Submesh_Middle_Waist = 4096,
    ORVYQ_Body_Submesh_Drop_Waist = 8192,
    ORVYQ_Body_Submesh_High_Waist = 16384,
    ORVYQ_Body_Submesh_Ultralong_Mittens = 32768,
    ORVYQ_Body_Submesh_Long_Mittens = 65536,
    ORVYQ_Body_Submesh_Medium_Length_Mittens = 131072,
    ORVYQ_Body_Submesh_Middle_Mittens = 262144,
    ORVYQ_Body_Submesh_Short_Mittens = 524288,
}
