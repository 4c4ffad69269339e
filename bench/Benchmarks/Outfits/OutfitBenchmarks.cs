using Authoring.Avatars;
using Authoring.Content;
using Authoring.Outfits;
using BenchmarkDotNet.Attributes;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Benchmarks;

/// <summary>
/// Dressing a content cartoon boy that wears its default outfit with packages already in the
/// cache: the top (a Rebind garment with bone offsets, so the defaults are re-dressed and the rig
/// is rebuilt at both ends) and, for comparison, a hair (Append). Each operation is a put-on and
/// the take-off that brings the role back to its defaults, so the put-on alone costs less; the
/// alternating pair measures put-ons alone.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OutfitBenchmarks
{
    private string _content = null!;
    private OrvyAvatarMakeup _outfit = null!;
    private PackageAsset _top = null!;
    private PackageAsset _hair = null!;
    private PackageAsset _coat = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = Directory.CreateTempSubdirectory("orvy-bench-outfits-").FullName;
        World.Reset();
        ContentBuild.Run(_content, [new RoleTemplatesBuilder(), new OutfitPackagesBuilder()], TextWriter.Null);
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content + "/" + RoleModel.ArchivePath + "/Boy.template")!;
        var controller = template.Instantiate().GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(1, null);
        World.Step(1f / 60f);
        _outfit = controller.GetComponent<OrvyAvatarMakeup>()!;
        _top = Load(OutfitPackages.Top);
        _hair = Load(OutfitPackages.ShortHair);
        _coat = Load(OutfitPackages.ShortCoat);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageManager.ReleaseAllAssets();
        OrvyResources.ReleaseResources();
        Directory.Delete(_content, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PutOnTopAndTakeItOff()
    {
        // A cache hit of the host's load: one more reference, which the take-off gives back.
        PackageManager.FindEntry(_top.packageName)!.refCount++;
        _outfit.MakeupImpl(_top, true, null);
        _outfit.RemoveMakeupImpl(MakeupAssetType.Coat);
    }

    /// <summary>Two put-ons, no take-off: the top over the short coat, then the short coat over the top (halve for one).</summary>
    [Benchmark]
    public void PutOnTopThenShortCoat()
    {
        PackageManager.FindEntry(_top.packageName)!.refCount++;
        _outfit.MakeupImpl(_top, true, null);
        PackageManager.FindEntry(_coat.packageName)!.refCount++;
        _outfit.MakeupImpl(_coat, true, null);
    }

    [Benchmark]
    public void PutOnHairAndTakeItOff()
    {
        PackageManager.FindEntry(_hair.packageName)!.refCount++;
        _outfit.MakeupImpl(_hair, true, null);
        _outfit.RemoveMakeupImpl(MakeupAssetType.Hair);
    }

    /// <summary>Loads a package once; it stays in the cache with that one reference.</summary>
    private PackageAsset Load(string id)
    {
        PackageAsset? asset = null;
        PackageManager.LoadPackage(Path.Combine(_content, Resources.PackagesFolderName, id), (_, a) => asset = (PackageAsset?)a);
        return asset!;
    }
}
