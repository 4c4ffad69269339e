using System.Numerics;

using Authoring.Procedural;

using Engine.Animation;

namespace Authoring.Avatars;

/// <summary>
/// The clips of the generated characters, keyed on their bone paths and on their face blend shapes,
/// at 30 frames per second: the looping idle ("BaseIdle", as the idle state's clip is named), the
/// neutral face, the legacy tongue clip, the empty placeholders of the animator's states, and the
/// sample motions (wave, jump, dance, nod, smile). Rotations are relative to the rest pose, which is
/// a T-pose with identity local rotations; the left arm points along -X, the character faces +Z.
/// </summary>
public sealed class AvatarClips
{
    public const float FrameRate = 30f;
    public const string IdleClip = "BaseIdle";
    public const string NeutralFaceClip = "NeutralFace";
    public const string TongueClip = "TongueOut";
    public const string WaveClip = "Wave";
    public const string JumpClip = "Jump";
    public const string DanceClip = "Dance";
    public const string NodClip = "Nod";
    public const string SmileClip = "Smile";

    /// <summary>How far below the horizontal the arms hang at rest, in degrees.</summary>
    private const float ArmsDown = 72f;

    private readonly IReadOnlyDictionary<string, string> _paths;
    private AnimationClip? _idle;
    private AnimationClip? _neutralFace;

    /// <summary>Clips for characters with the bones of <paramref name="skeleton"/>.</summary>
    public AvatarClips(HumanoidSkeleton skeleton)
    {
        _paths = HumanoidAdapter.BonePaths(skeleton);
    }

    /// <summary>The head mesh nodes whose blend shapes face clips key: both styles' names, so one clip serves every template.</summary>
    public static IReadOnlyList<string> HeadNodes { get; } = [HumanoidModel.CartoonHeadNodeName, HumanoidModel.RealisticHeadNodeName];

    /// <summary>
    /// A looping 4 s idle: arms down, slow breathing in the chest. It keys neither the neck nor the
    /// head, which face tracking and head tracking turn. One instance per kit.
    /// </summary>
    public AnimationClip Idle() => _idle ??= MakeIdle();

    /// <summary>
    /// The neutral face: it keys no channel at all, so playing it takes whatever face clip ran off
    /// the face layer and leaves the face to face tracking. One instance per kit.
    /// </summary>
    public AnimationClip NeutralFace() => _neutralFace ??= New(NeutralFaceClip, 1f, loop: false);

    /// <summary>The tongue comes out and goes back in one second; played by the legacy animation component.</summary>
    public AnimationClip Tongue()
    {
        var clip = New(TongueClip, 1f, loop: false);
        clip.Legacy = true;
        Face(clip, "tongueOut", (0f, 0f), (0.3f, 100f), (0.7f, 100f), (1f, 0f));
        Face(clip, "jawOpen", (0f, 0f), (0.3f, 45f), (0.7f, 45f), (1f, 0f));
        return clip;
    }

    /// <summary>
    /// The placeholder clip of a state: named like the state, one second long, animating nothing
    /// (the face layer's first state, also the neutral face, keys nothing either).
    /// </summary>
    public AnimationClip Placeholder(string stateName) => New(stateName, 1f, loop: false);

    /// <summary>The right hand waves above the shoulder for 3 s; keys only the upper body.</summary>
    public AnimationClip Wave()
    {
        var clip = New(WaveClip, 3f, loop: false);
        Rotate(clip, "lShldr", (0f, Rz(ArmsDown)), (3f, Rz(ArmsDown)));
        Rotate(clip, "rShldr", (0f, Rz(-ArmsDown)), (0.5f, Rz(55f)), (2.5f, Rz(55f)), (3f, Rz(-ArmsDown)));
        var forearm = new List<(float, Quaternion)> { (0f, Quaternion.Identity), (0.5f, Rz(35f)) };
        for (int i = 0; i < 4; i++)
        {
            forearm.Add((0.75f + (i * 0.4f), Rz(10f)));
            forearm.Add((0.95f + (i * 0.4f), Rz(45f)));
        }
        forearm.Add((2.5f, Rz(35f)));
        forearm.Add((3f, Quaternion.Identity));
        Rotate(clip, "rForeArm", forearm.ToArray());
        Rotate(clip, "head", (0f, Quaternion.Identity), (0.5f, Rz(-6f)), (2.5f, Rz(-6f)), (3f, Quaternion.Identity));
        return clip;
    }

    /// <summary>A 3 s jump on the whole body: crouch, take off, land, stand up again.</summary>
    public AnimationClip Jump()
    {
        var clip = New(JumpClip, 3f, loop: false);
        var root = Path("Root");
        clip.SetPositionCurve(root, Vector3Curve.Linear(
            (0f, Vector3.Zero), (0.6f, new Vector3(0f, -0.08f, 0f)), (0.9f, new Vector3(0f, 0.02f, 0f)), (1.3f, new Vector3(0f, 0.3f, 0f)),
            (1.7f, new Vector3(0f, 0.02f, 0f)), (1.95f, new Vector3(0f, -0.08f, 0f)), (2.5f, Vector3.Zero), (3f, Vector3.Zero)));
        foreach (string side in new[] { "l", "r" })
        {
            Rotate(clip, side + "Thigh", (0f, Quaternion.Identity), (0.6f, Rx(-40f)), (0.9f, Rx(-5f)), (1.3f, Rx(-20f)), (1.7f, Rx(-5f)), (1.95f, Rx(-40f)), (2.5f, Quaternion.Identity), (3f, Quaternion.Identity));
            Rotate(clip, side + "Shin", (0f, Quaternion.Identity), (0.6f, Rx(70f)), (0.9f, Rx(5f)), (1.3f, Rx(40f)), (1.7f, Rx(5f)), (1.95f, Rx(70f)), (2.5f, Quaternion.Identity), (3f, Quaternion.Identity));
            Rotate(clip, side + "Foot", (0f, Quaternion.Identity), (0.6f, Rx(-30f)), (0.9f, Rx(15f)), (1.3f, Rx(-15f)), (1.95f, Rx(-30f)), (2.5f, Quaternion.Identity), (3f, Quaternion.Identity));
        }
        Rotate(clip, "Spine1", (0f, Quaternion.Identity), (0.6f, Rx(20f)), (0.9f, Rx(-5f)), (1.95f, Rx(20f)), (2.5f, Quaternion.Identity), (3f, Quaternion.Identity));
        Rotate(clip, "lShldr", (0f, Rz(ArmsDown)), (0.6f, Rz(ArmsDown) * Ry(-30f)), (1.3f, Rz(-40f)), (1.95f, Rz(ArmsDown) * Ry(-30f)), (2.5f, Rz(ArmsDown)), (3f, Rz(ArmsDown)));
        Rotate(clip, "rShldr", (0f, Rz(-ArmsDown)), (0.6f, Rz(-ArmsDown) * Ry(30f)), (1.3f, Rz(40f)), (1.95f, Rz(-ArmsDown) * Ry(30f)), (2.5f, Rz(-ArmsDown)), (3f, Rz(-ArmsDown)));
        return clip;
    }

    /// <summary>A looping 2 s dance: the hips sway and turn, the arms swing up in turn, the body bobs.</summary>
    public AnimationClip Dance()
    {
        var clip = New(DanceClip, 2f, loop: true);
        clip.SetPositionCurve(Path("Root"), Vector3Curve.Linear(
            (0f, Vector3.Zero), (0.5f, new Vector3(0f, -0.04f, 0f)), (1f, Vector3.Zero), (1.5f, new Vector3(0f, -0.04f, 0f)), (2f, Vector3.Zero)));
        Rotate(clip, "Hips", (0f, Ry(0f)), (0.5f, Ry(15f) * Rz(5f)), (1f, Ry(0f)), (1.5f, Ry(-15f) * Rz(-5f)), (2f, Ry(0f)));
        Rotate(clip, "Spine1", (0f, Rz(0f)), (0.5f, Rz(-8f)), (1f, Rz(0f)), (1.5f, Rz(8f)), (2f, Rz(0f)));
        Rotate(clip, "lShldr", (0f, Rz(ArmsDown)), (0.5f, Rz(-30f)), (1f, Rz(ArmsDown)), (1.5f, Rz(50f)), (2f, Rz(ArmsDown)));
        Rotate(clip, "rShldr", (0f, Rz(-ArmsDown)), (0.5f, Rz(-50f)), (1f, Rz(-ArmsDown)), (1.5f, Rz(30f)), (2f, Rz(-ArmsDown)));
        Rotate(clip, "lForeArm", (0f, Ry(0f)), (0.5f, Ry(40f)), (1f, Ry(0f)), (1.5f, Ry(20f)), (2f, Ry(0f)));
        Rotate(clip, "rForeArm", (0f, Ry(0f)), (0.5f, Ry(-20f)), (1f, Ry(0f)), (1.5f, Ry(-40f)), (2f, Ry(0f)));
        Rotate(clip, "head", (0f, Rz(0f)), (0.5f, Rz(8f)), (1f, Rz(0f)), (1.5f, Rz(-8f)), (2f, Rz(0f)));
        foreach (string side in new[] { "l", "r" })
        {
            Rotate(clip, side + "Thigh", (0f, Quaternion.Identity), (0.5f, Rx(-15f)), (1f, Quaternion.Identity), (1.5f, Rx(-15f)), (2f, Quaternion.Identity));
            Rotate(clip, side + "Shin", (0f, Quaternion.Identity), (0.5f, Rx(25f)), (1f, Quaternion.Identity), (1.5f, Rx(25f)), (2f, Quaternion.Identity));
        }
        return clip;
    }

    /// <summary>The head nods twice in 1.5 s.</summary>
    public AnimationClip Nod()
    {
        var clip = New(NodClip, 1.5f, loop: false);
        Rotate(clip, "neckUpper", (0f, Rx(0f)), (0.35f, Rx(8f)), (0.7f, Rx(0f)), (1.05f, Rx(8f)), (1.5f, Rx(0f)));
        Rotate(clip, "head", (0f, Rx(0f)), (0.35f, Rx(14f)), (0.7f, Rx(-3f)), (1.05f, Rx(14f)), (1.5f, Rx(0f)));
        return clip;
    }

    /// <summary>A 2 s smile: mouth corners up, cheeks and eyes squint a little, then back.</summary>
    public AnimationClip Smile()
    {
        var clip = FaceAtRest(SmileClip, 2f);
        foreach (string side in new[] { "_L", "_R" })
        {
            Face(clip, "mouthSmile" + side, (0f, 0f), (0.4f, 100f), (1.6f, 100f), (2f, 0f));
            Face(clip, "cheekSquint" + side, (0f, 0f), (0.4f, 60f), (1.6f, 60f), (2f, 0f));
            Face(clip, "eyeSquint" + side, (0f, 0f), (0.4f, 30f), (1.6f, 30f), (2f, 0f));
        }
        return clip;
    }

    /// <summary>Rotation about the vertical axis, degrees.</summary>
    public static Quaternion Ry(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>Rotation about the side axis, degrees; positive tips the top of a bone forward (+Z).</summary>
    public static Quaternion Rx(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * (MathF.PI / 180f));

    /// <summary>Rotation about the forward axis, degrees; positive turns the left arm down.</summary>
    public static Quaternion Rz(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    private AnimationClip MakeIdle()
    {
        var clip = New(IdleClip, 4f, loop: true);
        ArmsAtRest(clip, 4f, sway: 2f);
        Rotate(clip, "Chest", (0f, Rx(0f)), (2f, Rx(-2.5f)), (4f, Rx(0f)));
        return clip;
    }

    private static AnimationClip New(string name, float length, bool loop) => new(name)
    {
        Length = length,
        FrameRate = FrameRate,
        WrapMode = loop ? WrapMode.Loop : WrapMode.Once,
    };

    private static AnimationClip FaceAtRest(string name, float length)
    {
        var clip = New(name, length, loop: false);
        foreach (string channel in FaceChannels.Names)
        {
            Face(clip, channel, (0f, 0f), (length, 0f));
        }
        return clip;
    }

    private static void Face(AnimationClip clip, string shape, params (float Time, float Weight)[] keys)
    {
        foreach (string node in HeadNodes)
        {
            clip.SetBlendShapeCurve(node, shape, AnimationCurve.Linear(keys));
        }
    }

    private void ArmsAtRest(AnimationClip clip, float length, float sway)
    {
        Rotate(clip, "lShldr", (0f, Rz(ArmsDown)), (length / 2f, Rz(ArmsDown - sway)), (length, Rz(ArmsDown)));
        Rotate(clip, "rShldr", (0f, Rz(-ArmsDown)), (length / 2f, Rz(-ArmsDown + sway)), (length, Rz(-ArmsDown)));
    }

    private void Rotate(AnimationClip clip, string bone, params (float Time, Quaternion Value)[] keys) =>
        clip.SetRotationCurve(Path(bone), QuaternionCurve.Of(keys));

    private string Path(string bone) =>
        _paths.TryGetValue(bone, out var path) ? path : throw new InvalidOperationException("The skeleton has no bone \"" + bone + "\".");
}
