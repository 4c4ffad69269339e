using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Exclusivity of worn items, the body sub-meshes garments cover, and the affect pass.</summary>
public static partial class MakeupHelper
{
    private const int BodySubMeshFlags = 20;
    private const int ItemSubMeshFlags = 10;

    /// <summary>
    /// Whether two assets exclude each other (symmetric): same type; or both exactly garment assets
    /// and one names the other's package, or one excludes the other's type with no tags or with a
    /// tag the other carries.
    /// </summary>
    public static bool CheckAssetExclusive(PackageAsset? a, PackageAsset? b)
    {
        if (a is null || b is null)
        {
            return false;
        }

        if (a.type == b.type)
        {
            return true;
        }

        if (a.GetType() != typeof(GeneralMakeupAsset) || b.GetType() != typeof(GeneralMakeupAsset))
        {
            return false;
        }

        var ga = (GeneralMakeupAsset)a;
        var gb = (GeneralMakeupAsset)b;
        if ((ga.exclusiveAssetIDList?.Contains(gb.packageName) ?? false) || (gb.exclusiveAssetIDList?.Contains(ga.packageName) ?? false))
        {
            return true;
        }

        return Excludes(ga, gb) || Excludes(gb, ga);
    }

    /// <summary>
    /// The put-on list: the asset first, then the default items that may come back. On the way the
    /// worn item of the asset's type, every worn default item and, with <paramref name="repel"/>,
    /// every worn item the asset excludes are taken off.
    /// </summary>
    public static List<GeneralMakeupAsset> UpdateMakeupTypeExclusiveState(OrvyAvatarMakeup? role, GeneralMakeupAsset asset, bool repel)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var list = new List<GeneralMakeupAsset> { asset };
        if (!role.IsAlive() || Worn(role) is not { } worn)
        {
            return list;
        }

        TakeoffMakeup(role, asset.type);
        var defaults = role!.baseInfo?.defaultMakeup ?? [];
        var drop = new List<MakeupAssetType>();
        foreach (var (type, operate) in worn)
        {
            if (!Counts(operate))
            {
                continue;
            }

            if (defaults.Exists(d => ReferenceEquals(d, operate.asset)) || (repel && CheckAssetExclusive(asset, operate.asset)))
            {
                drop.Add(type);
            }
        }

        foreach (var type in drop)
        {
            TakeoffMakeup(role, type);
        }

        foreach (var d in defaults)
        {
            if (d is not GeneralMakeupAsset general || !d.IsAlive() || general.GetType() != typeof(GeneralMakeupAsset))
            {
                continue;
            }

            if (ExcludedByWorn(worn, d) || list.Exists(e => CheckAssetExclusive(e, d)))
            {
                continue;
            }

            list.Add(general);
        }

        return list;
    }

    /// <summary>Whether a worn item (of the counting kinds) excludes <paramref name="asset"/>.</summary>
    internal static bool ExcludedByWorn(IReadOnlyDictionary<MakeupAssetType, MakeupOperate> worn, PackageAsset asset)
    {
        foreach (var operate in worn.Values)
        {
            if (Counts(operate) && CheckAssetExclusive(asset, operate.asset))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes one record per sub-mesh of the body, all showing body material 0; none for a missing body or an empty body material list.</summary>
    public static void InitBodySubMesh(OrvyAvatarMakeup role, SkinnedMeshRenderer? body)
    {
        CheckWorld();
        ArgumentNullException.ThrowIfNull(role);
        if (SubMeshDic.Remove(role, out var previous))
        {
            previous.Clear();
        }

        if (!body.IsAlive())
        {
            return;
        }

        var records = new SortedDictionary<int, SubMeshOperate>();
        var materials = role.baseInfo?.bodyMaterials;
        if (materials is { Count: > 0 } && body!.SharedMesh is { } mesh)
        {
            for (int i = 0; i < mesh.SubMeshCount; i++)
            {
                records[i] = new SubMeshOperate { index = i, normalMaterial = materials[0], normalMateriaBack = materials[0], hiddenMaterial = HiddenMaterial };
            }
        }

        SubMeshDic[role] = records;
    }

    /// <summary>The union of the body sub-meshes every worn garment covers, in flag order.</summary>
    public static void UpdateHiddenSubMeshIndex(OrvyAvatarMakeup role)
    {
        CheckWorld();
        var hidden = new List<int>();
        if (Worn(role) is { } worn)
        {
            for (int k = 0; k < BodySubMeshFlags; k++)
            {
                foreach (var operate in worn.Values)
                {
                    if (operate.asset is GeneralMakeupAsset general && general.IsAlive() && general.GetType() == typeof(GeneralMakeupAsset)
                        && ((int)general.affectBodySubMesh & (1 << k)) != 0)
                    {
                        hidden.Add(k);
                        break;
                    }
                }
            }
        }

        _hiddenSubMeshIndexs[role] = hidden;
    }

    /// <summary>
    /// Hides the body sub-meshes worn garments cover and shows the others; body copies inside
    /// garments get body material 0 in every slot. A role without body sub-mesh records keeps its
    /// body materials as they are.
    /// </summary>
    public static void UpdateBodySubMeshState(OrvyAvatarMakeup? role)
    {
        if (role is null)
        {
            PvLog.e(TAG, "UpdateBodySubMeshState Failed -- OrvyAvatarMakeup Null");
            return;
        }

        if (Map(SubMeshDic, role) is not { Count: > 0 } records)
        {
            return;
        }

        PvLog.i(TAG, "UpdateBodySubMeshState");
        UpdateHiddenSubMeshIndex(role);
        var hidden = _hiddenSubMeshIndexs[role];
        var bodyMaterials = role.baseInfo?.bodyMaterials ?? [];
        var materials = new Material?[records.Count];
        int slot = 0;
        foreach (var (index, record) in records)
        {
            record.Hidden(hidden.Contains(index));
            materials[slot++] = GetEqualNameMaterial(record.normalMaterial?.Name, bodyMaterials) ?? record.normalMaterial;
        }

        if (role.baseInfo?.bodyMesh is { } body && body.IsAlive())
        {
            body.SharedMaterials = materials;
        }

        if (bodyMaterials.Count == 0 || !bodyMaterials[0].IsAlive() || Worn(role) is not { } worn || role.baseInfo?.bodyMesh is not { } bodyMesh || !bodyMesh.IsAlive())
        {
            return;
        }

        string bodyNode = bodyMesh.SceneObject.Name;
        foreach (var operate in worn.Values)
        {
            if (!Counts(operate) || operate.result is not SceneObject result || !result.IsAlive())
            {
                continue;
            }

            foreach (var renderer in result.GetComponentsInChildren<SkinnedMeshRenderer>())
            {
                if (renderer.SceneObject.Name == bodyNode)
                {
                    var copy = new Material?[renderer.MaterialCount];
                    Array.Fill(copy, bodyMaterials[0]);
                    renderer.SharedMaterials = copy;
                }
            }
        }
    }

    /// <summary>The first material of that name in the list, or null.</summary>
    public static Material? GetEqualNameMaterial(string? name, List<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        return name is null ? null : materials.Find(m => m.IsAlive() && m.Name == name);
    }

    /// <summary>
    /// The affect pass: every garment back to its put-on state, body copies follow the body's
    /// blend-shape weights, then every garment's affect parts hide slots of and set blend shapes
    /// on the other worn items (later types win).
    /// </summary>
    public static void UpdateMakeupAffectState(OrvyAvatarMakeup? role)
    {
        if (!role.IsAlive())
        {
            return;
        }

        PvLog.i(TAG, "UpdateMakeupAffectState");
        var bodyWeights = new List<KeyValuePair<string, float>>();
        if (role!.baseInfo?.bodyMesh is { } body && body.IsAlive() && body.SharedMesh is { } bodyShapes)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < bodyShapes.BlendShapeCount; i++)
            {
                string name = bodyShapes.GetBlendShapeName(i);
                if (seen.Add(name))
                {
                    bodyWeights.Add(new(name, body.GetBlendShapeWeight(i)));
                }
            }
        }

        if (Worn(role) is not { } worn)
        {
            return;
        }

        foreach (var operate in worn.Values)
        {
            if (Counts(operate) && operate.result is SceneObject)
            {
                operate.Reset();
            }
        }

        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "compute makeup affect operate count:{0}", worn.Count));
        var hiddenByType = new List<(MakeupAssetType Type, List<int> Slots)>();
        var shapesByType = new List<(MakeupAssetType Type, List<KeyValuePair<string, float>> Shapes)>();
        foreach (var (type, operate) in worn)
        {
            if (!Counts(operate) || operate.result is not SceneObject result)
            {
                continue;
            }

            if (!result.IsAlive() || role.baseInfo?.bodyMesh is not { } bodyMesh || !bodyMesh.IsAlive())
            {
                PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} compute makeup affect operate Error -- result null", type));
                continue;
            }

            FollowBody(result, bodyMesh.SceneObject.Name, bodyWeights);
            if (operate.makeupAffectParts is not { Count: > 0 } parts)
            {
                PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} compute makeup affect -- affect count = 0", type));
                continue;
            }

            foreach (var part in parts)
            {
                if (part is null || Masked(part.type))
                {
                    continue;
                }

                var slots = Entry(hiddenByType, part.type);
                for (int k = 0; k < ItemSubMeshFlags; k++)
                {
                    if (((int)part.hiddenSubMesh & (1 << k)) != 0 && !slots.Contains(k))
                    {
                        slots.Add(k);
                    }
                }

                var shapes = Entry(shapesByType, part.type);
                foreach (var item in part.blendShapeItem ?? [])
                {
                    if (item?.blendShape is not { } name)
                    {
                        continue;
                    }

                    int at = shapes.FindIndex(p => p.Key == name);
                    if (at >= 0)
                    {
                        shapes[at] = new(name, item.value);
                    }
                    else
                    {
                        shapes.Add(new(name, item.value));
                    }
                }
            }
        }

        foreach (var (type, slots) in hiddenByType)
        {
            if (worn.TryGetValue(type, out var target))
            {
                target.HiddenSubMeshs(slots);
            }
        }

        foreach (var (type, shapes) in shapesByType)
        {
            if (worn.TryGetValue(type, out var target))
            {
                foreach (var (name, value) in shapes)
                {
                    target.UpdateBlendShapeByName(name, value);
                }
            }
        }
    }

    /// <summary>Items that take part in the passes: exactly garment assets, never the role's own entries.</summary>
    private static bool Counts(MakeupOperate operate) =>
        !MakeupOperate.IsRoleEntry(operate.type) && operate.asset is { } asset && asset.GetType() == typeof(GeneralMakeupAsset);

    private static bool Masked(MakeupAssetType type) =>
        type is MakeupAssetType.None or MakeupAssetType.Body or MakeupAssetType.Head or MakeupAssetType.WholeRole or MakeupAssetType.Boundary;

    private static bool Excludes(GeneralMakeupAsset a, GeneralMakeupAsset b)
    {
        foreach (var e in a.exclusiveTypes ?? [])
        {
            if (e is not null && e.type == b.type && (e.tags is not { Count: > 0 } tags || tags.Exists(t => b.selfTags?.Contains(t) ?? false)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A garment's copy of the body (its direct child named like the body node) takes the body's weights: shape "P.Q" follows the first body shape containing "Q".</summary>
    private static void FollowBody(SceneObject result, string bodyNode, List<KeyValuePair<string, float>> bodyWeights)
    {
        var child = result.Transform.Find(bodyNode);
        if (child is null || child.Parent != result.Transform)
        {
            return;
        }

        if (child.SceneObject.GetComponent<SkinnedMeshRenderer>() is not { } copy)
        {
            PvLog.e(TAG, "Makeup Sync Body BlendShape Error -- name parsing failed");
            return;
        }

        if (copy.SharedMesh is not { BlendShapeCount: > 0 } mesh)
        {
            return;
        }

        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            string name = mesh.GetBlendShapeName(i);
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            string key = dot >= 0 ? name[(dot + 1)..] : name;
            foreach (var (bodyName, weight) in bodyWeights)
            {
                if (bodyName.Contains(key, StringComparison.Ordinal))
                {
                    copy.SetBlendShapeWeight(i, weight);
                    break;
                }
            }
        }
    }

    private static List<T> Entry<T>(List<(MakeupAssetType Type, List<T> Items)> entries, MakeupAssetType type)
    {
        foreach (var (t, items) in entries)
        {
            if (t == type)
            {
                return items;
            }
        }

        var list = new List<T>();
        entries.Add((type, list));
        return list;
    }
}
