using Authoring.Outfits;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;

namespace Benchmarks;

/// <summary>
/// Putting a nose shape on the content cartoon girl's head (9,098 vertices, 52 shapes) with the
/// packages in the cache: each operation puts one of two nose shapes on over the other, so it is
/// one whole put-on (working copy, shapes, weights, the binder's refresh, the record). For scale,
/// a plain copy of the head mesh, and a copy whose every frame is added anew through
/// <see cref="Mesh.AddBlendShapeFrame"/>, which copies each delta array.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShapeBenchmarks
{
    private ContentRole _role = null!;
    private OrvyAvatarMakeup _outfit = null!;
    private Mesh _head = null!;
    private PackageAsset _nose = null!;
    private PackageAsset _otherNose = null!;
    private bool _other;

    [GlobalSetup]
    public void Setup()
    {
        _role = new ContentRole("orvy-bench-shapes-", new MakeupPackagesBuilder(), "Girl");
        _outfit = _role.Outfit;
        _head = _outfit.baseInfo!.headMesh!.SharedMesh!;
        _nose = _role.Load(MakeupPackages.Nose);
        _otherNose = _role.Load(MakeupPackages.OtherNose);
    }

    [GlobalCleanup]
    public void Cleanup() => _role.Dispose();

    [Benchmark(Baseline = true)]
    public Mesh CopyHeadMesh()
    {
        var copy = _head.Copy();
        EngineObject.DestroyImmediate(copy);
        return copy;
    }

    [Benchmark]
    public Mesh CopyHeadMeshAddingEveryFrame()
    {
        var copy = _head.Copy();
        copy.ClearBlendShapes();
        for (int s = 0; s < _head.BlendShapeCount; s++)
        {
            for (int f = 0; f < _head.GetBlendShapeFrameCount(s); f++)
            {
                var frame = _head.GetBlendShapeFrame(s, f);
                copy.AddBlendShapeFrame(_head.GetBlendShapeName(s), frame.Weight, frame.DeltaVertices, frame.DeltaNormals, frame.DeltaTangents);
            }
        }

        EngineObject.DestroyImmediate(copy);
        return copy;
    }

    [Benchmark]
    public void PutOnNoseShape()
    {
        var nose = _other ? _otherNose : _nose;
        _other = !_other;
        // A cache hit of the host's load: one more reference, which the next put-on's release of this one gives back.
        PackageManager.FindEntry(nose.packageName)!.refCount++;
        _outfit.MakeupImpl(nose, true, null);
    }
}
