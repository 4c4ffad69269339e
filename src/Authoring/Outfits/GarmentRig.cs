using System.Numerics;

using Authoring.Procedural;

using Engine;

namespace Authoring.Outfits;

/// <summary>
/// The scene tree of a garment template: the garment's root object and, under it, a copy of the
/// role's skeleton named "Root" (every bone at its rest pose), to which extra bones can be added.
/// </summary>
internal sealed class GarmentRig
{
    private readonly List<Transform> _bones = [];
    private readonly List<Matrix4x4> _bindPoses = [];

    public GarmentRig(string name, HumanoidSkeleton skeleton)
    {
        Skeleton = skeleton;
        Root = SceneObject.CreateDetached(name);
        for (int i = 0; i < skeleton.Bones.Count; i++)
        {
            var data = skeleton.Bones[i];
            var bone = SceneObject.CreateDetached(data.Name).Transform;
            bone.SetParent(data.Parent < 0 ? Root.Transform : _bones[data.Parent], keepWorld: false);
            bone.LocalPosition = data.LocalPosition;
            bone.LocalRotation = data.LocalRotation;
            _bones.Add(bone);
            _bindPoses.Add(skeleton.BindPoses[i]);
        }
    }

    public HumanoidSkeleton Skeleton { get; }

    /// <summary>The garment's root object.</summary>
    public SceneObject Root { get; }

    /// <summary>Every bone, the skeleton's first, in skeleton order, then the extra ones.</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    public IReadOnlyList<Matrix4x4> BindPoses => _bindPoses;

    /// <summary>The index of the bone of that name.</summary>
    public int this[string name] => _bones.FindIndex(b => b.Name == name) is >= 0 and var i ? i : throw new ArgumentException("no bone " + name, nameof(name));

    /// <summary>The rest position (role space) of a bone.</summary>
    public Vector3 Rest(string name) => Rest(this[name]);

    public Vector3 Rest(int index) => Matrix4x4.Invert(_bindPoses[index], out var world) ? world.Translation : Vector3.Zero;

    /// <summary>Adds an extra bone under <paramref name="parent"/> at a rest position (role space); answers its index.</summary>
    public int AddBone(string name, string parent, Vector3 restPosition)
    {
        var parentBone = _bones[this[parent]];
        var bone = SceneObject.CreateDetached(name).Transform;
        bone.SetParent(parentBone, keepWorld: false);
        bone.LocalPosition = restPosition - Rest(parent);
        _bones.Add(bone);
        _bindPoses.Add(Matrix4x4.CreateTranslation(-restPosition));
        return _bones.Count - 1;
    }

    /// <summary>A skinned-mesh node under the garment root drawing <paramref name="mesh"/> over every bone.</summary>
    public Engine.Rendering.SkinnedMeshRenderer AddRenderer(string node, Mesh mesh, params Material[] materials)
    {
        var obj = SceneObject.CreateDetached(node);
        obj.Transform.SetParent(Root.Transform, keepWorld: false);
        var renderer = obj.AddComponent<Engine.Rendering.SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [.. _bones];
        renderer.RootBone = _bones[0];
        renderer.SharedMaterials = materials;
        return renderer;
    }
}
