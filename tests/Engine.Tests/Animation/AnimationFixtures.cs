using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Small clips and controllers shared by the animation tests.</summary>
internal static class AnimationFixtures
{
    public const float Step = 1f / 60f;

    /// <summary>A clip that moves <paramref name="node"/> along x from 0 to <paramref name="distance"/> over its length.</summary>
    public static AnimationClip Slide(string name, float length, string node = "Hips", float distance = 1f, bool loop = false)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetPositionCurve(node, Vector3Curve.Linear((0f, Vector3.Zero), (length, new Vector3(distance, 0, 0))));
        return clip;
    }

    /// <summary>A clip that holds <paramref name="node"/> at x = <paramref name="x"/>.</summary>
    public static AnimationClip Hold(string name, float length, float x, string node = "Hips", bool loop = true)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetPositionCurve(node, Vector3Curve.Constant(0f, length, new Vector3(x, 0, 0)));
        return clip;
    }

    public static void Run(AnimatorEvaluator evaluator, float seconds, Action? afterEachStep = null)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            evaluator.Update(Step);
            afterEachStep?.Invoke();
        }
    }
}
