using Engine;
using Engine.Rendering;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// A role template's base data: the body, head and eyelash meshes, the material names, the lip
/// set-up and the default outfit. The avatar controller holds it and hands it to the outfit part,
/// which finds the role's materials through it (found once, then cached).
/// </summary>
[Serializable]
public sealed class AvatarBaseInfo
{
    public SceneObject? wholeRole;
    public SkinnedMeshRenderer? bodyMesh;
    public SkinnedMeshRenderer? headMesh;
    public SkinnedMeshRenderer? eyelashMesh;
    public string? bodyMaterialName;
    public string? faceMaterialName;
    public string? eyelashMaterialName;
    public string? eyeMaterialName;
    public Texture2D? lipMask;
    public Color lipColor;
    public List<PackageAsset> defaultMakeup = [];

    /// <summary>The bones that stand for body parts; camera motions are aligned to them.</summary>
    public List<BaseSkeleton> baseSkeleton = [];

    [NonSerialized] private List<Material>? _faceMaterial;
    [NonSerialized] private List<Material>? _bodyMaterial;
    [NonSerialized] private Material? _eyelashMaterial;
    [NonSerialized] private Material? _missEyeMaterial;

    #region state

    /// <summary>The face materials: on the head mesh's node, those named like <see cref="faceMaterialName"/>.</summary>
    public List<Material> faceMaterials => _faceMaterial ??= MaterialsLoader.LoadAllSoleMaterials(headMesh.IsAlive() ? headMesh!.SceneObject : null, null, Names(faceMaterialName));

    /// <summary>The body materials: on the body mesh's node, those named like <see cref="bodyMaterialName"/>.</summary>
    public List<Material> bodyMaterials => _bodyMaterial ??= MaterialsLoader.LoadAllSoleMaterials(bodyMesh.IsAlive() ? bodyMesh!.SceneObject : null, null, Names(bodyMaterialName));

    /// <summary>The eyelash mesh's material named like <see cref="eyelashMaterialName"/>, or null.</summary>
    public Material? eyelashMaterial => _eyelashMaterial.IsAlive() ? _eyelashMaterial : _eyelashMaterial = MaterialsLoader.LoadSoleMaterial(eyelashMesh, eyelashMaterialName);

    /// <summary>The head mesh's eye material named like <see cref="eyeMaterialName"/>, or null.</summary>
    public Material? missEyeMaterial => _missEyeMaterial.IsAlive() ? _missEyeMaterial : _missEyeMaterial = MaterialsLoader.LoadSoleMaterial(headMesh, eyeMaterialName);

    #endregion

    #region operations

    /// <summary>Lets the face texture combiner forget the face and body materials, destroys the head and body renderers and drops the default list and the material caches.</summary>
    public void Release()
    {
        foreach (var material in faceMaterials)
        {
            CombineUtils.ReleaseMat(material);
        }

        foreach (var material in bodyMaterials)
        {
            CombineUtils.ReleaseMat(material);
        }

        if (headMesh.IsAlive())
        {
            EngineObject.DestroyImmediate(headMesh);
        }

        headMesh = null;
        if (bodyMesh.IsAlive())
        {
            EngineObject.DestroyImmediate(bodyMesh);
        }

        bodyMesh = null;
        defaultMakeup = [];
        _faceMaterial = null;
        _bodyMaterial = null;
        _eyelashMaterial = null;
        _missEyeMaterial = null;
    }

    #endregion

    private static string[]? Names(string? name) => string.IsNullOrEmpty(name) ? null : [name];
}
