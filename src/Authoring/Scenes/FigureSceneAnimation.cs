using System.Numerics;
using Authoring.Procedural;

using Engine;
using Engine.Animation;

namespace Authoring.Scenes;

/// <summary>
/// The figure scene's animation: a rig over the generated skeleton and a controller with an idle
/// clip on the base layer and a wave on an upper-body layer, masked to the chest and everything
/// below it. The wave layer waits in an empty state for <see cref="WaveAfterSeconds"/>, then
/// cross-fades into the wave, so the scene needs no script of its own.
/// </summary>
public static class FigureSceneAnimation
{
    public const string UpperBodyLayer = "Upper Body";
    public const float WaveAfterSeconds = 2f;
    private const float WaveFade = 0.6f;

    /// <summary>Adds an animator playing the controller to <paramref name="root"/> (the humanoid's object, detached).</summary>
    public static Animator Add(SceneObject root, HumanoidModel model, string headRendererPath)
    {
        var skeleton = model.Skeleton;
        var paths = new string[skeleton.Bones.Count];
        for (int i = 0; i < paths.Length; i++)
        {
            var bone = skeleton.Bones[i];
            paths[i] = bone.Parent < 0 ? bone.Name : paths[bone.Parent] + "/" + bone.Name;
        }
        string Path(HumanBone id) => paths[skeleton.IndexOf(skeleton.HumanBoneName(id)!)];

        var controller = new AnimatorController("FigureSceneController");
        controller.AddLayer("Base Layer").StateMachine.AddState("Idle", Idle(Path, headRendererPath));
        var upper = controller.AddLayer(UpperBodyLayer, 1f);
        upper.Mask = new AnimationMask().IncludeNode(Path(HumanBone.UpperChest), withDescendants: true);
        var empty = upper.StateMachine.AddState("Empty", new AnimationClip("Wait") { WrapMode = WrapMode.Once, Length = WaveAfterSeconds });
        var wave = upper.StateMachine.AddState("Wave", Wave(Path));
        var start = empty.AddTransition(wave);
        start.HasExitTime = true;
        start.ExitTime = 1f;
        start.Duration = WaveFade;

        var animator = root.AddComponent<Animator>();
        animator.Rig = Rig.Build(root, Description(skeleton));
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Arms lowered from the T-pose, a slow breath through the spine, a small nod, the jaw now and then.</summary>
    private static AnimationClip Idle(Func<HumanBone, string> path, string head)
    {
        const float length = 4f;
        var clip = new AnimationClip("Idle") { WrapMode = WrapMode.Loop, Length = length };
        clip.SetRotationCurve(path(HumanBone.LeftUpperArm), Swing(Vector3.UnitZ, length, 1.2f, 1.28f));
        clip.SetRotationCurve(path(HumanBone.RightUpperArm), Swing(Vector3.UnitZ, length, -1.2f, -1.28f));
        clip.SetRotationCurve(path(HumanBone.Spine), Swing(Vector3.UnitX, length, 0f, 0.03f));
        clip.SetRotationCurve(path(HumanBone.Head), Swing(Vector3.UnitX, length, -0.04f, 0.05f));
        clip.SetBlendShapeCurve(head, "jawOpen", AnimationCurve.Linear((0f, 0f), (2.6f, 0f), (3f, 60f), (3.4f, 0f), (length, 0f)));
        return clip;
    }

    /// <summary>The right arm raised, the forearm swinging from side to side.</summary>
    private static AnimationClip Wave(Func<HumanBone, string> path)
    {
        const float length = 1.2f;
        var clip = new AnimationClip("Wave") { WrapMode = WrapMode.Loop, Length = length };
        clip.SetRotationCurve(path(HumanBone.RightUpperArm), Swing(Vector3.UnitZ, length, 0.6f, 0.7f));
        clip.SetRotationCurve(path(HumanBone.RightLowerArm), Swing(Vector3.UnitZ, length, 0.3f, 1f));
        return clip;
    }

    /// <summary>A looping turn about <paramref name="axis"/> from angle <paramref name="a"/> to <paramref name="b"/> (radians) and back.</summary>
    private static QuaternionCurve Swing(Vector3 axis, float length, float a, float b) => QuaternionCurve.Of(
        (0f, Quaternion.CreateFromAxisAngle(axis, a)),
        (length * 0.5f, Quaternion.CreateFromAxisAngle(axis, b)),
        (length, Quaternion.CreateFromAxisAngle(axis, a)));

    private static RigDescription Description(HumanoidSkeleton skeleton)
    {
        var entries = skeleton.Bones.Select(b => new Engine.Animation.SkeletonBone(
            b.Name, b.Parent < 0 ? "" : skeleton.Bones[b.Parent].Name, b.LocalPosition, b.LocalRotation, Vector3.One));
        var human = skeleton.HumanBones.Select(pair => new HumanBoneMapping(pair.Key, pair.Value));
        return new RigDescription([.. entries], [.. human]);
    }
}
