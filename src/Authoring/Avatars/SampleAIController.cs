/*
 * Builds an animator controller entirely in code, keying its two clips as curves on the bones of
 * the given skeleton. Build resolves the bone paths once and hands them to Idle and Walk, whose
 * clips become the two states. Walk describes one leg's cycle and lets Phased shift it for each
 * side, with Sample reading between keys. No state is kept between calls, so each Build gives a
 * new controller with new clips.
 */
using System.Numerics;

using Authoring.Procedural;

using Engine.Animation;

namespace Authoring.Avatars;

/// <summary>
/// The animator resource "SampleAIController" a physics body's real body plays: one layer with an IK
/// pass, a looping idle (the default state) and a looping walk that carries the root forward at
/// <see cref="WalkSpeed"/> as root motion, entered while "Walking" is set and left when it clears.
/// </summary>
public static class SampleAIController
{
    public const string Name = "SampleAIController";
    /// <summary>
    /// Both transitions test this one parameter by name, so it must be declared as a Bool under the
    /// same string.
    /// </summary>
    public const string Walking = "Walking";
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";

    /// <summary>Metres per second the walk's root motion covers.</summary>
    public const float WalkSpeed = 1.1f;

    private const float ArmsDown = 72f;
    /// <summary>
    /// Seconds in one full stride of both legs; it is the walk clip's length and also the modulus
    /// that wraps shifted keys.
    /// </summary>
    private const float Cycle = 1.1f;

    public static AnimatorController Build(HumanoidSkeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var paths = HumanoidAdapter.BonePaths(skeleton);
        var controller = new AnimatorController(Name);
        controller.AddParameter(Walking, AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base Layer", 1f);
        layer.IKPass = true;
        var idle = layer.StateMachine.AddState(IdleState, Idle(paths));
        var walk = layer.StateMachine.AddState(WalkState, Walk(paths));
        layer.StateMachine.DefaultState = idle;
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, Walking);
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, Walking);
        return controller;
    }

    private static AnimationClip Idle(IReadOnlyDictionary<string, string> paths)
    {
        var clip = New("SampleIdle", 2f);
        // The arms ease from 72 to 70 degrees and back, with signs mirrored on the right; equal
        // first and last keys keep the loop from jumping.
        Rotate(clip, paths, "lShldr", (0f, AvatarClips.Rz(ArmsDown)), (1f, AvatarClips.Rz(ArmsDown - 2f)), (2f, AvatarClips.Rz(ArmsDown)));
        Rotate(clip, paths, "rShldr", (0f, AvatarClips.Rz(-ArmsDown)), (1f, AvatarClips.Rz(-ArmsDown + 2f)), (2f, AvatarClips.Rz(-ArmsDown)));
        return clip;
    }

    private static AnimationClip Walk(IReadOnlyDictionary<string, string> paths)
    {
        var clip = New("SampleWalk", Cycle);
        float h = Cycle / 2f, q = Cycle / 4f;
        // Distance is derived from speed and length, 1.1 * 1.1 = 1.21 m per loop, so changing
        // Cycle leaves the speed intact.
        clip.SetPositionCurve("", Vector3Curve.Linear((0f, Vector3.Zero), (Cycle, new Vector3(0f, 0f, WalkSpeed * Cycle))));
        foreach (var (side, phase) in new[] { ("l", 0f), ("r", h) })
        {
            float Shift(float t) => (t + phase) % Cycle;
            var thigh = new[] { (0f, -25f), (h, 25f), (Cycle, -25f) };
            var shin = new[] { (0f, 5f), (q, 5f), (h, 12f), (h + q, 55f), (Cycle, 5f) };
            Rotate(clip, paths, side + "Thigh", Phased(thigh, Shift));
            Rotate(clip, paths, side + "Shin", Phased(shin, Shift));
        }
        // Quaternion products depend on order, so keep the ArmsDown factor first in each key.
        Rotate(clip, paths, "lShldr", (0f, AvatarClips.Rz(ArmsDown) * AvatarClips.Ry(20f)), (h, AvatarClips.Rz(ArmsDown) * AvatarClips.Ry(-20f)), (Cycle, AvatarClips.Rz(ArmsDown) * AvatarClips.Ry(20f)));
        Rotate(clip, paths, "rShldr", (0f, AvatarClips.Rz(-ArmsDown) * AvatarClips.Ry(20f)), (h, AvatarClips.Rz(-ArmsDown) * AvatarClips.Ry(-20f)), (Cycle, AvatarClips.Rz(-ArmsDown) * AvatarClips.Ry(20f)));
        return clip;
    }

    /// <summary>Keys of one leg shifted by its phase, sorted and closed so the loop is seamless.</summary>
    private static (float, Quaternion)[] Phased((float Time, float Degrees)[] keys, Func<float, float> shift)
    {
        // The last key repeats the first and would land on the same time once wrapped, so it is
        // dropped. For the right shin, times 0, 0.275, 0.55, 0.825 become 0.55, 0.825, 0, 0.275,
        // hence the sort.
        var shifted = keys.Take(keys.Length - 1).Select(k => (Time: shift(k.Time), k.Degrees)).OrderBy(k => k.Time).ToList();
        // Finds the angle at the unshifted time that wraps to 0, for a phase that puts no key
        // there.
        float start = Sample(keys, (Cycle - shift(0f) + Cycle) % Cycle);
        if (shifted[0].Time > 0f) shifted.Insert(0, (0f, start));
        // Must follow the insertion, because it copies whichever key now stands at time 0.
        shifted.Add((Cycle, shifted[0].Degrees));
        return shifted.Select(k => (k.Time, AvatarClips.Rx(k.Degrees))).ToArray();
    }

    /// <summary>
    /// Interpolates linearly, so the thigh at 0.275 gives -25 + 50 * 0.5 = 0; times past the last
    /// key hold its value.
    /// </summary>
    private static float Sample((float Time, float Degrees)[] keys, float t)
    {
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            if (t > keys[i + 1].Time) continue;
            float span = keys[i + 1].Time - keys[i].Time;
            return span <= 0f ? keys[i].Degrees : keys[i].Degrees + ((keys[i + 1].Degrees - keys[i].Degrees) * ((t - keys[i].Time) / span));
        }
        return keys[^1].Degrees;
    }

    private static AnimationClip New(string name, float length) => new(name)
    {
        Length = length,
        FrameRate = AvatarClips.FrameRate,
        WrapMode = WrapMode.Loop,
    };

    /// <summary>
    /// A bone name absent from the paths throws here, stopping the build.
    /// </summary>
    private static void Rotate(AnimationClip clip, IReadOnlyDictionary<string, string> paths, string bone, params (float Time, Quaternion Value)[] keys) =>
        clip.SetRotationCurve(paths[bone], QuaternionCurve.Of(keys));
}
