using BenchmarkDotNet.Attributes;
using Engine;
using OpvCore;
using OrvyAvatarSDK;

namespace Benchmarks;

/// <summary>
/// Work that arrives once per tracked frame per role: reading the host's face-tracking record
/// (at an aligned and a misaligned address) and the node lookups the expression part repeats.
/// Compare the misaligned read with the aligned one, and the cached lookup with the first walk.
/// </summary>
[MemoryDiagnoser]
public class PerFrameLookupBenchmarks
{
    private readonly byte[] _record = new byte[OrvyFaceExpression.NativeSize + 8];
    private NodeFinder _warmFinder = null!;
    private SceneObject _model = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(7).NextBytes(_record);
        World.Reset();

        // A model of a humanoid's size: 60 bones, four levels deep, "head" near the end.
        _model = new SceneObject("model");
        var parent = _model;
        for (var i = 0; i < 60; i++)
        {
            var bone = new SceneObject(i == 58 ? "head" : "bone" + i);
            bone.Transform.SetParent((i % 15 == 0 ? _model : parent).Transform, false);
            parent = bone;
        }

        _warmFinder = new NodeFinder(_model);
        _warmFinder.findNode("head");
    }

    [Benchmark(Baseline = true)]
    public OrvyFaceExpression ReadAligned() => OrvyFaceExpression.Read(_record.AsSpan(0, OrvyFaceExpression.NativeSize));

    [Benchmark]
    public OrvyFaceExpression ReadMisaligned() => OrvyFaceExpression.Read(_record.AsSpan(3, OrvyFaceExpression.NativeSize));

    [Benchmark]
    public SceneObject? FindCached() => _warmFinder.findNode("head");

    [Benchmark]
    public SceneObject? FindFirstWalk() => new NodeFinder(_model).findNode("head");
}
