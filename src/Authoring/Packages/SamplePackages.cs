using System.Numerics;

using Engine;
using Engine.Animation;

using OrvyPackage;

namespace Authoring.Packages;

/// <summary>
/// Sample packages, the SDK profile and the role model archives, plus the broken packages that
/// show how loading fails. A package is a folder named by its package ID holding one archive
/// per platform: the desktop reads the archive at the folder's top, Android the one under
/// "android"; each archive holds the package asset under the archive's own name.
/// </summary>
public static class SamplePackages
{
    public const string Animation = "ORVYQ_Anim_Wave_0001";
    public const string CustomScene = "ORVYQ_Scene_Beach_0001";
    public const string Texture = "ORVYQ_Texture_Pattern_0001";
    public const string GeneralMakeup = "ORVYQ_Girl_Coat_0001";

    /// <summary>A folder with files but no archive.</summary>
    public const string NoArchive = "ORVYQ_Broken_NoArchive";

    /// <summary>The only archive lies under "ios", so no other platform finds its own.</summary>
    public const string OnlyIos = "ORVYQ_Broken_OnlyIos";

    /// <summary>The archive opens but holds no object of the archive's name.</summary>
    public const string WithoutNamedAsset = "ORVYQ_Broken_WithoutNamedAsset";

    /// <summary>
    /// Found as "Hair_A.bundle" at the top, so the asset is named Hair_A; the "android" folder holds the
    /// archive under the lower-case file name, as the loader opens it. (The desktop's platform folder is
    /// the top itself, where a second, lower-case file would make the name depend on listing order.)
    /// </summary>
    public const string UpperCaseName = "ORVYQ_Girl_Hair_A";

    /// <summary>The archive file is not an archive.</summary>
    public const string CorruptArchive = "ORVYQ_Broken_Corrupt";

    /// <summary>The name of the SDK profile in the resources archive.</summary>
    public const string ProfileName = "AvatarSDKProfile";

    /// <summary>Folders of role model archives, below the packages folder; both hold the same archive.</summary>
    public const string ModelsFolder = "models";
    public const string OtherModelsFolder = "models-copy";

    /// <summary>The role model archive, relative to a models folder, and the templates it holds.</summary>
    public const string ModelArchive = "qhuman.bundle/AssetArchives/bundle/qbody";
    public const string BoyModel = "Boy.template";
    public const string GirlModel = "Girl.template";

    private const string ArchiveExtension = ".bundle";
    private static readonly string[] PlatformFolders = ["", "android"];

    /// <summary>The packages written by <see cref="Build"/>, good and broken.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Animation, CustomScene, Texture, GeneralMakeup, NoArchive, OnlyIos, WithoutNamedAsset, UpperCaseName, CorruptArchive];

    /// <summary>
    /// Adds the samples: the SDK profile to the resources archive, every package archive and the
    /// model archives through <paramref name="archiveAt"/> (a writer per path relative to the
    /// packages folder), and writes the broken files that are not archives straight into
    /// <paramref name="packagesFolder"/>.
    /// </summary>
    public static void Build(AssetArchiveWriter resources, Func<string, AssetArchiveWriter> archiveAt, string packagesFolder)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(archiveAt);
        resources.Add(NewProfile(), ProfileName);

        AddPackage(archiveAt, Animation, "Anim_Wave", NewAnimation());
        AddPackage(archiveAt, CustomScene, "Scene_Beach", NewCustomScene());
        AddPackage(archiveAt, Texture, "Texture_Pattern", NewTexture());
        AddPackage(archiveAt, GeneralMakeup, "Girl_Coat", NewGeneralMakeup());

        archiveAt(OnlyIos + "/ios/ios_only" + ArchiveExtension).Add(NewTexture(), "ios_only");
        archiveAt(WithoutNamedAsset + "/without_named_asset" + ArchiveExtension).Add(NewTexture(), "another_name");
        archiveAt(UpperCaseName + "/Hair_A" + ArchiveExtension).Add(NewGeneralMakeup(), "Hair_A");
        archiveAt(UpperCaseName + "/android/hair_a" + ArchiveExtension).Add(NewGeneralMakeup(), "Hair_A");

        foreach (string models in new[] { ModelsFolder, OtherModelsFolder })
        {
            var writer = archiveAt(models + "/" + ModelArchive);
            writer.Add(new Template(BoyModel));
            writer.Add(new Template(GirlModel));
        }

        string noArchive = Path.Combine(packagesFolder, NoArchive);
        Directory.CreateDirectory(noArchive);
        File.WriteAllText(Path.Combine(noArchive, "readme.txt"), "no archive here\n");
        File.WriteAllText(Path.Combine(noArchive, "bundle.BUNDLE"), "not an archive name either\n");

        string corrupt = Path.Combine(packagesFolder, CorruptArchive, "corrupt" + ArchiveExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(corrupt)!);
        File.WriteAllBytes(corrupt, [0x50, 0x4B, 0x03, 0x04, 0xDE, 0xAD, 0xBE, 0xEF, 0x00, 0x01]);
    }

    /// <summary>One archive per platform folder, each holding the asset under its own name.</summary>
    private static void AddPackage(Func<string, AssetArchiveWriter> archiveAt, string packageID, string assetName, PackageAsset asset)
    {
        string bundleName = assetName.ToLowerInvariant();
        foreach (string platform in PlatformFolders)
        {
            string folder = platform.Length == 0 ? packageID : packageID + "/" + platform;
            archiveAt(folder + "/" + bundleName + ArchiveExtension).Add(asset, assetName);
        }
    }

    private static AvatarSDKCommonProfile NewProfile() => new()
    {
        currentSDKVersion = "1.2.0",
        typeVersions =
        [
            new TypeItem { type = nameof(MakeupAssetType.Hair), minVersion = "1.0" },
            new TypeItem { type = nameof(MakeupAssetType.Animation), minVersion = "1.1" },
        ],
    };

    private static AnimationAsset NewAnimation()
    {
        var clip = new AnimationClip("wave") { Length = 1f, WrapMode = WrapMode.Loop };
        clip.AddEvent(new AnimationEvent(0.5f, "OnWaveTop"));
        return new AnimationAsset
        {
            type = MakeupAssetType.Animation,
            baseAssetType = OrvyBaseAssetType.AnimationAsset,
            version = "1.1",
            minSdkVersion = "1.0",
            layer = AnimationLayer.UpperBody,
            clip = clip,
            loop = true,
        };
    }

    private static CustomSceneAsset NewCustomScene() => new()
    {
        baseAssetType = OrvyBaseAssetType.SceneAsset,
        version = "1.0",
        minSdkVersion = "1.0",
        asset = new Template("beach"),
        playerRelativePos = new Vector3(0f, 0f, 2f),
    };

    private static TextureAsset NewTexture()
    {
        var texture = new Texture2D(2, 2, name: "pattern");
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 1, new Color32(0, 0, 255, 255));
        return new TextureAsset { version = "1.0", minSdkVersion = "1.0", asset = texture };
    }

    private static GeneralMakeupAsset NewGeneralMakeup() => new()
    {
        type = MakeupAssetType.Coat,
        version = "1.0.1",
        minSdkVersion = "1.0",
        selfTags = ["long"],
        asset = new Template("coat"),
        makeupMode = MakeupMode.Rebind,
        affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Upper_Part,
        exclusiveTypes = [new ExclusiveType { type = MakeupAssetType.Suit }],
        makeupAffectParts = [new MakeupAffectPart { type = MakeupAssetType.Hair, hiddenSubMesh = AffectMakeupSubMesh.SubMesh_0002 }],
    };

}
