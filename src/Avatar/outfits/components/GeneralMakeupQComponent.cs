using System.Globalization;
using Engine;
using Engine.Cloth;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Dresses a cartoon role's clothing, hair and accessories: decides with the exclusivity rules
/// what ends up worn, instantiates each item under its type's holder node, attaches it by
/// rebinding its meshes to the role's bones by name (<see cref="MakeupMode.Rebind"/>) or by
/// hanging it at one node (<see cref="MakeupMode.Append"/>), grafts its extra bones into the
/// role's skeleton, hooks its cloths up to the role's body, records it and gives it the role's
/// render layer; after every change the hiding, affect and offset passes run.
/// </summary>
public sealed class GeneralMakeupQComponent : MakeupComponent
{
    [NonSerialized] public SceneObject? HairAppendNode;
    public readonly new string TAG = "GeneralMakeupQComponent ";
    [NonSerialized] public ClothSimulation? bodyCloth;
    [NonSerialized] public List<ClothCollider>? bodyColliderComponents = [];
    [NonSerialized] public string _root = "Root";

    #region operations

    public override void InitMakeup()
    {
        PvLog.i(TAG, " InitMakeup");
        var role = _AvatarMakeup!;
        MakeupHelper.UpdateBoneNode(role);
        MakeupHelper.UpdateCurrentBoneNode(role);
        MakeupHelper.InitBodySubMesh(role, role.baseInfo?.bodyMesh);
        bodyCloth = SceneObject.GetComponentInChildren<ClothSimulation>();
        bodyColliderComponents = SceneObject.GetComponentsInChildren<ClothCollider>();
        _root = RootBone.IsAlive() ? RootBone!.Name : "Root";
        PvLog.i(TAG, " InitMakeup End");
    }

    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack) =>
        Bind(makeup, package, package?.repel ?? true, finishCallBack);

    /// <summary>
    /// The put-on road, answering one code: 81006 without package, 81005 for a package that is not
    /// a garment asset, 0 when it is worn already, 81007 when an item of the put-on list cannot go
    /// on (the items before it stay on), else 0. The passes run after every change, a failing one too.
    /// </summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, bool repel, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        if (!package.IsAlive())
        {
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_PACKAGE_NULL);
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "Bind asset failed -- asset null erroCode: {0}", OrvyAvatarErrorCode.ASSET_PACKAGE_NULL));
            return;
        }

        if (package.GetType() != typeof(GeneralMakeupAsset))
        {
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH);
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "Bind asset:{0} failed -- asset type mismatch errorCode: {1}", package.packageName, OrvyAvatarErrorCode.ASSET_TYPE_MISMATCH));
            return;
        }

        if (MakeupHelper.GetOperate(makeup, package.type) is { } worn)
        {
            if (worn.assetID == package.packageName)
            {
                finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
                return;
            }

            MakeupHelper.TakeoffMakeup(makeup, package.type);
        }

        makeup.ForgetDefaultsTakenOff();
        var list = CheckAllowMakeup((GeneralMakeupAsset)package, repel);
        int code = OrvyAvatarErrorCode.SUCCESS;
        foreach (var asset in list)
        {
            var instance = PutOnMakeup(asset);
            if (instance is null)
            {
                PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, " Bind -- PutOnMakeup Failed errorCode: {0}", OrvyAvatarErrorCode.MAKEUP_PUTON_FAILED));
                code = OrvyAvatarErrorCode.MAKEUP_PUTON_FAILED;
                break;
            }

            Record(asset, instance);
        }

        if (code == OrvyAvatarErrorCode.SUCCESS)
        {
            RunPasses();
        }
        else
        {
            // The defaults the failed item pushed off come back with the passes.
            RefreshWornState([]);
        }

        finishCallBack?.Invoke(code);
    }

    /// <summary>After a take-off: default items nothing worn excludes (except those the host took off) come back, then the passes run.</summary>
    public void RefreshWornState(IReadOnlyCollection<PackageAsset> takenOff)
    {
        ArgumentNullException.ThrowIfNull(takenOff);
        var role = _AvatarMakeup;
        if (!role.IsAlive() || MakeupHelper.GetOperates(role) is not { } worn)
        {
            return;
        }

        var added = new List<PackageAsset>();
        foreach (var d in role!.baseInfo?.defaultMakeup ?? [])
        {
            if (d is not GeneralMakeupAsset general || !d.IsAlive() || d.GetType() != typeof(GeneralMakeupAsset) || takenOff.Contains(d)
                || worn.ContainsKey(d.type) || MakeupHelper.ExcludedByWorn(worn, d) || added.Exists(a => MakeupHelper.CheckAssetExclusive(a, d)))
            {
                continue;
            }

            if (PutOnMakeup(general) is not { } instance)
            {
                PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, " Bind -- PutOnMakeup Failed errorCode: {0}", OrvyAvatarErrorCode.MAKEUP_PUTON_FAILED));
                break;
            }

            Record(general, instance);
            added.Add(d);
        }

        RunPasses();
    }

    /// <summary>The put-on list for <paramref name="asset"/> (see <see cref="MakeupHelper.UpdateMakeupTypeExclusiveState"/>).</summary>
    public List<GeneralMakeupAsset> CheckAllowMakeup(GeneralMakeupAsset asset, bool repel) =>
        MakeupHelper.UpdateMakeupTypeExclusiveState(_AvatarMakeup, asset, repel);

    /// <summary>The put-on list with the asset's own exclusivity flag.</summary>
    public List<GeneralMakeupAsset> CheckAllowMakeup(GeneralMakeupAsset asset) => CheckAllowMakeup(asset, asset.repel);

    /// <summary>Instantiates the item and attaches it to the role; none (with a log line) when it cannot.</summary>
    public SceneObject? PutOnMakeup(GeneralMakeupAsset? asset)
    {
        PvLog.i(TAG, "PutOnMakeup " + asset?.packageName);
        if (asset is null)
        {
            PvLog.i(TAG, "PutOnMakeup makeup Asset Null");
            return null;
        }

        if (!asset.asset.IsAlive())
        {
            PvLog.i(TAG, "PutOnMakeup makeup Object Null");
            return null;
        }

        var role = _AvatarMakeup!;
        if (asset.makeupMode == MakeupMode.Rebind)
        {
            // Instances start with their cloths inactive; they are activated once hooked up.
            foreach (var cloth in asset.asset!.Root.GetComponentsInChildren<ClothSimulation>(includeInactive: true))
            {
                if (cloth.Enabled && cloth.SceneObject.ActiveSelf)
                {
                    cloth.SceneObject.SetActive(false);
                }
            }
        }

        var instance = asset.asset!.Instantiate();
        if (!instance.IsAlive())
        {
            PvLog.i(TAG, "Instantiate Makeup Failed -- Result Null");
            return null;
        }

        instance.Transform.Position = Transform.Position;
        string holderName = asset.type.ToString().ToUpperInvariant() + ROOT_SUFFIX;
        var clothBones = InitClothState(instance);
        PvLog.i(TAG, "PutOnMakeup Start Bind");
        if (asset.makeupMode == MakeupMode.Append)
        {
            Append(role, asset, instance, holderName);
        }
        else
        {
            Rebind(role, instance, holderName);
        }

        if (clothBones.Count > 0)
        {
            MakeupHelper.UpdateBodyClothColliderByMeshCollider(role, bodyColliderComponents, bodyCloth, clothBones, asset.makeupMode != MakeupMode.Append);
            if (!asset.enableCloth)
            {
                foreach (var cloth in clothBones.Keys)
                {
                    cloth.Enabled = false;
                }
            }
        }

        foreach (var group in instance.GetComponentsInChildren<ClothCustomColliderGroup>())
        {
            DestroyImmediate(group);
        }

        MakeupHelper.UpdateCurrentBoneNode(role);
        return instance;
    }

    /// <summary>Maps every cloth of the instance (inactive ones too) to its root-bone names (bone cloths) or none; the instance's own cloth colliders go.</summary>
    public Dictionary<ClothSimulation, List<string>?> InitClothState(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var map = new Dictionary<ClothSimulation, List<string>?>(ReferenceEqualityComparer.Instance);
        foreach (var cloth in instance.GetComponentsInChildren<ClothSimulation>(includeInactive: true))
        {
            map[cloth] = cloth.clothType == ClothType.BoneCloth ? cloth.rootBones.Where(b => b.IsAlive()).Select(b => b.Name).ToList() : null;
        }

        foreach (var collider in instance.GetComponentsInChildren<ClothCollider>())
        {
            DestroyImmediate(collider);
        }

        return map;
    }

    public override void OnRelease()
    {
        HairAppendNode = null;
        if (bodyCloth.IsAlive())
        {
            DestroyImmediate(bodyCloth);
        }

        bodyCloth = null;
        bodyColliderComponents?.Clear();
        bodyColliderComponents = null;
        base.OnRelease();
    }

    #endregion

    private void Record(GeneralMakeupAsset asset, SceneObject instance)
    {
        MakeupHelper.UpdateMakeupAsset(_AvatarMakeup, asset, instance);
        PvLog.i(TAG, "start setLayerRecursion");
        LayerUtils.setLayerRecursion(instance, SceneObject.Layer);
    }

    private void RunPasses()
    {
        var role = _AvatarMakeup!;
        PvLog.i(TAG, "start UpdateBodySubMeshState");
        MakeupHelper.UpdateBodySubMeshState(role);
        PvLog.i(TAG, "start UpdateMakeupAffectState");
        MakeupHelper.UpdateMakeupAffectState(role);
        PvLog.i(TAG, "start UpdateSkeletonBone");
        role.UpdateSkeletonBoneData();
    }

    /// <summary>The holder of a type: reused when the role has one (emptied), else a new node under the role object.</summary>
    private Transform Holder(OrvyAvatarMakeup role, string holderName)
    {
        if (MakeupHelper.CurrentRootBones(role) is { } map && map.TryGetValue(holderName, out var holder) && holder.IsAlive())
        {
            MakeupHelper.RemoveAllChildren(holder.SceneObject);
            return holder;
        }

        var node = new SceneObject(holderName).Transform;
        node.Position = Transform.Position;
        node.SetParent(Transform, keepWorld: true);
        return node;
    }

    /// <summary>The whole instance hangs at the role's node named like the asset's append node; its root bone is the role's or grafted.</summary>
    private void Append(OrvyAvatarMakeup role, GeneralMakeupAsset asset, SceneObject instance, string holderName)
    {
        var skeletonCopy = DirectChild(instance.Transform, _root);
        if (skeletonCopy is not null)
        {
            var renderer = instance.GetComponentInChildren<SkinnedMeshRenderer>();
            if (renderer is not null && renderer.RootBone is { } rootBone)
            {
                Transform? bone = null, target = null;
                Walk(instance.Transform, node =>
                {
                    if (node.Name == rootBone.Name)
                    {
                        bone = node;
                    }

                    if (node.Name == asset.appendNode)
                    {
                        target = node;
                    }
                });
                if (bone is not null)
                {
                    var (localPosition, localRotation) = (bone.LocalPosition, bone.LocalRotation);
                    if (MakeupHelper.RootBones(role) is { } bare && bare.ContainsKey(bone.Name))
                    {
                        bone.SetParent(instance.Transform, keepWorld: true);
                        bone.LocalPosition = System.Numerics.Vector3.Zero;
                        bone.SceneObject.Name = bone.Name + "_" + asset.type.ToString().ToUpperInvariant();
                    }
                    else
                    {
                        if (MakeupHelper.CurrentRootBones(role) is { } current && current.TryGetValue(bone.Name, out var older))
                        {
                            MakeupHelper.RemoveRootBone(role, older);
                        }

                        MakeupHelper.InspectionBone(role, bone);
                        bone.LocalPosition = localPosition;
                        bone.LocalRotation = localRotation;
                    }

                    if (target.IsAlive() && target!.Name != bone.Name && MakeupHelper.CurrentRootBones(role) is { } now && !now.ContainsKey(asset.appendNode ?? ""))
                    {
                        MakeupHelper.InspectionBone(role, target);
                    }
                }

                if (DirectChild(instance.Transform, _root) is { } copy)
                {
                    DestroyImmediate(copy.SceneObject);
                }
            }

            MakeupHelper.UpdateCurrentBoneNode(role);
        }

        var holder = Holder(role, holderName);
        if (asset.appendNode is { } appendName && MakeupHelper.CurrentRootBones(role) is { } nodes && nodes.TryGetValue(appendName, out var at) && at.IsAlive())
        {
            holder.Position = at.Position;
            holder.Rotation = at.Rotation;
            holder.SetParent(at, keepWorld: true);
            holder.LocalScale = System.Numerics.Vector3.One;
        }

        instance.Transform.Rotation = holder.Rotation;
        instance.Transform.SetParent(holder, keepWorld: true);
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        PvLog.i(TAG, "PutOnMakeup Apped Finish");
    }

    /// <summary>
    /// The instance's meshes are rebound to the role's nodes by bone name. Bone lists keep their
    /// length and order: a bone the role lacks is grafted, or else mapped to its nearest ancestor
    /// the role has (the role's root bone when none), with a warning naming it.
    /// </summary>
    private void Rebind(OrvyAvatarMakeup role, SceneObject instance, string holderName)
    {
        var holder = Holder(role, holderName);
        instance.Transform.SetParent(holder, keepWorld: true);
        var renderers = instance.GetComponentsInChildren<SkinnedMeshRenderer>();
        var parts = new List<Transform>();
        Walk(instance.Transform, node =>
        {
            if (renderers.Count > 1 || (renderers.Count == 1 && !ReferenceEquals(renderers[0].Transform, node)))
            {
                parts.Add(node);
            }
        });
        MakeupHelper.InspectionBone(role, parts);
        MakeupHelper.UpdateCurrentBoneNode(role);
        var map = MakeupHelper.CurrentRootBones(role);
        foreach (var renderer in renderers)
        {
            var bones = renderer.Bones;
            for (int i = 0; i < bones.Length; i++)
            {
                bones[i] = RoleBone(role, map, bones[i], instance);
            }

            renderer.Bones = bones;
            if (renderer.RootBone is { } rootBone && map is not null && map.TryGetValue(rootBone.Name, out var roleRoot) && roleRoot.IsAlive())
            {
                renderer.RootBone = roleRoot;
            }
        }

        if (DirectChild(instance.Transform, _root) is { } copy)
        {
            DestroyImmediate(copy.SceneObject);
        }

        PvLog.i(TAG, "PutOnMakeup Rebind Finish");
    }

    private Transform? RoleBone(OrvyAvatarMakeup role, IReadOnlyDictionary<string, Transform>? map, Transform? bone, SceneObject instance)
    {
        if (bone is not null && map is not null && map.TryGetValue(bone.Name, out var mapped) && mapped.IsAlive() && !mapped.IsChildOf(instance.Transform))
        {
            return mapped;
        }

        // An ancestor the role has stands in, so the mesh keeps its bone list.
        for (var up = bone?.Parent; up is not null && map is not null; up = up.Parent)
        {
            if (map.TryGetValue(up.Name, out var ancestor) && ancestor.IsAlive() && !ancestor.IsChildOf(instance.Transform))
            {
                PvLog.w(TAG, "Rebind bone " + bone!.Name + " not found on the role, mapped to " + ancestor.Name);
                return ancestor;
            }
        }

        var fallback = role.RootBone.IsAlive() ? role.RootBone!.Transform : Transform;
        PvLog.w(TAG, "Rebind bone " + (bone?.Name ?? "(missing)") + " not found on the role, mapped to " + fallback.Name);
        return fallback;
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Name == name)
            {
                return parent.GetChild(i);
            }
        }

        return null;
    }

    private static void Walk(Transform node, Action<Transform> visit)
    {
        if (!node.SceneObject.ActiveSelf)
        {
            return;
        }

        visit(node);
        for (int i = 0; i < node.ChildCount; i++)
        {
            Walk(node.GetChild(i), visit);
        }
    }
}
