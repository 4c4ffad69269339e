using Avatar.Tests.Content;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Outfits;

/// <summary>
/// Content roles assembled straight in a fresh world (no room), dressed through their controller
/// by package path, plus garment assets made in code for the cases the content does not have.
/// </summary>
internal sealed class Wardrobe : IDisposable
{
    public const float Frame = 1f / 30f;

    private readonly ContentFixture _content;
    private long _nextRole = 100;

    public Wardrobe(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        VersionCheckUtil.ProfileSource = static () => new AvatarSDKCommonProfile { currentSDKVersion = "1.6" };
    }

    public void Dispose()
    {
        VersionCheckUtil.ProfileSource = static () => null;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        OrvyResources.ReleaseResources();
    }

    /// <summary>A content role, assembled; <paramref name="withDefaults"/> false starts it without its default outfit.</summary>
    public OrvyAvatarController Role(string model = "Boy.template", bool withDefaults = true)
    {
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!;
        var role = template.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        if (!withDefaults)
        {
            controller._baseInfo!.defaultMakeup = [];
        }

        controller.InitComponent(_nextRole++, null);
        World.Step(Frame);
        return controller;
    }

    public string Path(string packageID) => System.IO.Path.Combine(_content.Root, Resources.PackagesFolderName, packageID);

    /// <summary>Puts a content package on by path and answers the codes.</summary>
    public List<int> PutOn(OrvyAvatarController role, string packageID, bool repel = true)
    {
        var codes = new List<int>();
        role.SetPackage(Path(packageID), repel, PvIntAction.Create(codes.Add));
        return codes;
    }

    /// <summary>Puts a loaded or made asset on through the outfit and answers the codes.</summary>
    public static List<int> PutOn(OrvyAvatarController role, PackageAsset asset, bool repel = true)
    {
        var codes = new List<int>();
        Outfit(role).MakeupImpl(asset, repel, codes.Add);
        return codes;
    }

    public static OrvyAvatarMakeup Outfit(OrvyAvatarController role) => role.GetComponent<OrvyAvatarMakeup>()!;

    /// <summary>The worn items as "Type=package" in type order, the role's own entries and the lip-shape placeholder of the start left out.</summary>
    public static string Worn(OrvyAvatarController role) =>
        string.Join(",", (MakeupHelper.GetOperates(Outfit(role)) ?? new Dictionary<MakeupAssetType, MakeupOperate>())
            .Where(p => p.Key is not (MakeupAssetType.Body or MakeupAssetType.Head or MakeupAssetType.WholeRole))
            .Where(p => p.Key != MakeupAssetType.LipShape || p.Value.assetID.Length > 0)
            .Select(p => p.Key + "=" + p.Value.assetID));

    /// <summary>A garment asset without geometry: an empty template hung at the role.</summary>
    public static GeneralMakeupAsset Garment(string name, MakeupAssetType type, string[]? tags = null, ExclusiveType[]? excludes = null, string[]? excludedIDs = null) => new()
    {
        packageName = name,
        type = type,
        version = "1.0",
        minSdkVersion = "1.0",
        asset = new Template(name),
        makeupMode = MakeupMode.Append,
        selfTags = [.. tags ?? []],
        exclusiveTypes = [.. excludes ?? []],
        exclusiveAssetIDList = [.. excludedIDs ?? []],
    };
}
