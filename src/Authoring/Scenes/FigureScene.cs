using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;

using Engine;
using Engine.Rendering;

namespace Authoring.Scenes;

/// <summary>
/// The engine's own test scene without rooms, kept as one template: a generated humanoid on the
/// built-in lit shader, lit by one directional light and the ambient light, seen from the front by
/// the main camera. Its animator plays an idle (bones and the jaw's blend shape, so both halves of
/// the deformer show) and, two seconds in, blends a wave in on an upper-body layer. The eyelash
/// cards need alpha cut-out, which the built-in shaders do not have, so they are left out.
/// </summary>
public static class FigureScene
{
    /// <summary>The template's name in the resources archive.</summary>
    public const string TemplateName = "FigureScene";

    /// <summary>The scene's tree; <paramref name="parameters"/> choose the figure (the default sample character when null).</summary>
    public static Template Build(HumanoidParameters? parameters = null)
    {
        var model = HumanoidBuilder.Build(parameters ?? HumanoidParameters.Default);
        var scene = SceneObject.CreateDetached(TemplateName);
        var (figure, head) = BuildFigure(model, scene);

        var top = model.Body.Positions.Concat(model.Head.Positions).Max(p => p.Y);
        var centre = new Vector3(0f, top * 0.5f, 0f);
        var cameraNode = Child(scene, "Main Camera");
        cameraNode.Tag = "MainCamera";
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.09f, 1f);
        // The figure faces +Z, so the camera stands in front of it looking back along -Z.
        float distance = top * 0.62f / MathF.Tan(15f * MathUtil.Deg2Rad);
        var eye = centre + new Vector3(0f, top * 0.05f, distance);
        camera.Transform.LocalPosition = eye;
        camera.Transform.LocalRotation = Transform.LookRotation(Vector3.Normalize(centre - eye), Vector3.UnitY);

        var sun = Child(scene, "Directional Light").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f, 1f);
        sun.Intensity = 1.1f;
        sun.Transform.LocalRotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.6f, -0.7f)), Vector3.UnitY);
        Child(scene, "Ambient").AddComponent<AmbientLight>().Color = new Color(0.22f, 0.23f, 0.27f, 1f);

        FigureSceneAnimation.Add(figure, model, head.SceneObject.Name);
        return new Template(scene);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var node = SceneObject.CreateDetached(name);
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        return node;
    }

    private static (SceneObject Figure, SkinnedMeshRenderer Head) BuildFigure(HumanoidModel model, SceneObject scene)
    {
        var figure = Child(scene, "Humanoid");
        var skeleton = model.Skeleton;
        var bones = new Transform[skeleton.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var data = skeleton.Bones[i];
            var bone = Child(data.Parent < 0 ? figure : bones[data.Parent].SceneObject, data.Name).Transform;
            bone.LocalPosition = data.LocalPosition;
            bone.LocalRotation = data.LocalRotation;
            bones[i] = bone;
        }
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var t in model.Textures)
        {
            // The scene draws only colour maps; cameras render linear, so they are decoded from sRGB.
            textures[t.Name] = HumanoidAdapter.ToTexture(t, colour: true);
        }
        AddRenderer(model, model.Body, figure, bones, textures);
        var head = AddRenderer(model, model.Head, figure, bones, textures);
        return (figure, head);
    }

    private static SkinnedMeshRenderer AddRenderer(HumanoidModel model, MeshData data, SceneObject figure, Transform[] bones, Dictionary<string, Texture2D> textures)
    {
        var mesh = HumanoidAdapter.ToMesh(data, model.Skeleton);
        var renderer = Child(figure, data.Name).AddComponent<SkinnedMeshRenderer>();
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
                m.Color = new Color(HumanoidAdapter.ToLinear(c.X), HumanoidAdapter.ToLinear(c.Y), HumanoidAdapter.ToLinear(c.Z), c.W);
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
