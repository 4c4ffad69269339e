/*
 * Writes each package as a folder under one temporary root, named by its ID and holding a single
 * anim.bundle, and deletes the root on Dispose. Tests pass an ID constant to Path to get the
 * folder to request.
 */
using Avatar.Tests.Avatar;
using Engine;
using Engine.Animation;
using OrvyPackage;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Animation packages for the recording tests, written once into a temporary folder: clips of 0,
/// 0.1, 1 and 3 seconds, and a package whose archive is not an archive.
/// </summary>
public sealed class RecordingPackages : IDisposable
{
    public const string Zero = "clip0";
    public const string Tenth = "clip01";
    public const string One = "clip1";
    public const string Three = "clip3";
    public const string Broken = "broken";

    public RecordingPackages()
    {
        Root = Directory.CreateTempSubdirectory("orvy-recording-").FullName;
        Write(Zero, 0f);
        Write(Tenth, 0.1f);
        Write(One, 1f);
        Write(Three, 3f);
        var broken = System.IO.Path.Combine(Root, Broken);
        Directory.CreateDirectory(broken);
        // The folder and file name match those of the good packages, so only the archive's content
        // is wrong.
        File.WriteAllText(System.IO.Path.Combine(broken, "anim.bundle"), "not an archive");
    }

    public string Root { get; }

    /// <summary>
    /// This method hides the type name Path inside the class, hence the spelled-out System.IO.Path.
    /// </summary>
    public string Path(string packageID) => System.IO.Path.Combine(Root, packageID);

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// The ID serves as both clip name and folder name, so a repeated ID would target the same
    /// anim.bundle.
    /// </summary>
    private void Write(string packageID, float length)
    {
        var clip = AnimatedRole.Clip(packageID, length, 2f);
        var asset = new AnimationAsset
        {
            type = MakeupAssetType.Animation,
            baseAssetType = OrvyBaseAssetType.AnimationAsset,
            version = "1.1",
            minSdkVersion = "1.0",
            clip = clip,
            layer = AnimationLayer.UpperBody,
        };
        var writer = new AssetArchiveWriter();
        writer.Add(asset, "anim");
        writer.Write(System.IO.Path.Combine(Root, packageID, "anim.bundle"));
    }
}
