using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The pose target of an animator: nodes found by path below the animator's object, blend shapes
/// on the <see cref="IBlendShapeTarget"/> at a renderer path. Bones of the rig's human map get rest
/// rotation × clip rotation and rest position (the hips also the clip's translation) and never
/// scale. The root's own channels are root motion, applied by the animator as movement.
/// </summary>
internal sealed class TransformPoseTarget : IPoseTarget
{
    private readonly Transform _root;
    private readonly List<Transform> _nodes = [];
    private readonly Dictionary<Transform, int> _nodeIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _paths = [];
    private readonly List<Bone> _bones = [];
    private readonly List<(IBlendShapeTarget Target, int Index)> _shapes = [];
    private readonly Dictionary<string, RigBone> _rigByPath = new(StringComparer.Ordinal);

    public TransformPoseTarget(Transform root)
    {
        _root = root;
    }

    /// <summary>Index of the root's own node, when a clip animates it.</summary>
    public int RootNode { get; private set; } = -1;

    /// <summary>Takes the rest poses and human map of <paramref name="rig"/> (none: plain nodes).</summary>
    public void SetRig(Rig? rig)
    {
        _rigByPath.Clear();
        if (rig is not null && rig.IsValid && rig.IsHuman)
            foreach (var b in rig.Bones)
                if (b.Path is not null) _rigByPath.TryAdd(b.Path, b);
        for (int i = 0; i < _nodes.Count; i++) _bones[i] = BoneFor(_paths[i]);
    }

    public int BindNode(string path)
    {
        var t = _root.Find(path);
        if (t is null) return -1;
        if (_nodeIndex.TryGetValue(t, out int index)) return index;
        _nodeIndex[t] = _nodes.Count;
        _nodes.Add(t);
        _paths.Add(path);
        _bones.Add(BoneFor(path));
        if (t == _root) RootNode = _nodes.Count - 1;
        return _nodes.Count - 1;
    }

    public int BindBlendShape(string rendererPath, string shapeName)
    {
        var node = _root.Find(rendererPath);
        if (node?.GetComponent<IBlendShapeTarget>() is not { } target) return -1;
        int index = target.GetBlendShapeIndex(shapeName);
        if (index < 0) return -1;
        _shapes.Add((target, index));
        return _shapes.Count - 1;
    }

    public void GetNodeDefault(int node, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = _nodes[node];
        if (_bones[node].IsHuman)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }
        else
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
        }
        scale = t.LocalScale;
    }

    public float GetBlendShapeDefault(int shape)
    {
        var (target, index) = _shapes[shape];
        return target is EngineObject o && o.IsDestroyed ? 0f : target.GetBlendShapeWeight(index);
    }

    public void WriteNode(int node, PoseChannels channels, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The root's own channels are root motion: the animator moves the object by their change.
        if (node == RootNode) return;
        var t = _nodes[node];
        if (t.IsDestroyed) return;
        var bone = _bones[node];
        if (bone.IsHuman)
        {
            if ((channels & PoseChannels.Rotation) != 0) t.LocalRotation = bone.RestRotation * rotation;
            t.LocalPosition = bone.IsHips && (channels & PoseChannels.Position) != 0 ? bone.RestPosition + position : bone.RestPosition;
            return;
        }
        if ((channels & PoseChannels.Position) != 0) t.LocalPosition = position;
        if ((channels & PoseChannels.Rotation) != 0) t.LocalRotation = rotation;
        if ((channels & PoseChannels.Scale) != 0) t.LocalScale = scale;
    }

    public void WriteBlendShape(int shape, float weight)
    {
        var (target, index) = _shapes[shape];
        if (target is EngineObject o && o.IsDestroyed) return;
        target.SetBlendShapeWeight(index, weight);
    }

    private Bone BoneFor(string path) =>
        _rigByPath.TryGetValue(path, out var b) && b.Human >= 0
            ? new Bone(true, b.Human == (int)HumanBone.Hips, b.Position, b.Rotation)
            : default;

    private readonly record struct Bone(bool IsHuman, bool IsHips, Vector3 RestPosition, Quaternion RestRotation);
}
