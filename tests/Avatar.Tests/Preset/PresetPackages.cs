using Avatar.Tests.Avatar;
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Preset;

/// <summary>
/// Package folders and a role archive for the pending-settings tests: hair, suit and shoe
/// packages, an animation and a longer one, one of each refused kind (too new, no package, a
/// subclass of the animation class), folders that do not load (no archive, an archive only for
/// another platform, an archive that is no archive, one without its named asset, one whose named
/// object is of no package class), and a dancing role template.
/// </summary>
public sealed class PresetPackages : IDisposable
{
    public const string Hair = "ORVYQ_Hair_Bob_0001";
    public const string Suit = "ORVYQ_Suit_Coat_0001";
    public const string Shoe = "ORVYQ_Shoe_Boot_0001";
    public const string Wave = "ORVYQ_Anim_Wave_0001";
    public const string Shrug = "ORVYQ_Anim_Shrug_0001";
    public const string Clap = "ORVYQ_Anim_Clap_0001";
    public const string TooNew = "ORVYQ_Hair_TooNew_0001";
    public const string NotPackage = "ORVYQ_Base_Plain_0001";
    public const string SubAnimation = "ORVYQ_Anim_Sub_0001";
    public const string Empty = "ORVYQ_Hair_Empty_0001";
    public const string NoBundle = "ORVYQ_Hair_NoBundle_0001";
    public const string OtherPlatform = "ORVYQ_Hair_Android_0001";
    public const string Corrupt = "ORVYQ_Hair_Corrupt_0001";
    public const string Unnamed = "ORVYQ_Hair_Unnamed_0001";
    public const string Missing = "ORVYQ_Hair_Missing_0001";

    /// <summary>A package name that makes its path longer than any file's.</summary>
    public static readonly string TooLong = "ORVYQ_Hair_" + new string('L', 4096);

    public PresetPackages()
    {
        TypeRegistry.Register(typeof(PresetPackages).Assembly);
        Root = Directory.CreateTempSubdirectory("orvy-preset-").FullName;
        Write(Hair, Package(new PackageAsset(), MakeupAssetType.Hair));
        Write(Suit, Package(new PackageAsset(), MakeupAssetType.Suit));
        Write(Shoe, Package(new PackageAsset(), MakeupAssetType.Shoes));
        Write(Wave, Package(new AnimationAsset { clip = AnimatedRole.Clip("wave", 0.5f, 3f), layer = AnimationLayer.UpperBody }, MakeupAssetType.Animation));
        Write(Shrug, Package(new AnimationAsset { clip = AnimatedRole.Clip("shrug", 0.5f, 4f), layer = AnimationLayer.UpperBody }, MakeupAssetType.Animation));
        Write(Clap, Package(new AnimationAsset { clip = AnimatedRole.Clip("clap", 0.5f, 1f, "hand"), layer = AnimationLayer.LeftHand }, MakeupAssetType.Animation));
        var tooNew = Package(new PackageAsset(), MakeupAssetType.Hair);
        tooNew.minSdkVersion = "9.0";
        Write(TooNew, tooNew);
        Write(NotPackage, new OrvyBaseAsset { version = "1.1", minSdkVersion = "1.0" });
        Write(SubAnimation, Package(new SubclassedAnimation { clip = AnimatedRole.Clip("sub", 0.5f, 1f), layer = AnimationLayer.UpperBody }, MakeupAssetType.Animation));
        Write(Empty, new TextAsset("nothing to wear", "note"));
        Directory.CreateDirectory(Path(NoBundle));
        Write(OtherPlatform + "/android", Package(new PackageAsset(), MakeupAssetType.Hair));
        Directory.CreateDirectory(Path(Corrupt));
        File.WriteAllBytes(System.IO.Path.Combine(Path(Corrupt), "item.bundle"), [0x50, 0x4B, 0x03, 0x04, 0xDE, 0xAD, 0xBE, 0xEF]);
        Write(Unnamed, Package(new PackageAsset(), MakeupAssetType.Hair), "another_name");

        var models = new AssetArchiveWriter();
        var dancer = AnimatedRole.RoleTemplate("Dancer");
        var controller = dancer.Root.GetComponent<OrvyAvatarController>()!;
        controller.enableMakeup = controller.enableDeformation = true;
        models.Add(dancer);
        models.Write(System.IO.Path.Combine(Root, "models"));
    }

    public string Root { get; }

    /// <summary>The model path of the dancing role.</summary>
    public string Dancer => System.IO.Path.Combine(Root, "models") + "/Dancer";

    public string Path(string packageID) => System.IO.Path.Combine(Root, packageID);

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static T Package<T>(T asset, MakeupAssetType type) where T : PackageAsset
    {
        asset.type = type;
        asset.version = "1.1";
        asset.minSdkVersion = "1.0";
        return asset;
    }

    /// <summary>Writes "item.bundle" into the folder, holding the asset under <paramref name="name"/>.</summary>
    private void Write(string folder, EngineObject asset, string name = "item")
    {
        var writer = new AssetArchiveWriter();
        writer.Add(asset, name);
        writer.Write(System.IO.Path.Combine(Root, folder, "item.bundle"));
    }
}

/// <summary>An animation asset of a derived class: the pending road refuses it as the controller does.</summary>
public sealed class SubclassedAnimation : AnimationAsset
{
}
