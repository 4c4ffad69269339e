using Engine;
using Engine.Rendering;

namespace DevScenes;

/// <summary>Puts a garment template on the player below this object: garment-only bones join the player's skeleton, every skinned mesh of the garment is bound to the player's bones.</summary>
public sealed class RebindBones : Behaviour
{
    /// <summary>The garment: a template or a scene object to copy; after <see cref="UpdateBones"/>, the garment instance.</summary>
    public EngineObject? makeup;
    public readonly Dictionary<string, Transform> playerBonesDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Instantiates the garment and binds it: for each of its skinned meshes, a bone the player
    /// lacks is moved (from the first ancestor whose parent the player has, with what is below it)
    /// under that player bone; the bone list becomes the player's bones of the same names, dropping
    /// names still unknown (bones that found no player bone to hang from); the root bone likewise.
    /// The instance goes under this object, and its "ORVY1" and "Root" children are destroyed.
    /// </summary>
    public void UpdateBones()
    {
        if (!makeup.IsAlive() || makeup is not (Engine.Template or Engine.SceneObject))
        {
            return;
        }

        CollectPlayerBones();
        var instance = makeup is Engine.Template template ? template.Instantiate() : Instantiate((Engine.SceneObject)makeup);
        makeup = instance;
        foreach (var skinned in instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            foreach (var bone in skinned.Bones)
            {
                if (bone is null || playerBonesDic.ContainsKey(bone.SceneObject.Name))
                {
                    continue;
                }

                var node = bone;
                while (node.Parent is { } parent && !playerBonesDic.ContainsKey(parent.SceneObject.Name))
                {
                    node = parent;
                }

                if (node.Parent is { } known)
                {
                    node.SetParent(playerBonesDic[known.SceneObject.Name], keepWorld: false);
                }
            }

            CollectPlayerBones();
            var bones = new List<Transform?>();
            foreach (var bone in skinned.Bones)
            {
                if (bone is not null && playerBonesDic.TryGetValue(bone.SceneObject.Name, out var own))
                {
                    bones.Add(own);
                }
            }

            skinned.Bones = bones.ToArray();
            if (skinned.RootBone is { } root && playerBonesDic.TryGetValue(root.SceneObject.Name, out var playerRoot))
            {
                skinned.RootBone = playerRoot;
            }

            instance.Transform.SetParent(Transform, keepWorld: true);
        }

        foreach (string name in new[] { "ORVY1", "Root" })
        {
            if (instance.Transform.Find(name) is { } child)
            {
                Destroy(child.SceneObject);
            }
        }
    }

    private void CollectPlayerBones()
    {
        playerBonesDic.Clear();
        foreach (var t in SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            playerBonesDic.TryAdd(t.SceneObject.Name, t);
        }
    }
}
