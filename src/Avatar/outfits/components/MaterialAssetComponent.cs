using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Material replacement: puts a package's materials on a mesh node of another item the same role
/// wears. Each target renderer's earlier materials are kept and come back when the package is taken
/// off or another material package replaces it.
/// </summary>
public sealed class MaterialAssetComponent : MakeupComponent
{
    public static readonly new string TAG = "MaterialAssetComponent";

    [NonSerialized] public MaterialAsset? asset;
    [NonSerialized] public SceneObject? comp;
    [NonSerialized] private readonly List<(Renderer Renderer, Material?[] Materials)> _replaced = [];

    #region operations

    /// <summary>
    /// 0 with the materials swapped and the item recorded (its result the first material's name);
    /// 81002 for a package of another class or without materials, 81013 when the role wears no
    /// item of the related package, 81014 when that item has no object or no such mesh node.
    /// Every failure changes nothing.
    /// </summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        if (package is not MaterialAsset materials || materials.materials is not { Length: > 0 })
        {
            PvLog.w(TAG, "_asset parse fail");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        // Only the requesting role's own items: another role wearing the same package keeps its look.
        var related = FindWorn(makeup, materials.relationPackageName);
        if (related is null)
        {
            PvLog.w(TAG, "generalMakeupOperate not found");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_GENERAL_MAKEUPOPERATE_NULL);
            return;
        }

        if (related.result is not SceneObject target || !target.IsAlive())
        {
            PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "materialSceneObject not found errorCode: {0}", OrvyAvatarErrorCode.AVATAR_GENERAL_MAKEUPOPERATE_RESUALT_NULL));
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_GENERAL_MAKEUPOPERATE_RESUALT_NULL);
            return;
        }

        var renderers = Targets(target, materials.meshNodeName);
        if (renderers.Count == 0)
        {
            PvLog.w(TAG, "Mesh node find fail MeshNodeName:" + materials.meshNodeName);
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_GENERAL_MAKEUPOPERATE_RESUALT_NULL);
            return;
        }

        RestoreReplaced();
        asset = materials;
        comp = target;
        foreach (var renderer in renderers)
        {
            _replaced.Add((renderer, renderer.Materials));
            renderer.SharedMaterials = materials.materials;
        }

        MakeupHelper.UpdateMakeupAsset(makeup, asset, materials.materials[0]?.Name);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>Gives the target renderers their earlier materials back, then takes the record off.</summary>
    public override void UnBind(MakeupAssetType type)
    {
        RestoreReplaced();
        base.UnBind(type);
    }

    public override void OnRelease()
    {
        _replaced.Clear();
        asset = null;
        comp = null;
        base.OnRelease();
    }

    #endregion

    /// <summary>The item of that package the role wears, or null (a blank name finds nothing).</summary>
    private static MakeupOperate? FindWorn(OrvyAvatarMakeup makeup, string? packageName)
    {
        if (string.IsNullOrWhiteSpace(packageName) || MakeupHelper.GetOperates(makeup) is not { } worn)
        {
            return null;
        }

        return worn.Values.FirstOrDefault(operate => operate.assetID == packageName);
    }

    /// <summary>The skinned meshes under the named node of the item's object, else its plain mesh renderers on nodes of that name.</summary>
    private static List<Renderer> Targets(SceneObject target, string? meshNodeName)
    {
        var targets = new List<Renderer>();
        if (MaterialsLoader.GetSkinnedMeshes(target, meshNodeName) is { Length: > 0 } skinned)
        {
            targets.AddRange(skinned);
        }
        else if (MaterialsLoader.GetMeshRenderer(target, meshNodeName) is { Length: > 0 } plain)
        {
            targets.AddRange(plain);
        }

        return targets;
    }

    private void RestoreReplaced()
    {
        foreach (var (renderer, materials) in _replaced)
        {
            if (renderer.IsAlive())
            {
                renderer.SharedMaterials = materials;
            }
        }

        _replaced.Clear();
    }
}
