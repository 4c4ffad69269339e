using Engine;
using Engine.Rendering;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// A role template's base data: the body, head and eyelash meshes, the material names, the lip
/// set-up and the default outfit. The avatar controller holds it and hands it to the outfit part.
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
}
