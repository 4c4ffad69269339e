using System.Numerics;

using Authoring.Procedural;

using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Authoring.Avatars;

/// <summary>
/// Turns a generated <see cref="HumanoidModel"/> into engine objects: textures, materials on the
/// character shaders, skinned meshes with bind poses and blend shapes, and a role tree kept as a
/// <see cref="Template"/>. The tree is the role object, its direct child "Root" with the whole
/// skeleton, and one node per mesh (body, head, eyelashes) whose renderer is bound to those bones;
/// the role object carries an <see cref="Animator"/> with the given controller and a rig built from
/// the human bone map. Equal models give equal objects, in the same order.
/// <para>
/// The generated colours are display (sRGB) values while cameras render linear colour and the
/// window encodes it, so colour textures and material colours are decoded to linear here; masks
/// (the lip mask on "_LipTex") are data and stay as they are.
/// </para>
/// </summary>
public static class HumanoidAdapter
{
    private const string MaskProperty = "_LipTex";

    private static readonly Lazy<byte[]> DecodeTable = new(() =>
        Enumerable.Range(0, 256).Select(i => (byte)Math.Clamp((int)MathF.Round(ToLinear(i / 255f) * 255f), 0, 255)).ToArray());

    /// <summary>The objects made for one model, for callers that wire more components onto them.</summary>
    public sealed record RoleParts(
        Template Template,
        SceneObject Role,
        Transform[] Bones,
        SkinnedMeshRenderer Body,
        SkinnedMeshRenderer Head,
        SkinnedMeshRenderer Eyelash,
        Animator Animator,
        IReadOnlyDictionary<string, Material> Materials,
        IReadOnlyDictionary<string, Texture2D> Textures);

    /// <summary>Builds the role template named <paramref name="name"/> (the role object's name too).</summary>
    public static RoleParts Build(HumanoidModel model, string name, AnimatorControllerBase? controller)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var role = SceneObject.CreateDetached(name);
        var bones = BuildSkeleton(model.Skeleton, role.Transform);
        var textures = BuildTextures(model);
        var materials = BuildMaterials(model, textures);
        var body = AddRenderer(model.Body, model.Skeleton, role, bones, materials);
        var head = AddRenderer(model.Head, model.Skeleton, role, bones, materials);
        var eyelash = AddRenderer(model.Eyelash, model.Skeleton, role, bones, materials);

        var animator = role.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Rig = BuildRig(model.Skeleton, role);
        return new RoleParts(new Template(role), role, bones, body, head, eyelash, animator, materials, textures);
    }

    /// <summary>The path below the role object of every bone, by bone name ("Root/Hips/Spine", ...).</summary>
    public static IReadOnlyDictionary<string, string> BonePaths(HumanoidSkeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var list = new string[skeleton.Bones.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var bone = skeleton.Bones[i];
            list[i] = bone.Parent < 0 ? bone.Name : list[bone.Parent] + "/" + bone.Name;
            paths[bone.Name] = list[i];
        }
        return paths;
    }

    /// <summary>
    /// An engine texture holding a generated one (bottom row first, as the engine keeps pixels);
    /// a colour texture is decoded to linear colour, alpha untouched.
    /// </summary>
    public static Texture2D ToTexture(TextureData data, bool colour)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pixels = Texture2D.FlipRows(data.Pixels, data.Width, data.Height);
        if (colour)
        {
            var table = DecodeTable.Value;
            for (int i = 0; i < pixels.Length; i++)
            {
                if ((i & 3) != 3)
                {
                    pixels[i] = table[pixels[i]];
                }
            }
        }
        var texture = new Texture2D(data.Width, data.Height, TextureFormat.RGBA32, data.Name);
        texture.SetRawData(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A display (sRGB) value in 0..1 as linear colour.</summary>
    public static float ToLinear(float encoded) =>
        encoded <= 0.04045f ? encoded / 12.92f : MathF.Pow((encoded + 0.055f) / 1.055f, 2.4f);

    private static Transform[] BuildSkeleton(HumanoidSkeleton skeleton, Transform role)
    {
        var bones = new Transform[skeleton.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var data = skeleton.Bones[i];
            var bone = SceneObject.CreateDetached(data.Name).Transform;
            bone.SetParent(data.Parent < 0 ? role : bones[data.Parent], keepWorld: false);
            bone.LocalPosition = data.LocalPosition;
            bone.LocalRotation = data.LocalRotation;
            bones[i] = bone;
        }
        return bones;
    }

    private static Dictionary<string, Texture2D> BuildTextures(HumanoidModel model)
    {
        var masks = model.Materials.SelectMany(m => m.Textures).Where(p => p.Key == MaskProperty && p.Value is not null).Select(p => p.Value!).ToHashSet(StringComparer.Ordinal);
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var data in model.Textures)
        {
            textures[data.Name] = ToTexture(data, colour: !masks.Contains(data.Name));
        }
        return textures;
    }

    private static Dictionary<string, Material> BuildMaterials(HumanoidModel model, Dictionary<string, Texture2D> textures)
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var data in model.Materials)
        {
            var shader = Shader.Find(data.Shader)
                ?? throw new InvalidOperationException("Material \"" + data.Name + "\" asks for shader \"" + data.Shader + "\", which is not registered.");
            var material = new Material(shader, data.Name);
            foreach (var (property, value) in data.Colors)
            {
                material.SetColor(property, new Color(ToLinear(value.X), ToLinear(value.Y), ToLinear(value.Z), value.W));
            }
            foreach (var (property, value) in data.Floats)
            {
                material.SetFloat(property, value);
            }
            foreach (var (property, texture) in data.Textures)
            {
                material.SetTexture(property, texture is null ? null : textures[texture]);
            }
            materials[data.Name] = material;
        }
        return materials;
    }

    private static SkinnedMeshRenderer AddRenderer(MeshData data, HumanoidSkeleton skeleton, SceneObject role, Transform[] bones, Dictionary<string, Material> materials)
    {
        var node = SceneObject.CreateDetached(data.Name);
        node.Transform.SetParent(role.Transform, keepWorld: false);
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = ToMesh(data, skeleton);
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterials = data.MaterialNames.Select(n => (Material?)materials[n]).ToArray();
        return renderer;
    }

    private static Mesh ToMesh(MeshData data, HumanoidSkeleton skeleton)
    {
        var mesh = new Mesh(data.Name)
        {
            Vertices = data.Positions,
            Normals = data.Normals,
            UV = data.Uvs,
        };
        mesh.SetSubMeshCount(data.SubMeshes.Count);
        for (int s = 0; s < data.SubMeshes.Count; s++)
        {
            mesh.SetTriangles(data.SubMeshes[s], s);
        }
        var counts = new byte[data.Weights.Length];
        var influences = new List<BoneInfluence>(data.Weights.Length * 4);
        for (int v = 0; v < data.Weights.Length; v++)
        {
            for (int slot = 0; slot < 4; slot++)
            {
                float w = data.Weights[v].Weight(slot);
                if (w > 0f)
                {
                    influences.Add(new BoneInfluence(data.Weights[v].Bone(slot), w));
                    counts[v]++;
                }
            }
        }
        mesh.SetBoneWeights(counts, influences.ToArray());
        mesh.BindPoses = skeleton.BindPoses.ToArray();
        foreach (var shape in data.BlendShapes)
        {
            var deltas = new Vector3[data.Positions.Length];
            var normals = new Vector3[data.Positions.Length];
            for (int k = 0; k < shape.Indices.Length; k++)
            {
                deltas[shape.Indices[k]] = shape.DeltaPositions[k];
                if (k < shape.DeltaNormals.Length)
                {
                    normals[shape.Indices[k]] = shape.DeltaNormals[k];
                }
            }
            mesh.AddBlendShapeFrame(shape.Name, 100f, deltas, normals);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Rig BuildRig(HumanoidSkeleton skeleton, SceneObject role)
    {
        var entries = new Engine.Animation.SkeletonBone[skeleton.Bones.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            var bone = skeleton.Bones[i];
            string parent = bone.Parent < 0 ? role.Name : skeleton.Bones[bone.Parent].Name;
            entries[i] = new Engine.Animation.SkeletonBone(bone.Name, parent, bone.LocalPosition, bone.LocalRotation, Vector3.One);
        }
        var human = skeleton.HumanBones.Select(p => new HumanBoneMapping(p.Key, p.Value)).ToArray();
        var rig = Rig.Build(role, new RigDescription(entries, human));
        return rig;
    }
}
