namespace Engine.Animation;

/// <summary>
/// A skeleton bound to a node tree: rest poses and the humanoid bone map, built from a root object
/// and a <see cref="RigDescription"/>. Animators give humanoid bones rest rotation × clip rotation
/// and rest position, so rebuilding a rig with new rest poses moves the animated pose at once.
/// </summary>
public sealed class Rig : Asset, Archives.IArchiveValidated
{
    [Serialized] private RigDescription _description;
    [Serialized] private List<RigBone> _bones = [];

    public Rig() : this("Rig")
    {
    }

    public Rig(string name) : base(name)
    {
        _description = new RigDescription([], []);
    }

    /// <summary>A copy of the description the rig was built from, entries without a node included.</summary>
    public RigDescription Description => _description.Copy();

    /// <summary>Whether the rig is alive and found at least one of its nodes.</summary>
    public bool IsValid => !IsDestroyed && _bones.Count > 0;

    public bool IsHuman => IsValid && _bones.Exists(b => b.Human >= 0);

    /// <summary>The skeleton entries that found a node, in description order.</summary>
    public IReadOnlyList<RigBone> Bones => _bones;

    /// <summary>
    /// Builds a rig for the tree under <paramref name="root"/>: each skeleton entry is matched with
    /// the first node of its name (the root included, depth first); entries lacking a node are left
    /// out, and so are human-map entries naming no built bone.
    /// </summary>
    public static Rig Build(SceneObject root, RigDescription description)
    {
        ArgumentNullException.ThrowIfNull(root);
        var copy = description.Copy();
        var rig = new Rig(root.Name + "Rig") { _description = copy };
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        Collect(root.Transform, "", paths, isRoot: true);
        var human = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var m in copy.Human) human.TryAdd(m.BoneName ?? "", (int)m.Bone);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in copy.Skeleton)
        {
            if (entry.Name is null || !paths.TryGetValue(entry.Name, out var path) || !seen.Add(entry.Name)) continue;
            rig._bones.Add(new RigBone
            {
                Name = entry.Name,
                Path = path,
                Human = human.GetValueOrDefault(entry.Name, -1),
                Position = entry.Position,
                Rotation = entry.Rotation.LengthSquared() > 1e-12f ? System.Numerics.Quaternion.Normalize(entry.Rotation) : System.Numerics.Quaternion.Identity,
                Scale = entry.Scale,
            });
        }
        return rig;
    }

    /// <summary>The path below the rig's root of the node playing <paramref name="bone"/>, or null.</summary>
    public string? GetBonePath(HumanBone bone)
    {
        foreach (var b in _bones) if (b.Human == (int)bone) return b.Path;
        return null;
    }

    /// <summary>A rig read from an archive binds only when every bone names its node once: a name and a path each, no path twice.</summary>
    string? Archives.IArchiveValidated.FindProblem()
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < _bones.Count; i++)
        {
            var bone = _bones[i];
            if (bone.Name is null || bone.Path is null)
            {
                return "bone " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no " + (bone.Name is null ? "name" : "path");
            }
            if (!paths.Add(bone.Path))
            {
                return "the bone path \"" + bone.Path + "\" is listed twice";
            }
        }
        return null;
    }

    private static void Collect(Transform t, string path, Dictionary<string, string> paths, bool isRoot)
    {
        paths.TryAdd(t.Name, path);
        foreach (var child in t.Children)
            Collect(child, isRoot ? child.Name : path + "/" + child.Name, paths, isRoot: false);
    }
}
