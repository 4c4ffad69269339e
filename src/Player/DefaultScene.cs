using System.Numerics;
using Authoring.Procedural;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// The scene the Player shows until rooms exist: a generated humanoid, lit by one directional light,
/// seen from the front, its jaw opening and closing through a blend shape and one arm waving through
/// its bones, so both halves of the deformer show.
/// </summary>
internal static class DefaultScene
{
    public static void Build()
    {
        var model = HumanoidBuilder.Build(HumanoidParameters.Default);
        var (root, bones, _, head) = HumanoidAdapter.Build(model);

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

        var animation = root.AddComponent<DefaultSceneMotion>();
        int arm = model.Skeleton.HumanBoneName(HumanBoneId.LeftUpperArm) is { } name ? model.Skeleton.IndexOf(name) : -1;
        animation.Init(head, head.GetBlendShapeIndex("jawOpen"), arm >= 0 ? bones[arm] : null);
    }
}

/// <summary>Moves the default scene over time: a blend-shape weight and one bone.</summary>
internal sealed class DefaultSceneMotion : Behaviour
{
    private SkinnedMeshRenderer? _face;
    private int _shape = -1;
    private Transform? _arm;
    private Quaternion _armRest;

    public void Init(SkinnedMeshRenderer face, int shape, Transform? arm)
    {
        _face = face;
        _shape = shape;
        _arm = arm;
        _armRest = arm?.LocalRotation ?? Quaternion.Identity;
    }

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        if (_face.IsAlive() && _shape >= 0)
        {
            _face!.SetBlendShapeWeight(_shape, 50f + 50f * MathF.Sin(t * 3f));
        }
        if (_arm.IsAlive())
        {
            // Lowers the T-pose arm and swings it, about the forward axis.
            float angle = 1.1f + 0.35f * MathF.Sin(t * 2f);
            _arm!.LocalRotation = _armRest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }
}
