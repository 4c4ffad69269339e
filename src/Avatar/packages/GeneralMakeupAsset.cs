using Engine;

namespace OrvyPackage;

/// <summary>
/// A garment or body part: a template plus what putting it on does to the rest of the role (parts
/// hidden or shaped, body sub-meshes covered, types excluded, bones moved, sub-mesh materials).
/// </summary>
public class GeneralMakeupAsset : TemplateAsset
{
    public bool enableCloth;
    public List<MakeupAffectPart> makeupAffectParts = [];
    public AffectBodySubMesh affectBodySubMesh;
    public List<ExclusiveType> exclusiveTypes = [];
    public List<string> exclusiveAssetIDList = [];
    public List<AffectSkeletonBone> affectSkeletonBones = [];
    public List<MakeupSubMeshInfo> makeupSubMeshInfos = [];

    /// <summary>Destroys the template and the asset.</summary>
    public override void Release()
    {
        if (asset.IsAlive())
        {
            DestroyImmediate(asset);
        }
        asset = null;
        DestroySelf();
    }

    /// <summary>Authoring: whether <paramref name="type"/> includes any flag of <paramref name="enumType"/>.</summary>
    public static bool IsSelectEnumType(ExclusiveTypeEnum type, ExclusiveTypeEnum enumType) => (type & enumType) != 0;
}
