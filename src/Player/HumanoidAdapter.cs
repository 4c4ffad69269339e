using Authoring.Procedural;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Turns a generated humanoid into engine objects in the scene: a bone tree, and skinned renderers
/// for the body and head with their blend shapes and materials on the built-in lit shader. Meshes
/// and textures come from the authoring adapter; the role templates' character shaders, colour
/// decoding and animator are left to it. The eyelash cards need alpha cut-out, which the built-in
/// shaders do not have, so they are left out.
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
            // The scene draws only colour maps; cameras render linear, so they are decoded from sRGB.
            textures[t.Name] = Authoring.Avatars.HumanoidAdapter.ToTexture(t, colour: true);
        }
        var body = AddRenderer(model, model.Body, root, bones, textures);
        var head = AddRenderer(model, model.Head, root, bones, textures);
        return (root, bones, body, head);
    }

    private static SkinnedMeshRenderer AddRenderer(HumanoidModel model, MeshData data, SceneObject root, Transform[] bones, Dictionary<string, Texture2D> textures)
    {
        var mesh = Authoring.Avatars.HumanoidAdapter.ToMesh(data, model.Skeleton);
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
                m.Color = new Color(Linear(c.X), Linear(c.Y), Linear(c.Z), c.W);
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

    private static float Linear(float encoded) => Authoring.Avatars.HumanoidAdapter.ToLinear(encoded);
}
