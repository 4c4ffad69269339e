using Authoring.Packages;
using Authoring.Procedural;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Player;

/// <summary>
/// The model path the demo lets enter: the content's role template when it carries a controller,
/// else a generated humanoid written once into an archive of the same layout in a temporary folder.
/// </summary>
internal static class DemoRole
{
    private const string FallbackFolder = "orvy-demo-role";

    /// <summary>The model path of the demo role.</summary>
    public static string ModelPath()
    {
        if (Resources.ContentRoot is { } content)
        {
            string path = Path.Combine(content, Resources.PackagesFolderName, SamplePackages.ModelsFolder, SamplePackages.ModelArchive) + "/" + SamplePackages.BoyModel;
            if (CarriesController(path))
            {
                return path;
            }
        }

        return WriteFallback();
    }

    private static bool CarriesController(string path)
    {
        if (!File.Exists(Path.GetDirectoryName(path)))
        {
            return false;
        }

        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(path);
        return template?.Root.GetComponentInChildren<AvatarControllerBase>(includeInactive: true) is not null;
    }

    private static string WriteFallback()
    {
        // One folder for every run: the writer replaces the archive only once it is whole.
        string folder = Path.Combine(Path.GetTempPath(), FallbackFolder);
        string archive = Path.Combine(folder, SamplePackages.ModelArchive);
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);

        var root = SceneObject.CreateDetached(SamplePackages.BoyModel);
        root.AddComponent<OrvyAvatarController>();
        var (figure, _, _, _) = HumanoidAdapter.Build(HumanoidBuilder.Build(HumanoidParameters.Default));
        figure.Transform.SetParent(root.Transform, keepWorld: false);
        var template = new Template(root);
        var writer = new AssetArchiveWriter();
        writer.Add(template);
        writer.Write(archive);
        EngineObject.DestroyImmediate(template);
        return archive + "/" + SamplePackages.BoyModel;
    }
}
