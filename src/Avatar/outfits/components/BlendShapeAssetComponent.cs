using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Face, nose, eye and brow shapes: copies a package's blend shapes, with their authored weights,
/// onto the role's skinned meshes of the matching nodes, and takes them off again. Each change puts
/// a fresh working copy on the node's renderer; the mesh the role was loaded with is never edited
/// (other roles share it), and a shape a package replaced comes back from the node's copy of it.
/// One instance serves every shape type; what each type added is kept per type, so types on one
/// node keep each other's shapes.
/// </summary>
public class BlendShapeAssetComponent : MakeupComponent
{
    public static readonly new string TAG = "BlendShapeAssetComponent";

    [NonSerialized] public BlendShapeAsset? asset;
    [NonSerialized] public Dictionary<string, List<BlendShapeMeshListName>> blendShpaeNameDictionary = new(StringComparer.Ordinal);
    [NonSerialized] public List<BlendShapeMeshListName> blendShapeMeshListNames = [];

    #region operations

    /// <summary>
    /// Copies a shape package's blend shapes onto the role and records it as worn; answers 0. A
    /// package of another class changes nothing and answers 81002.
    /// </summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        asset = package as BlendShapeAsset;
        if (asset is null)
        {
            PvLog.w(TAG, "Asset Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        PvLog.i(TAG, "set blendshape asset packages " + asset.Name);
        CopyBlendShapesToRole(SceneObject, asset.asset?.Root, asset);
        MakeupHelper.UpdateMakeupAsset(makeup, asset, null);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>Copies the shapes of every active skinned-mesh node of <paramref name="assetObj"/> onto the role node it maps to, for the type of the bound package.</summary>
    public void CopyBlendShapesToRole(SceneObject? roleObj, SceneObject? assetObj) => CopyBlendShapesToRole(roleObj, assetObj, asset);

    /// <summary>
    /// Removes the shapes of a node that the type's previous package added there, then adds the
    /// package's; nodes it does not touch keep the previous package's shapes. An asset mesh whose
    /// vertex count differs from the role mesh is skipped with a warning.
    /// </summary>
    private void CopyBlendShapesToRole(SceneObject? roleObj, SceneObject? assetObj, BlendShapeAsset? package)
    {
        if (!roleObj.IsAlive() || !assetObj.IsAlive() || package is null)
        {
            return;
        }

        string typeKey = package.type.ToString();
        blendShpaeNameDictionary.TryGetValue(typeKey, out var recorded);
        foreach (var assetNode in ActiveNodes(assetObj!))
        {
            if (assetNode.GetComponent<SkinnedMeshRenderer>() is not { } assetMesh)
            {
                continue;
            }

            string nodeName = assetNode.Name;
            foreach (var entry in package.meshName ?? [])
            {
                if (!string.IsNullOrEmpty(entry?.key) && assetNode.Name.Contains(entry.key, StringComparison.Ordinal))
                {
                    nodeName = entry.value ?? "";
                }
            }

            PvLog.i(TAG, "set blendshape node name " + nodeName);
            var roleMesh = FindRoleMesh(roleObj!, nodeName);
            if (roleMesh?.SharedMesh is not { VertexCount: > 0 } roleShared || assetMesh.SharedMesh is not { VertexCount: > 0 } assetShared)
            {
                continue;
            }

            if (roleShared.VertexCount != assetShared.VertexCount)
            {
                PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture,
                    "mesh node {0} has {1} vertices but asset node {2} has {3}, its blend shapes are skipped",
                    nodeName, roleShared.VertexCount, assetNode.Name, assetShared.VertexCount));
                continue;
            }

            _nodeBlendShapeInfos ??= new Dictionary<string, NodeBlendShapeInfo>(StringComparer.Ordinal);
            var names = _nodeBlendShapeInfos.TryGetValue(roleMesh.SceneObject.Name, out var info) && info.addBlendShapeNames is { } existing
                ? existing
                : [];
            if (recorded?.FirstOrDefault(r => r.nodeName == nodeName) is { } previous)
            {
                RemoveOnce(names, previous.blendShapeNameList);
            }

            var added = new List<string>(assetShared.BlendShapeCount);
            for (int s = 0; s < assetShared.BlendShapeCount; s++)
            {
                string name = assetShared.GetBlendShapeName(s);
                names.Add(name);
                added.Add(name);
            }

            blendShapeMeshListNames.Add(new BlendShapeMeshListName(nodeName, added));
            ApplyBlendShapesChange(roleMesh, assetMesh, names);
            RefreshBinder(roleMesh, "refresh BlendshapeData.");
        }

        blendShpaeNameDictionary[typeKey] = [.. blendShapeMeshListNames];
        blendShapeMeshListNames.Clear();
    }

    /// <summary>
    /// Puts a new working copy on <paramref name="a"/>: its surviving shapes in their order (a
    /// package's own version where <paramref name="b"/> has one, the role's as-loaded version for a
    /// role shape no longer replaced, shapes in neither <paramref name="nodeAddBlendShapeNames"/>
    /// nor the as-loaded mesh dropped), then <paramref name="b"/>'s new shapes in its order. The
    /// shapes <paramref name="b"/> brings take its weights, every other shape keeps the weight of its
    /// name. Nothing happens for a node without a record.
    /// </summary>
    public void ApplyBlendShapesChange(SkinnedMeshRenderer? a, SkinnedMeshRenderer? b, List<string> nodeAddBlendShapeNames)
    {
        ArgumentNullException.ThrowIfNull(nodeAddBlendShapeNames);
        if (!a.IsAlive() || a!.SharedMesh is not { } current || _nodeBlendShapeInfos is null
            || !_nodeBlendShapeInfos.TryGetValue(a.SceneObject.Name, out var old))
        {
            return;
        }

        string nodeName = a.SceneObject.Name;
        var original = old.originalMesh;
        var copy = current.Copy();
        copy.ClearBlendShapes();
        var record = new NodeBlendShapeInfo { originalMesh = original, addBlendShapeNames = nodeAddBlendShapeNames, currentMesh = copy };
        var weights = new Dictionary<string, float>(StringComparer.Ordinal);
        var from = b.IsAlive() ? b!.SharedMesh : null;
        var added = new HashSet<string>(nodeAddBlendShapeNames, StringComparer.Ordinal);
        for (int s = 0; s < current.BlendShapeCount; s++)
        {
            string name = current.GetBlendShapeName(s);
            bool inNames = added.Contains(name);
            int originalIndex = original?.GetBlendShapeIndex(name) ?? -1;
            if (!inNames && originalIndex < 0)
            {
                PvLog.i(TAG, "mesh node " + nodeName + " remove blendShape " + name);
                continue;
            }

            int fromIndex = from?.GetBlendShapeIndex(name) ?? -1;
            if (fromIndex >= 0)
            {
                copy.AddBlendShapeFrames(from!, fromIndex);
                weights[name] = b!.GetBlendShapeWeight(fromIndex);
            }
            else if (inNames || original is null)
            {
                copy.AddBlendShapeFrames(current, s);
            }
            else
            {
                copy.AddBlendShapeFrames(original, originalIndex);
            }
        }

        if (from is not null)
        {
            for (int s = 0; s < from.BlendShapeCount; s++)
            {
                string name = from.GetBlendShapeName(s);
                if (copy.GetBlendShapeIndex(name) >= 0)
                {
                    continue;
                }

                copy.AddBlendShapeFrames(from, s);
                PvLog.i(TAG, "mesh node " + nodeName + " add blendShape " + name);
                weights[name] = b!.GetBlendShapeWeight(s);
            }
        }

        // The renderer keeps weights by index, but a weight belongs to its shape's name: every index
        // of the old mesh is cleared, then each shape of the copy gets its package's template weight
        // or the weight its name had.
        var kept = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int s = 0; s < current.BlendShapeCount; s++)
        {
            kept.TryAdd(current.GetBlendShapeName(s), a.GetBlendShapeWeight(s));
            a.SetBlendShapeWeight(s, 0f);
        }

        a.SharedMesh = copy;
        for (int s = 0; s < copy.BlendShapeCount; s++)
        {
            string name = copy.GetBlendShapeName(s);
            a.SetBlendShapeWeight(s, weights.TryGetValue(name, out float weight) || kept.TryGetValue(name, out weight) ? weight : 0f);
        }

        _nodeBlendShapeInfos[nodeName] = record;
        if (old.currentMesh is { } previous && !ReferenceEquals(previous, copy) && !ReferenceEquals(previous, original) && previous.IsAlive())
        {
            DestroyImmediate(previous);
        }
    }

    /// <summary>Adds to <paramref name="toMesh"/> every frame of the named shape of <paramref name="fromMesh"/>, in frame order; the meshes must have equal vertex counts.</summary>
    public static void CopyBlendShape(Mesh fromMesh, Mesh toMesh, string blendShapeName)
    {
        ArgumentNullException.ThrowIfNull(fromMesh);
        ArgumentNullException.ThrowIfNull(toMesh);
        int index = fromMesh.GetBlendShapeIndex(blendShapeName);
        if (index >= 0)
        {
            toMesh.AddBlendShapeFrames(fromMesh, index);
        }
    }

    /// <summary>Removes what the type's package added on every node it touched, restoring replaced role shapes, then takes the record off.</summary>
    public override void UnBind(MakeupAssetType type)
    {
        PvLog.i(TAG, "BlendShapeAssetComponent UnBind assetType is " + type);
        string typeKey = type.ToString();
        if (blendShpaeNameDictionary.TryGetValue(typeKey, out var recorded) && SceneObject.IsAlive())
        {
            foreach (var entry in recorded)
            {
                var roleMesh = FindRoleMesh(SceneObject, entry.nodeName);
                if (roleMesh is null || _nodeBlendShapeInfos is null
                    || !_nodeBlendShapeInfos.TryGetValue(roleMesh.SceneObject.Name, out var info))
                {
                    continue;
                }

                var names = info.addBlendShapeNames ?? [];
                RemoveOnce(names, entry.blendShapeNameList);
                ApplyBlendShapesChange(roleMesh, null, names);
                RefreshBinder(roleMesh, "refresh BlendshapeData Unbind.");
            }

            blendShpaeNameDictionary.Remove(typeKey);
        }

        base.UnBind(type);
    }

    #endregion

    /// <summary>Takes one occurrence of each of <paramref name="taken"/> out of <paramref name="names"/>: a name two packages added stays while the other still wears it.</summary>
    private static void RemoveOnce(List<string> names, List<string> taken)
    {
        foreach (var name in taken)
        {
            names.Remove(name);
        }
    }

    /// <summary>The skinned mesh of the role node at <paramref name="nodeName"/> taken as a child path (a plain name is a direct child).</summary>
    private static SkinnedMeshRenderer? FindRoleMesh(SceneObject roleObj, string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName) || roleObj.Transform.Find(nodeName) is not { } node)
        {
            return null;
        }

        return node.SceneObject.GetComponent<SkinnedMeshRenderer>();
    }

    private static void RefreshBinder(SkinnedMeshRenderer roleMesh, string line)
    {
        if (roleMesh.SceneObject.GetComponent<BlendShapeBinder>() is { } binder)
        {
            PvLog.i(TAG, line);
            binder.refreshBlendshapeData();
        }
    }

    /// <summary>The nodes of a tree whose own flag and every ancestor's (up to the root) are set, in hierarchy order; works on a template's detached tree too.</summary>
    private static List<SceneObject> ActiveNodes(SceneObject root)
    {
        var nodes = new List<SceneObject>();
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveSelf)
            {
                continue;
            }

            nodes.Add(t.SceneObject);
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return nodes;
    }
}
