using HumanBone = Engine.Animation.HumanBone;
using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// A generated skeleton: bones in parent-before-child order under the single root bone "Root" (which
/// belongs directly under the role object), the human bone map, and the bind poses of the rest pose.
/// Matrices follow System.Numerics (row vectors: a point p maps to p × M, a child's world matrix is
/// local × parent world).
/// </summary>
public sealed class HumanoidSkeleton
{
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);

    /// <summary>Makes a skeleton; parents must precede their children and names must be unique.</summary>
    public HumanoidSkeleton(IReadOnlyList<SkeletonBone> bones, IReadOnlyList<KeyValuePair<HumanBone, string>> humanBones)
    {
        for (var i = 0; i < bones.Count; i++)
        {
            if (bones[i].Parent >= i || (bones[i].Parent < 0 && i != 0))
            {
                throw new ArgumentException($"Bone '{bones[i].Name}' must follow its parent and only the first bone may be a root.", nameof(bones));
            }

            if (!_indexByName.TryAdd(bones[i].Name, i))
            {
                throw new ArgumentException($"Bone name '{bones[i].Name}' is used twice.", nameof(bones));
            }
        }

        foreach (var pair in humanBones)
        {
            if (!_indexByName.ContainsKey(pair.Value))
            {
                throw new ArgumentException($"Human bone {pair.Key} names the missing bone '{pair.Value}'.", nameof(humanBones));
            }
        }

        Bones = bones;
        HumanBones = humanBones;
        RestWorld = ComputeWorld(i => bones[i].LocalRotation);
        BindPoses = RestWorld.Select(m => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity).ToArray();
    }

    /// <summary>Bones, parents first; index 0 is "Root".</summary>
    public IReadOnlyList<SkeletonBone> Bones { get; }

    /// <summary>Standard human bone id → bone name, in ascending id order.</summary>
    public IReadOnlyList<KeyValuePair<HumanBone, string>> HumanBones { get; }

    /// <summary>World matrix of every bone in the rest pose (relative to the role object).</summary>
    public IReadOnlyList<Matrix4x4> RestWorld { get; }

    /// <summary>Inverse of each rest world matrix: maps a rest-pose point into the bone's space.</summary>
    public IReadOnlyList<Matrix4x4> BindPoses { get; }

    /// <summary>Index of the bone called <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => _indexByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The bone name mapped to a human bone id, or null when the id is not mapped.</summary>
    public string? HumanBoneName(HumanBone id)
    {
        foreach (var pair in HumanBones)
        {
            if (pair.Key == id)
            {
                return pair.Value;
            }
        }

        return null;
    }

    /// <summary>Rest position of a bone in role space.</summary>
    public Vector3 RestPosition(int bone) => RestWorld[bone].Translation;

    /// <summary>
    /// World matrices for a pose in which each bone's local rotation is given by <paramref name="localRotation"/>
    /// (positions stay at rest).
    /// </summary>
    public Matrix4x4[] ComputeWorld(Func<int, Quaternion> localRotation)
    {
        var world = new Matrix4x4[Bones.Count];
        for (var i = 0; i < Bones.Count; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(localRotation(i)) * Matrix4x4.CreateTranslation(Bones[i].LocalPosition);
            world[i] = Bones[i].Parent < 0 ? local : local * world[Bones[i].Parent];
        }

        return world;
    }
}
