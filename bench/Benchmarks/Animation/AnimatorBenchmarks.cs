/*
 * Builds a bone chain under one scene object, gives its Animator three looping rotation layers and
 * times single Update calls. Setup creates the hierarchy first, because the node paths gathered
 * there key both the curves and the masks. Each measured call moves the same animator on by 1/60
 * s, so playback time carries over between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Benchmarks.Animation;

/// <summary>
/// One animator component's frame on a 60-node chain: the three-layer evaluation plus writing the
/// pose into transforms, as the animation stage runs it.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Bones = 60;
    private Animator _animator = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var root = new SceneObject("Role");
        var parent = root.Transform;
        var paths = new string[Bones];
        string path = "";
        for (int i = 0; i < Bones; i++)
        {
            var bone = new SceneObject("Bone" + i);
            bone.Transform.SetParent(parent, keepWorld: false);
            parent = bone.Transform;
            // Paths begin below the root, so "Role" is in none of them: Bone0, then Bone0/Bone1,
            // and so on.
            path = i == 0 ? bone.Name : path + "/" + bone.Name;
            paths[i] = path;
        }
        var controller = new AnimatorController();
        for (int l = 0; l < 3; l++)
        {
            var layer = controller.AddLayer("Layer" + l, l == 1 ? 0.5f : 1f);
            int first = l * 20;
            // In a chain, bone 20's descendants are bones 21 to 59, so this one node covers 40
            // bones; layer 2 starts at bone 40 and covers 20.
            if (l > 0) layer.Mask = new AnimationMask().IncludeNode(paths[first], withDescendants: true);
            layer.StateMachine.AddState("A", Clip(paths, first, 1 + l));
        }
        _animator = root.AddComponent<Animator>();
        _animator.Controller = controller;
        // The zero step keeps the first update out of the measurement.
        _animator.Update(0f);
    }

    [Benchmark]
    public void Animator_frame() => _animator.Update(1f / 60f);

    private static AnimationClip Clip(string[] paths, int first, float seed)
    {
        var clip = new AnimationClip("clip" + seed) { WrapMode = WrapMode.Loop };
        for (int b = first; b < paths.Length; b++)
        {
            var keys = new QuaternionKeyframe[31];
            for (int k = 0; k < keys.Length; k++)
            {
                float t = k / 30f;
                keys[k] = new QuaternionKeyframe(t, Quaternion.CreateFromYawPitchRoll(MathF.Sin(t * seed + b), 0.2f, 0f));
            }
            clip.SetRotationCurve(paths[b], new QuaternionCurve(keys));
        }
        return clip;
    }
}
