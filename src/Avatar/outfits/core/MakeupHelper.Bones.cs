using Engine;
using Engine.Cloth;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The clothing road's node maps of a role and the grafting that works on them.</summary>
public static partial class MakeupHelper
{
    /// <summary>Builds the role's bare-skeleton map: the first node of each name among its active nodes without a skinned mesh.</summary>
    public static void UpdateBoneNode(OrvyAvatarMakeup role)
    {
        CheckWorld();
        ArgumentNullException.ThrowIfNull(role);
        if (RootBoneDic.Remove(role, out var previous))
        {
            previous.Clear();
        }

        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Walk(role.Transform, map, node => node.SceneObject.GetComponent<SkinnedMeshRenderer>() is null);
        RootBoneDic[role] = map;
    }

    /// <summary>
    /// Rebuilds the role's current node map: the first node of each name among its active nodes,
    /// a node counting when some active skinned-mesh node of the role is another node. Without a
    /// root bone the previous map stays.
    /// </summary>
    public static void UpdateCurrentBoneNode(OrvyAvatarMakeup? role)
    {
        CheckWorld();
        if (!role.IsAlive() || !role!.RootBone.IsAlive())
        {
            PvLog.e(TAG, "UpdateCurrentBoneNode Error -- Root Bone NULL");
            return;
        }

        if (!CurrentBoneDic.TryGetValue(role, out var map))
        {
            map = new Dictionary<string, Transform>(StringComparer.Ordinal);
            CurrentBoneDic[role] = map;
        }

        map.Clear();
        var skinned = new List<Transform>(4);
        Walk(role.Transform, null, node =>
        {
            if (node.SceneObject.GetComponent<SkinnedMeshRenderer>() is not null)
            {
                skinned.Add(node);
            }

            return false;
        });
        if (skinned.Count == 0)
        {
            return;
        }

        var only = skinned.Count == 1 ? skinned[0] : null;
        Walk(role.Transform, map, node => !ReferenceEquals(node, only));
    }

    /// <summary>Grafting: the highest node on the way up from <paramref name="node"/> whose parent's name the map knows is re-hung (local pose kept) under the map's node of that name.</summary>
    public static void InspectionBoneParent(Transform? node, IReadOnlyDictionary<string, Transform>? map)
    {
        if (node is null || map is null)
        {
            return;
        }

        var current = node;
        while (current.Parent is { } parent)
        {
            if (map.TryGetValue(parent.Name, out var known) && known.IsAlive())
            {
                if (!ReferenceEquals(known, parent))
                {
                    var (position, rotation, scale) = (current.LocalPosition, current.LocalRotation, current.LocalScale);
                    current.SetParent(known, keepWorld: false);
                    current.LocalPosition = position;
                    current.LocalRotation = rotation;
                    current.LocalScale = scale;
                }

                return;
            }

            current = parent;
        }
    }

    /// <summary>Grafts one node with the role's current node map.</summary>
    public static void InspectionBone(OrvyAvatarMakeup role, Transform? node) => InspectionBoneParent(node, CurrentRootBones(role));

    /// <summary>Grafts every listed node whose name the role's current node map lacks (the map is not refreshed between them).</summary>
    public static void InspectionBone(OrvyAvatarMakeup role, List<Transform> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var map = CurrentRootBones(role);
        foreach (var node in nodes)
        {
            if (node.IsAlive() && (map is null || !map.ContainsKey(node.Name)))
            {
                InspectionBoneParent(node, map);
            }
        }
    }

    /// <summary>Removes a grafted branch: the one holding <paramref name="node"/> that hangs directly under a bare-skeleton node.</summary>
    public static void RemoveRootBone(OrvyAvatarMakeup role, Transform? node) => CheckBones(role, RootBones(role), node);

    /// <summary>
    /// Walks up from <paramref name="node"/> to the lowest node whose parent is a node of the bare
    /// skeleton, forgets the names of that branch in the current node map and destroys the branch.
    /// A node of the bare skeleton itself is never removed.
    /// </summary>
    public static void CheckBones(OrvyAvatarMakeup role, IReadOnlyDictionary<string, Transform>? bare, Transform? node)
    {
        if (bare is null || node is null || !node.IsAlive() || IsBare(bare, node))
        {
            return;
        }

        var branch = node;
        while (branch.Parent is { } parent && !IsBare(bare, parent))
        {
            branch = parent;
        }

        if (branch.Parent is null || IsBare(bare, branch))
        {
            return;
        }

        if (Map(CurrentBoneDic, role) is { } current)
        {
            var names = new List<Transform>();
            Walk(branch, null, n =>
            {
                names.Add(n);
                return false;
            });
            foreach (var n in names)
            {
                if (current.TryGetValue(n.Name, out var mapped) && ReferenceEquals(mapped, n))
                {
                    current.Remove(n.Name);
                }
            }
        }

        EngineObject.DestroyImmediate(branch.SceneObject);
    }

    /// <summary>Destroys every child of the holder at once.</summary>
    public static void RemoveAllChildren(SceneObject? holder)
    {
        if (!holder.IsAlive())
        {
            return;
        }

        var transform = holder!.Transform;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Hooks an item's cloths up to the role: a bone cloth's root bones become the role's nodes of
    /// those names, its colliders the role's body colliders, with the body cloth as partner; each
    /// cloth's object is activated, and with <paramref name="rebuild"/> the cloth is built again.
    /// </summary>
    public static void UpdateBodyClothColliderByMeshCollider(OrvyAvatarMakeup role, List<ClothCollider>? colliders, ClothSimulation? bodyCloth,
        Dictionary<ClothSimulation, List<string>?> clothBones, bool rebuild)
    {
        ArgumentNullException.ThrowIfNull(clothBones);
        PvLog.i(TAG, "UpdateBodyClothColliderByMeshCollider Begin");
        var current = CurrentRootBones(role);
        foreach (var (cloth, names) in clothBones)
        {
            if (!cloth.IsAlive())
            {
                continue;
            }

            if (names is not null)
            {
                cloth.clothType = ClothType.BoneCloth;
                cloth.rootBones.Clear();
                foreach (var name in names)
                {
                    if (current is not null && current.TryGetValue(name, out var bone))
                    {
                        cloth.rootBones.Add(bone);
                    }
                }

                cloth.selfCollisionMode = ClothSelfCollisionMode.None;
                cloth.syncMode = ClothSyncMode.FullMesh;
                cloth.syncPartner = bodyCloth.IsAlive() ? bodyCloth : null;
                cloth.surfaceThickness = 0.001f;
                cloth.clothMass = 0.5f;
                cloth.colliders.Clear();
                cloth.colliders.AddRange(colliders ?? []);
            }

            cloth.SceneObject.SetActive(true);
            if (rebuild)
            {
                cloth.ResetCloth(keepPose: false);
                cloth.Initialize();
                cloth.BuildAndRun();
            }
        }

        PvLog.i(TAG, "UpdateBodyClothColliderByMeshCollider End");
    }

    private static bool IsBare(IReadOnlyDictionary<string, Transform> bare, Transform node) =>
        bare.TryGetValue(node.Name, out var known) && ReferenceEquals(known, node);

    /// <summary>Depth-first over the active nodes from <paramref name="node"/> (included); nodes passing <paramref name="take"/> go into <paramref name="map"/>, first of a name wins.</summary>
    private static void Walk(Transform node, Dictionary<string, Transform>? map, Func<Transform, bool> take)
    {
        if (!node.SceneObject.ActiveSelf)
        {
            return;
        }

        if (take(node) && map is not null)
        {
            map.TryAdd(node.Name, node);
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            Walk(node.GetChild(i), map, take);
        }
    }
}
