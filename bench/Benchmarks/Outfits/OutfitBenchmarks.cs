using Authoring.Outfits;
using BenchmarkDotNet.Attributes;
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
    private ContentRole _role = null!;
    private OrvyAvatarMakeup _outfit = null!;
    private PackageAsset _top = null!;
    private PackageAsset _hair = null!;
    private PackageAsset _coat = null!;

    [GlobalSetup]
    public void Setup()
    {
        _role = new ContentRole("orvy-bench-outfits-", new OutfitPackagesBuilder(), "Boy");
        _outfit = _role.Outfit;
        _top = _role.Load(OutfitPackages.Top);
        _hair = _role.Load(OutfitPackages.ShortHair);
        _coat = _role.Load(OutfitPackages.ShortCoat);
    }

    [GlobalCleanup]
    public void Cleanup() => _role.Dispose();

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
}
