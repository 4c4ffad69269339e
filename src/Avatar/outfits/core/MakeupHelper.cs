using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// What every role wears, outside the role's components: per role (keyed by its outfit) the worn
/// items (at most one <see cref="MakeupOperate"/> per asset type, walked in ascending type order),
/// the two bone-name maps of the clothing road, the body sub-mesh records and the hidden body
/// sub-mesh list. A released role leaves no entry behind, a destroyed one is dropped at the next
/// put-on, and a fresh world starts empty. Main thread only.
/// </summary>
public static partial class MakeupHelper
{
    public const string TAG = "MakeupHelper";

    private static readonly Dictionary<OrvyAvatarMakeup, Dictionary<string, Transform>> RootBoneDic = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<OrvyAvatarMakeup, Dictionary<string, Transform>> CurrentBoneDic = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<OrvyAvatarMakeup, SortedDictionary<int, SubMeshOperate>> SubMeshDic = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<OrvyAvatarMakeup, List<int>> _hiddenSubMeshIndexs = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<OrvyAvatarMakeup, SortedDictionary<MakeupAssetType, MakeupOperate>> _currentMakeupDic = new(ReferenceEqualityComparer.Instance);

    // Roles in the order they got their worn-item map; the lookup by package ID walks them so.
    private static readonly List<OrvyAvatarMakeup> s_roleOrder = [];
    private static Material? _hiddenMaterial;
    private static World? s_world;

    #region state

    /// <summary>The shared transparent material of hidden sub-meshes, made on first use on the built-in unlit colour shader; never freed.</summary>
    public static Material HiddenMaterial
    {
        get
        {
            CheckWorld();
            if (!_hiddenMaterial.IsAlive())
            {
                var shader = Shader.Find(BuiltinShaders.UnlitColor)
                    ?? throw new InvalidOperationException("The built-in shader \"" + BuiltinShaders.UnlitColor + "\" is missing.");
                _hiddenMaterial = new Material(shader, "HiddenMaterial") { Color = new Color(0f, 0f, 0f, 0f) };
            }

            return _hiddenMaterial!;
        }
    }

    /// <summary>The role's worn items by type, or null when it has none recorded yet.</summary>
    public static IReadOnlyDictionary<MakeupAssetType, MakeupOperate>? GetOperates(OrvyAvatarMakeup? role) => Worn(role);

    /// <summary>The role's worn item of <paramref name="type"/>, or null.</summary>
    public static MakeupOperate? GetOperate(OrvyAvatarMakeup? role, MakeupAssetType type) =>
        Worn(role) is { } worn && worn.TryGetValue(type, out var operate) ? operate : null;

    /// <summary>The role's bare-skeleton map, or null.</summary>
    public static IReadOnlyDictionary<string, Transform>? RootBones(OrvyAvatarMakeup role) => Map(RootBoneDic, role);

    /// <summary>The role's current node map, or null.</summary>
    public static IReadOnlyDictionary<string, Transform>? CurrentRootBones(OrvyAvatarMakeup role) => Map(CurrentBoneDic, role);

    /// <summary>The role's body sub-mesh records, or null.</summary>
    public static IReadOnlyDictionary<int, SubMeshOperate>? SubMeshs(OrvyAvatarMakeup role) => Map(SubMeshDic, role);

    /// <summary>The body sub-mesh indices the role's worn items hide now.</summary>
    public static IReadOnlyList<int> HiddenSubMeshIndexs(OrvyAvatarMakeup role) => Map(_hiddenSubMeshIndexs, role) ?? (IReadOnlyList<int>)[];

    #endregion

    #region worn items

    /// <summary>Records <paramref name="target"/> as the role's worn item of the asset's type, releasing the one it replaces.</summary>
    public static void UpdateMakeupAsset(OrvyAvatarMakeup? role, PackageAsset? asset, object? target)
    {
        CheckWorld();
        if (!role.IsAlive())
        {
            PvLog.e(TAG, "UpdateMakeupAsset Error -- OrvyAvatarMakeup Null");
            return;
        }

        if (!asset.IsAlive())
        {
            PvLog.e(TAG, "UpdateMakeupAsset Error -- asset Null");
            return;
        }

        PvLog.i(TAG, "UpdateMakeupAsset asset:" + asset!.packageName);
        PruneDestroyed();
        if (!_currentMakeupDic.TryGetValue(role!, out var worn))
        {
            worn = [];
            _currentMakeupDic[role!] = worn;
            s_roleOrder.Add(role!);
        }
        else if (worn.Remove(asset.type, out var previous))
        {
            previous.Release();
        }

        var operate = new MakeupOperate(role!.baseInfo, asset, target);
        operate.EnableBlow(role.isBlow);
        worn[asset.type] = operate;
    }

    /// <summary>Removes and releases the role's record of <paramref name="type"/>, nothing else.</summary>
    public static void TakeoffMakeup(OrvyAvatarMakeup? role, MakeupAssetType type)
    {
        if (Worn(role) is { } worn && worn.Remove(type, out var operate))
        {
            operate.Release();
        }
    }

    /// <summary>Takes the role's item of <paramref name="type"/> off and refreshes the node map, the body sub-meshes and the affect parts.</summary>
    public static void UnBinedMakeup(OrvyAvatarMakeup? role, MakeupAssetType type)
    {
        TakeoffMakeup(role, type);
        if (role is null)
        {
            return;
        }

        UpdateCurrentBoneNode(role);
        UpdateBodySubMeshState(role);
        UpdateMakeupAffectState(role);
    }

    /// <summary>The first worn item, over every role, whose package ID is <paramref name="id"/>; null for a blank ID or none.</summary>
    public static MakeupOperate? GetGeneralMakeUpOperateById(string? id)
    {
        CheckWorld();
        if (string.IsNullOrWhiteSpace(id))
        {
            PvLog.w(TAG, "param id IsNullOrWhiteSpace");
            return null;
        }

        foreach (var role in s_roleOrder)
        {
            if (_currentMakeupDic.TryGetValue(role, out var worn))
            {
                foreach (var operate in worn.Values)
                {
                    if (operate.assetID == id)
                    {
                        return operate;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Drops everything the role has here: body sub-mesh records, node maps, hidden list, and every worn item (released, in type order).</summary>
    public static void Release(OrvyAvatarMakeup? role)
    {
        CheckWorld();
        if (role is null)
        {
            return;
        }

        if (SubMeshDic.Remove(role, out var subMeshes))
        {
            foreach (var record in subMeshes.Values)
            {
                record.Release();
            }

            subMeshes.Clear();
        }

        if (RootBoneDic.Remove(role, out var bare))
        {
            bare.Clear();
        }

        if (CurrentBoneDic.Remove(role, out var current))
        {
            current.Clear();
        }

        if (_hiddenSubMeshIndexs.Remove(role, out var hidden))
        {
            hidden.Clear();
        }

        if (_currentMakeupDic.Remove(role, out var worn))
        {
            foreach (var type in worn.Keys.ToArray())
            {
                if (worn.Remove(type, out var operate))
                {
                    operate.Release();
                }
            }
        }

        s_roleOrder.Remove(role);
    }

    #endregion

    private static SortedDictionary<MakeupAssetType, MakeupOperate>? Worn(OrvyAvatarMakeup? role)
    {
        CheckWorld();
        return role is not null && _currentMakeupDic.TryGetValue(role, out var worn) ? worn : null;
    }

    private static TValue? Map<TValue>(Dictionary<OrvyAvatarMakeup, TValue> maps, OrvyAvatarMakeup? role) where TValue : class
    {
        CheckWorld();
        return role is not null && maps.TryGetValue(role, out var map) ? map : null;
    }

    /// <summary>A fresh world holds none of the old one's roles, so their entries go.</summary>
    private static void CheckWorld()
    {
        var current = World.Current;
        if (ReferenceEquals(s_world, current))
        {
            return;
        }

        s_world = current;
        RootBoneDic.Clear();
        CurrentBoneDic.Clear();
        SubMeshDic.Clear();
        _hiddenSubMeshIndexs.Clear();
        _currentMakeupDic.Clear();
        s_roleOrder.Clear();
    }

    /// <summary>Roles destroyed without their release keep no entries (and nothing of theirs alive).</summary>
    private static void PruneDestroyed()
    {
        for (int i = s_roleOrder.Count - 1; i >= 0; i--)
        {
            if (s_roleOrder[i].IsDestroyed)
            {
                var role = s_roleOrder[i];
                _currentMakeupDic.Remove(role);
                RootBoneDic.Remove(role);
                CurrentBoneDic.Remove(role);
                SubMeshDic.Remove(role);
                _hiddenSubMeshIndexs.Remove(role);
                s_roleOrder.RemoveAt(i);
            }
        }
    }
}
