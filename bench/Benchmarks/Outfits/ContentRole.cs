using Authoring.Avatars;
using Authoring.Content;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Benchmarks;

/// <summary>
/// A content role built into a temporary folder and initialised as the host would, for the outfit
/// benchmarks: its templates and the packages of the given builders, the role's outfit component,
/// and packages loaded once into the cache. <see cref="Dispose"/> releases every package and
/// resource and deletes the folder.
/// </summary>
internal sealed class ContentRole : IDisposable
{
    private readonly string _content;

    /// <summary>Builds the role templates and <paramref name="packages"/>, then instantiates and initialises the role <paramref name="template"/> (e.g. "Boy").</summary>
    public ContentRole(string folderPrefix, IContentBuilder packages, string template)
    {
        _content = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        World.Reset();
        ContentBuild.Run(_content, [new RoleTemplatesBuilder(), packages], TextWriter.Null);
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var loaded = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content + "/" + RoleModel.ArchivePath + "/" + template + ".template")!;
        var controller = loaded.Instantiate().GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(1, null);
        World.Step(1f / 60f);
        Outfit = controller.GetComponent<OrvyAvatarMakeup>()!;
    }

    /// <summary>The initialised role's outfit component.</summary>
    public OrvyAvatarMakeup Outfit { get; }

    /// <summary>Loads a package once; it stays in the cache with that one reference.</summary>
    public PackageAsset Load(string id)
    {
        PackageAsset? asset = null;
        PackageManager.LoadPackage(Path.Combine(_content, Resources.PackagesFolderName, id), (_, a) => asset = (PackageAsset?)a);
        return asset!;
    }

    /// <summary>Releases every package and resource and deletes the content folder.</summary>
    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        OrvyResources.ReleaseResources();
        Directory.Delete(_content, recursive: true);
    }
}
