namespace Authoring.Procedural;

/// <summary>
/// A generated character as engine-independent data: skeleton, skinned meshes, materials and textures.
/// The character stands with its feet on y = 0 and faces +Z; its left side is -X (left-handed, Y up,
/// metres). The rest pose is a T-pose with every bone's local rotation at identity.
/// </summary>
public sealed record HumanoidModel(
    HumanoidParameters Parameters,
    HumanoidSkeleton Skeleton,
    MeshData Body,
    MeshData Head,
    MeshData Eyelash,
    IReadOnlyList<MaterialData> Materials,
    IReadOnlyList<TextureData> Textures)
{
    /// <summary>Name of the body mesh node.</summary>
    public const string BodyNodeName = "ORVYQ_Body_Mesh";

    /// <summary>Name of the head mesh node of the cartoon and comic styles.</summary>
    public const string CartoonHeadNodeName = "ORVYQ_Head";

    /// <summary>Name of the head mesh node of the realistic style.</summary>
    public const string RealisticHeadNodeName = "ORVY_Shape";

    /// <summary>Name of the eyelash mesh node.</summary>
    public const string EyelashNodeName = "ORVYQ_Eyelash";

    /// <summary>Body material name; contains "qhuman_body" as the outfit looks it up.</summary>
    public const string BodyMaterialName = "ORVYQ_qhuman_body";

    /// <summary>Face material name; contains "Skin" as the face components look it up.</summary>
    public const string FaceMaterialName = "ORVYQ_Head_Skin";

    /// <summary>Eye material name (on the head mesh).</summary>
    public const string EyeMaterialName = "ORVYQ_Eye";

    /// <summary>Material of the inner mouth, teeth and tongue (on the head mesh).</summary>
    public const string MouthMaterialName = "ORVYQ_Mouth";

    /// <summary>Eyelash material name.</summary>
    public const string EyelashMaterialName = "ORVYQ_Eyelash_Mat";

    /// <summary>The material of that name, or null.</summary>
    public MaterialData? FindMaterial(string name) => Materials.FirstOrDefault(m => m.Name == name);

    /// <summary>The texture of that name, or null.</summary>
    public TextureData? FindTexture(string? name) => name is null ? null : Textures.FirstOrDefault(t => t.Name == name);
}
