/*
 * Builds a temporary folder of small animation archives for tests and removes it on disposal. The
 * constructor creates the root, then builds each asset in memory and writes it to its own
 * subfolder, named by package ID. Tests turn an ID into that folder through the path method, so
 * files can be read only between construction and disposal. Some packages are deliberately
 * unusable, to exercise refusals.
 */
using Engine;
using Engine.Animation;
using OrvyPackage;

namespace Avatar.Tests.Avatar;

/// <summary>Animation packages written once into a temporary folder, in the layout the package manager reads on the desktop.</summary>
public sealed class AnimationPackages : IDisposable
{
    public const string Wave = "ORVYQ_Anim_Wave_0002";
    public const string Dance = "ORVYQ_Anim_Dance_0002";
    public const string Shrug = "ORVYQ_Anim_Shrug_0001";
    public const string Hop = "ORVYQ_Anim_Hop_0001";
    public const string Clap = "ORVYQ_Anim_Clap_0001";
    public const string Dashed = "ORVYQ-Anim-Nod-0001";
    public const string NoClip = "ORVYQ_Anim_Empty_0001";
    public const string TooNew = "ORVYQ_Anim_TooNew_0001";
    public const string TooOld = "ORVYQ_Anim_TooOld_0001";
    public const string NotAnimation = "ORVYQ_Texture_Dot_0001";
    /// <summary>
    /// Never written by the constructor, so its path names a folder that does not exist.
    /// </summary>
    public const string Missing = "ORVYQ_Anim_Missing_0001";

    public AnimationPackages()
    {
        // Must come before the first write, which combines its path with this root; the unique
        // name keeps instances apart.
        Root = Directory.CreateTempSubdirectory("orvy-animations-").FullName;
        Write(Wave, Animation(AnimatedRole.Clip("wave", 0.5f, 3f), AnimationLayer.UpperBody));
        Write(Shrug, Animation(AnimatedRole.Clip("shrug", 0.5f, 4f), AnimationLayer.UpperBody));
        Write(Clap, Animation(AnimatedRole.Clip("clap", 0.5f, 1f, "hand"), AnimationLayer.LeftHand));
        Write(Hop, Animation(AnimatedRole.Clip("hop", 1.5f, 1f, "leg"), AnimationLayer.Legs));
        Write(Dance, Animation(AnimatedRole.Clip("dance", 0.6f, 5f), AnimationLayer.Body, loop: true));
        Write(Dashed, Animation(AnimatedRole.Clip("nod", 0.5f, 2f, "head"), AnimationLayer.Head));
        Write(NoClip, Animation(null, AnimationLayer.UpperBody));
        var tooNew = Animation(AnimatedRole.Clip("new", 0.5f, 1f), AnimationLayer.UpperBody);
        // Set before writing, because the archive is written from the asset's values at that
        // point; 9.0 is above the profile's SDK 1.2.0.
        tooNew.minSdkVersion = "9.0";
        Write(TooNew, tooNew);
        var tooOld = Animation(AnimatedRole.Clip("old", 0.5f, 1f), AnimationLayer.UpperBody);
        tooOld.version = "0.5";
        Write(TooOld, tooOld);
        Write(NotAnimation, new TextureAsset { version = "1.0", minSdkVersion = "1.0", asset = new Texture2D(1, 1, name: "dot") });
    }

    public string Root { get; }

    /// <summary>The SDK profile the version checks run against: SDK 1.2, assets from 1.0.</summary>
    public static AvatarSDKCommonProfile Profile() => new() { currentSDKVersion = "1.2.0" };

    /// <summary>
    /// Only combines names and does not check the disk; System.IO is spelled out because this
    /// method's name hides the Path class here.
    /// </summary>
    public string Path(string packageID) => System.IO.Path.Combine(Root, packageID);

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static AnimationAsset Animation(AnimationClip? clip, AnimationLayer layer, bool loop = false) => new()
    {
        type = MakeupAssetType.Animation,
        baseAssetType = OrvyBaseAssetType.AnimationAsset,
        version = "1.1",
        minSdkVersion = "1.0",
        clip = clip,
        layer = layer,
        loop = loop,
    };

    /// <summary>
    /// The entry is named "anim" whatever the asset's type, so the texture package differs in
    /// content, not in layout.
    /// </summary>
    private void Write(string packageID, OrvyBaseAsset asset)
    {
        var writer = new AssetArchiveWriter();
        writer.Add(asset, "anim");
        writer.Write(System.IO.Path.Combine(Root, packageID, "anim.bundle"));
    }
}
