using System.Numerics;
using Authoring.Procedural;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// The scene the Player shows until rooms exist: a generated humanoid, lit by one directional light,
/// seen from the front. An animator plays an idle (bones and the jaw's blend shape, so both halves of
/// the deformer show) and, after two seconds, blends a wave in on an upper-body layer.
/// </summary>
internal static class DefaultScene
{
    /// <summary>Builds the scene; <paramref name="parameters"/> choose the figure (the default sample character when null).</summary>
    public static void Build(HumanoidParameters? parameters = null)
    {
        var model = HumanoidBuilder.Build(parameters ?? HumanoidParameters.Default);
        var (root, _, _, head) = HumanoidAdapter.Build(model);

        var top = model.Body.Positions.Concat(model.Head.Positions).Max(p => p.Y);
        var centre = new Vector3(0f, top * 0.5f, 0f);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.09f, 1f);
        // The figure faces +Z, so the camera stands in front of it looking back along -Z.
        float distance = top * 0.62f / MathF.Tan(15f * MathUtil.Deg2Rad);
        camera.Transform.Position = centre + new Vector3(0f, top * 0.05f, distance);
        camera.Transform.LookAt(centre);

        var sun = new SceneObject("Directional Light").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f, 1f);
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.6f, -0.7f)), Vector3.UnitY);
        new SceneObject("Ambient").AddComponent<AmbientLight>().Color = new Color(0.22f, 0.23f, 0.27f, 1f);

        var animator = DefaultSceneAnimation.Add(root, model, head.SceneObject.Name);
        root.AddComponent<DefaultSceneCue>().Init(animator);
    }
}
