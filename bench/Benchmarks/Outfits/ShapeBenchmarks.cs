using Authoring.Avatars;
using Authoring.Content;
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
    private string _content = null!;
    private OrvyAvatarMakeup _outfit = null!;
    private Mesh _head = null!;
    private PackageAsset _nose = null!;
    private PackageAsset _otherNose = null!;
    private bool _other;

    [GlobalSetup]
    public void Setup()
    {
        _content = Directory.CreateTempSubdirectory("orvy-bench-shapes-").FullName;
        World.Reset();
        ContentBuild.Run(_content, [new RoleTemplatesBuilder(), new MakeupPackagesBuilder()], TextWriter.Null);
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content + "/" + RoleModel.ArchivePath + "/Girl.template")!;
        var controller = template.Instantiate().GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(1, null);
        World.Step(1f / 60f);
        _outfit = controller.GetComponent<OrvyAvatarMakeup>()!;
        _head = _outfit.baseInfo!.headMesh!.SharedMesh!;
        _nose = Load(MakeupPackages.Nose);
        _otherNose = Load(MakeupPackages.OtherNose);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageManager.ReleaseAllAssets();
        OrvyResources.ReleaseResources();
        Directory.Delete(_content, recursive: true);
    }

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

    /// <summary>Loads a package once; it stays in the cache with that one reference.</summary>
    private PackageAsset Load(string id)
    {
        PackageAsset? asset = null;
        PackageManager.LoadPackage(Path.Combine(_content, Resources.PackagesFolderName, id), (_, a) => asset = (PackageAsset?)a);
        return asset!;
    }
}
