using System.Numerics;
using Authoring.Procedural;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Turns a generated humanoid into engine objects: a bone tree, and skinned renderers for the body
/// and head with their blend shapes and lit materials. The eyelash cards need alpha cut-out, which
/// the built-in shaders do not have, so they are left out.
/// </summary>
internal static class HumanoidAdapter
{
    public static (SceneObject Root, Transform[] Bones, SkinnedMeshRenderer Body, SkinnedMeshRenderer Head) Build(HumanoidModel model)
    {
        var root = new SceneObject("Humanoid");
        var skeleton = model.Skeleton;
        var bones = new Transform[skeleton.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var data = skeleton.Bones[i];
            var bone = new SceneObject(data.Name).Transform;
            bone.SetParent(data.Parent < 0 ? root.Transform : bones[data.Parent], false);
            bone.LocalPosition = data.LocalPosition;
            bone.LocalRotation = data.LocalRotation;
            bones[i] = bone;
        }
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var t in model.Textures)
        {
            var texture = new Texture2D(t.Width, t.Height, TextureFormat.RGBA32, t.Name);
            texture.SetRawData(Texture2D.FlipRows(t.Pixels, t.Width, t.Height));
            texture.Apply();
            textures[t.Name] = texture;
        }
        var body = AddRenderer(model, model.Body, root, bones, textures);
        var head = AddRenderer(model, model.Head, root, bones, textures);
        return (root, bones, body, head);
    }

    private static SkinnedMeshRenderer AddRenderer(HumanoidModel model, MeshData data, SceneObject root, Transform[] bones, Dictionary<string, Texture2D> textures)
    {
        var mesh = new Mesh(data.Name)
        {
            Vertices = data.Positions,
            Normals = data.Normals,
            UV = data.Uvs,
        };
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
        mesh.BindPoses = model.Skeleton.BindPoses.ToArray();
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

        var node = new SceneObject(data.Name);
        node.Transform.SetParent(root.Transform, false);
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        var lit = Shader.Find(BuiltinShaders.Lit)!;
        var materials = new Material?[data.MaterialNames.Count];
        for (int i = 0; i < materials.Length; i++)
        {
            var m = new Material(lit, data.MaterialNames[i]);
            if (model.FindMaterial(data.MaterialNames[i]) is { } source)
            {
                var c = source.Color("_Color");
                m.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (source.Texture("_MainTex") is { } name && textures.TryGetValue(name, out var texture))
                {
                    m.MainTexture = texture;
                }
            }
            materials[i] = m;
        }
        renderer.SharedMaterials = materials;
        return renderer;
    }
}
