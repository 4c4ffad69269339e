using System.Globalization;
using Engine;
using Engine.Cloth;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// One worn item of a role: the package asset, what it produced on the role (a scene object, a
/// texture, or the role's own mesh object), the exclusivity and affect data of the asset, the
/// default blend-shape weights of its mesh, one material record per sub-mesh and its cloth
/// simulations. <see cref="Release"/> takes it off: it destroys what the item produced (never the
/// role's own objects), frees only the material copies it made, and gives the package reference
/// back unless the item is a default one or has no package name.
/// </summary>
public sealed class MakeupOperate
{
    public readonly string TAG = "MakeupOperate ";

    public string assetID = "";
    public MakeupAssetType type;
    public PackageAsset? asset;
    public Dictionary<string, string> property = new(StringComparer.Ordinal);
    public object? result;
    public List<ExclusiveType> exclusiveTypes = [];
    public List<string> exclusiveAssetIDList = [];
    public List<MakeupAffectPart> makeupAffectParts = [];
    public Dictionary<string, float> blendShapeDefualtValues = new(StringComparer.Ordinal);
    public SkinnedMeshRenderer? skinnedMesh;
    public Dictionary<int, int> makeupSubMeshInfos = [];
    public SortedDictionary<int, SubMeshOperate> subMeshDic = [];
    public AvatarBaseInfo? baseInfo;
    public List<ClothSimulation>? _cloths = [];

    // The material copies this record made for its mesh; the only materials its release frees.
    private readonly List<Material> _ownMaterials = [];

    /// <summary>Records <paramref name="target"/> as what <paramref name="asset"/> put on; see the class summary for what is taken from it.</summary>
    public MakeupOperate(AvatarBaseInfo? baseInfo, PackageAsset? asset, object? target)
    {
        if (!asset.IsAlive())
        {
            PvLog.i(TAG, "MakeupOperate Create warning -- asset null");
            return;
        }

        this.asset = asset;
        assetID = asset!.packageName ?? "";
        type = asset.type;
        this.baseInfo = baseInfo;
        PvLog.i(TAG, "MakeupOperate init asset:" + assetID);
        if (asset.GetType() == typeof(GeneralMakeupAsset))
        {
            var general = (GeneralMakeupAsset)asset;
            exclusiveTypes = general.exclusiveTypes ?? [];
            exclusiveAssetIDList = general.exclusiveAssetIDList ?? [];
            makeupAffectParts = general.makeupAffectParts ?? [];
            foreach (var info in general.makeupSubMeshInfos ?? [])
            {
                makeupSubMeshInfos.TryAdd((int)info.makeupSubMesh, info.materialIndex);
            }
        }

        if (target is null || (target is EngineObject engineObject && !engineObject.IsAlive()))
        {
            PvLog.i(TAG, "MakeupOperate Create warning -- target null");
            return;
        }

        result = target;
        if (IsRoleEntry(type))
        {
            return;
        }

        PvLog.i(TAG, "MakeupOperate init Skinned");
        if (target is not SceneObject sceneObject)
        {
            return;
        }

        var renderers = sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        if (renderers.Count > 0 && baseInfo is not null && baseInfo.bodyMaterials is not null)
        {
            if (!baseInfo.bodyMesh.IsAlive())
            {
                PvLog.e(TAG, " Init Operate warning -- Body Mesh Null");
                return;
            }

            string bodyNode = baseInfo.bodyMesh!.SceneObject.Name;
            foreach (var renderer in renderers)
            {
                renderer.UpdateWhenOffscreen = true;
                // A garment may carry a copy of the body under the body's node name; that copy is never the item's own mesh.
                if (renderer.SceneObject.Name != bodyNode)
                {
                    skinnedMesh = renderer;
                }
            }
        }

        PvLog.i(TAG, "MakeupOperate init Default BS");
        if (!skinnedMesh.IsAlive() || skinnedMesh!.SharedMesh is not { } mesh)
        {
            CollectCloths(sceneObject);
            return;
        }

        blendShapeDefualtValues.Clear();
        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            blendShapeDefualtValues.TryAdd(mesh.GetBlendShapeName(i), skinnedMesh.GetBlendShapeWeight(i));
        }

        PvLog.i(TAG, "MakeupOperate init SubMesh");
        subMeshDic.Clear();
        Material?[] materials = [];
        if (skinnedMesh.MaterialCount > 0)
        {
            materials = skinnedMesh.Materials;
            var byName = new Dictionary<string, Material>(StringComparer.Ordinal);
            for (int i = 0; i < materials.Length; i++)
            {
                if (materials[i] is not { } material)
                {
                    continue;
                }

                if (byName.TryGetValue(material.Name, out var first))
                {
                    // Equally named materials of one item become one instance; the extra copy goes at once.
                    if (!ReferenceEquals(first, material))
                    {
                        EngineObject.DestroyImmediate(material);
                    }

                    materials[i] = first;
                }
                else
                {
                    byName[material.Name] = material;
                    _ownMaterials.Add(material);
                }
            }

            skinnedMesh.Materials = materials;
        }

        var hidden = MakeupHelper.HiddenMaterial;
        for (int i = 0; i < mesh.SubMeshCount && i < materials.Length; i++)
        {
            subMeshDic[i] = new SubMeshOperate { index = i, isHidden = false, normalMaterial = materials[i], normalMateriaBack = materials[i], hiddenMaterial = hidden };
        }

        CollectCloths(sceneObject);
        PvLog.i(TAG, "MakeupOperate init Finish");
    }

    #region operations

    /// <summary>Sets every shape of the item's mesh whose name contains <paramref name="name"/> to <paramref name="value"/>.</summary>
    public void UpdateBlendShapeByName(string name, float value)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} UpdateBlendShapeByName {1} = {2}", assetID, name, value));
        if (!skinnedMesh.IsAlive() || skinnedMesh!.SharedMesh is not { } mesh)
        {
            PvLog.i(TAG, assetID + " UpdateBlendShapeByName Error -- skinnedMesh null");
            return;
        }

        if (result is not SceneObject target || !target.IsAlive())
        {
            PvLog.i(TAG, assetID + " UpdateBlendShapeByName Error -- result null or reset type not match");
            return;
        }

        if (target.GetComponentInChildren<SkinnedMeshRenderer>() is null)
        {
            return;
        }

        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            if (mesh.GetBlendShapeName(i).Contains(name, StringComparison.Ordinal))
            {
                skinnedMesh.SetBlendShapeWeight(i, value);
            }
        }
    }

    /// <summary>Puts the item's blend shapes back to their weights at put-on.</summary>
    public void ResetBlendShape()
    {
        if (!skinnedMesh.IsAlive() || skinnedMesh!.SharedMesh is not { } mesh)
        {
            return;
        }

        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            if (blendShapeDefualtValues.TryGetValue(mesh.GetBlendShapeName(i), out float weight))
            {
                skinnedMesh.SetBlendShapeWeight(i, weight);
            }
        }
    }

    /// <summary>Shows every sub-mesh with its own material again.</summary>
    public void ResetSubMeshState()
    {
        if (!skinnedMesh.IsAlive())
        {
            return;
        }

        foreach (var record in subMeshDic.Values)
        {
            record.normalMaterial = record.normalMateriaBack;
        }

        ApplySubMeshMaterials();
    }

    /// <summary>Blend shapes, then sub-mesh materials, back to their put-on state.</summary>
    public void Reset()
    {
        ResetBlendShape();
        ResetSubMeshState();
    }

    /// <summary>
    /// Hides the listed sub-mesh slots of the item (through its sub-mesh map when it has one: slot
    /// → material index; slots without an entry are dropped) and shows all others.
    /// </summary>
    public void HiddenSubMeshs(List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!skinnedMesh.IsAlive())
        {
            return;
        }

        if (makeupSubMeshInfos.Count > 0)
        {
            var translated = new List<int>();
            foreach (int slot in list)
            {
                if (subMeshDic.TryGetValue(slot, out var record) && makeupSubMeshInfos.TryGetValue(record.index, out int index))
                {
                    translated.Add(index);
                }
            }

            list.Clear();
            list = translated;
        }

        var hidden = new HashSet<int>();
        foreach (int index in list)
        {
            if (subMeshDic.TryGetValue(index, out var record))
            {
                record.Hidden(true);
                hidden.Add(index);
            }
        }

        foreach (var (index, record) in subMeshDic)
        {
            if (!hidden.Contains(index))
            {
                record.normalMaterial = record.normalMateriaBack;
            }
        }

        ApplySubMeshMaterials();
    }

    /// <summary>Applies a shader-property record (JSON) to the materials of what the item produced, through the handler of the property's kind.</summary>
    public void UpdateProperty(OrvyPropertyType propertyType, string? property)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "UpdateProperty propertyType:{0} property:{1}", propertyType, property));
        if (result is null)
        {
            PvLog.e(TAG, "UpdateProperty Error -- result Null");
            return;
        }

        if (result is not SceneObject target)
        {
            PvLog.e(TAG, "UpdateProperty Error -- result type not is SceneObject");
            return;
        }

        MakeupPropertyManager.ExecutePropertyChanged(target, GetPropertyType(propertyType), property);
    }

    /// <summary>The handler kind of a colour property; any other value is out of range.</summary>
    public static PropertyType GetPropertyType(OrvyPropertyType propertyType) => propertyType switch
    {
        OrvyPropertyType.SkinColor => PropertyType.ShaderColor,
        OrvyPropertyType.LipColor => PropertyType.ShaderTexture,
        OrvyPropertyType.HairStartColor => PropertyType.ShaderColor,
        OrvyPropertyType.HairEndColor => PropertyType.ShaderColor,
        _ => throw new ArgumentOutOfRangeException(nameof(propertyType), propertyType, "not a colour property"),
    };

    /// <summary>Stores a raw property value under its name.</summary>
    public void SetProperty(string name, string value)
    {
        PvLog.i(TAG, "SetProperty type:" + name + " property:" + value);
        property[name] = value;
    }

    /// <summary>Hears the blow flag; nothing of a worn item follows it.</summary>
    public void EnableBlow(bool enable) => PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} EnableBlow {1}", assetID, enable));

    /// <summary>Takes the item off; see the class summary. The role's own entries are never released.</summary>
    public void Release()
    {
        PvLog.i(TAG, "Release " + assetID + " ");
        if (IsRoleEntry(type))
        {
            return;
        }

        if (_cloths is { Count: > 0 } cloths)
        {
            foreach (var cloth in cloths)
            {
                if (!cloth.IsAlive())
                {
                    continue;
                }

                cloth.rootBones.Clear();
                cloth.colliders.Clear();
                cloth.syncPartner = null;
                if (!IsRoleOwn(cloth.SceneObject))
                {
                    EngineObject.DestroyImmediate(cloth.SceneObject);
                }
            }

            cloths.Clear();
        }

        _cloths = null;
        if (result is not null)
        {
            blendShapeDefualtValues.Clear();
            if (result is SceneObject target)
            {
                if (skinnedMesh.IsAlive())
                {
                    skinnedMesh!.RootBone = null;
                    skinnedMesh.Bones = [];
                    skinnedMesh.SharedMaterials = [];
                    skinnedMesh.SharedMesh = null;
                }

                skinnedMesh = null;
                if (target.IsAlive() && !IsRoleOwn(target))
                {
                    EngineObject.DestroyImmediate(target);
                }
            }

            result = null;
        }

        foreach (var material in _ownMaterials)
        {
            EngineObject.DestroyImmediate(material);
        }

        _ownMaterials.Clear();
        property.Clear();
        blendShapeDefualtValues.Clear();
        makeupSubMeshInfos.Clear();
        foreach (var record in subMeshDic.Values)
        {
            record.Release();
        }

        subMeshDic.Clear();
        if (asset.IsAlive() && !asset!.isDefault && !string.IsNullOrEmpty(assetID))
        {
            asset = null;
            PackageManager.Release(assetID);
        }
    }

    #endregion

    /// <summary>The role's own records: body, head and whole role.</summary>
    internal static bool IsRoleEntry(MakeupAssetType type) => type is MakeupAssetType.Body or MakeupAssetType.Head or MakeupAssetType.WholeRole;

    /// <summary>Whether the object is one of the role's own mesh objects (by identity, never by name).</summary>
    private bool IsRoleOwn(SceneObject sceneObject) =>
        baseInfo is not null && (ReferenceEquals(sceneObject, baseInfo.wholeRole)
            || (baseInfo.headMesh.IsAlive() && ReferenceEquals(sceneObject, baseInfo.headMesh!.SceneObject))
            || (baseInfo.bodyMesh.IsAlive() && ReferenceEquals(sceneObject, baseInfo.bodyMesh!.SceneObject)));

    private void ApplySubMeshMaterials()
    {
        var materials = new Material?[subMeshDic.Count];
        int i = 0;
        foreach (var record in subMeshDic.Values)
        {
            materials[i++] = record.normalMaterial;
        }

        skinnedMesh!.SharedMaterials = materials;
    }

    private void CollectCloths(SceneObject target)
    {
        _cloths ??= [];
        _cloths.AddRange(target.GetComponentsInChildren<ClothSimulation>());
    }
}
