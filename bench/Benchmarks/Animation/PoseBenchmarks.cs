/*
 * Times AnimatorEvaluator without a scene: the evaluator reads defaults from, and writes poses to,
 * an in-memory target instead of transforms. The parameterless Make builds controller, masks,
 * clips and target but runs no update; callers follow it with a zero-length Update before any fade
 * or measured frame. Setup prepares one evaluator per benchmark, while the Make overload with a
 * flag gives PoseReport an equally prepared one. The evaluators keep their state between calls, so
 * each measured frame continues from the last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;

namespace Benchmarks.Animation;

/// <summary>
/// One animator's frame: sampling and blending a 60-bone pose over three layers (a full-body base,
/// an upper-body override at half weight, an arms override), steady and with every layer mid-fade.
/// </summary>
[MemoryDiagnoser]
public class PoseBenchmarks
{
    private const int Bones = 60;
    private const float Frame = 1f / 60f;

    private AnimatorEvaluator _steady = null!;
    private AnimatorEvaluator _fading = null!;

    [GlobalSetup]
    public void Setup()
    {
        _steady = Make();
        _steady.Update(0f);
        _fading = Make();
        _fading.Update(0f);
        // The fade lasts 1e6 s, about 60 million frames of 1/60 s, so it stays unfinished while
        // frames are measured; a short one would end and leave a steady evaluator.
        for (int layer = 0; layer < 3; layer++) _fading.CrossFadeInFixedTime("B", 1e6f, layer);
        _fading.Update(Frame);
    }

    [Benchmark(Baseline = true)]
    public void Three_layers() => _steady.Update(Frame);

    [Benchmark]
    public void Three_layers_all_fading() => _fading.Update(Frame);

    /// <summary>Bone-layers sampled per frame: 60 bones in the base layer, 40 in the upper body, 20 in the arms.</summary>
    public const int SampledBoneLayers = 60 + 40 + 20;

    /// <summary>The three-layer evaluator over 60 bones; <paramref name="fading"/> starts a long fade on every layer.</summary>
    internal static AnimatorEvaluator Make(bool fading)
    {
        var evaluator = Make();
        evaluator.Update(0f);
        if (fading)
        {
            for (int layer = 0; layer < 3; layer++) evaluator.CrossFadeInFixedTime("B", 1e6f, layer);
            evaluator.Update(Frame);
        }
        return evaluator;
    }

    private static AnimatorEvaluator Make()
    {
        var paths = Enumerable.Range(0, Bones).Select(i => "Bone" + i).ToArray();
        var controller = new AnimatorController();
        string[] layers = ["Base Layer", "Upper Body Layer", "Arms Layer"];
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = controller.AddLayer(layers[l], l == 1 ? 0.5f : 1f);
            int first = l == 0 ? 0 : l == 1 ? 20 : 40;
            if (l > 0)
            {
                var mask = new AnimationMask();
                // Bone names here are flat paths with no parent segments, so each bone is included
                // by itself: 20 to 59 for layer 1, 40 to 59 for layer 2.
                for (int b = first; b < Bones; b++) mask.IncludeNode(paths[b]);
                layer.Mask = mask;
            }
            layer.StateMachine.AddState("A", Clip("A" + l, paths, first, 1.3f + l));
            // B has another seed than A (0.9 against 1.3 on the base layer), so a fade blends
            // rotations that differ.
            layer.StateMachine.AddState("B", Clip("B" + l, paths, first, 0.9f + l));
        }
        return new AnimatorEvaluator(controller, new ArrayTarget(paths));
    }

    private static AnimationClip Clip(string name, string[] paths, int first, float seed)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        const int keys = 31;
        for (int b = first; b < paths.Length; b++)
        {
            var rotations = new QuaternionKeyframe[keys];
            var positions = new Vector3Keyframe[keys];
            for (int k = 0; k < keys; k++)
            {
                // The 31 keys sit 1/30 s apart, from 0 to exactly 1 s.
                float t = k / 30f;
                rotations[k] = new QuaternionKeyframe(t, Quaternion.CreateFromYawPitchRoll(MathF.Sin(t * seed + b), 0.3f * MathF.Cos(t + b), 0.1f * t));
                positions[k] = new Vector3Keyframe(t, new Vector3(0, 0.1f + 0.01f * MathF.Sin(t * seed), 0));
            }
            clip.SetRotationCurve(paths[b], new QuaternionCurve(rotations));
            // Every fourth bone also gets a position curve: 15 in the base layer, 10 in the upper
            // body and 5 in the arms.
            if (b % 4 == 0) clip.SetPositionCurve(paths[b], new Vector3Curve(positions));
        }
        return clip;
    }

    /// <summary>
    /// Holds the pose in two arrays indexed like the paths, so a node's handle is its path's
    /// position there and writing costs little beside the evaluation.
    /// </summary>
    private sealed class ArrayTarget(string[] paths) : IPoseTarget
    {
        private readonly Vector3[] _positions = new Vector3[paths.Length];
        private readonly Quaternion[] _rotations = new Quaternion[paths.Length];

        /// <summary>
        /// An unknown path gives -1, which WriteNode could not use as an index; the clips and masks
        /// here name only bones from this same array.
        /// </summary>
        public int BindNode(string path) => Array.IndexOf(paths, path);

        public int BindBlendShape(string rendererPath, string shapeName) => -1;

        public void GetNodeDefault(int node, out Vector3 position, out Quaternion rotation, out Vector3 scale)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            scale = Vector3.One;
        }

        public float GetBlendShapeDefault(int shape) => 0f;

        public void WriteNode(int node, PoseChannels channels, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            // Position and rotation are stored whatever the channels say, and scale is dropped.
            _positions[node] = position;
            _rotations[node] = rotation;
        }

        public void WriteBlendShape(int shape, float weight)
        {
        }
    }
}
