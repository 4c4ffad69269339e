using Authoring.Packages;
using Authoring.Procedural;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Player;

/// <summary>
/// The model path the demo lets enter: the content's role model, else its sample role template when it carries a controller,
/// else a generated humanoid written once into an archive of the same layout in a temporary folder.
/// </summary>
internal static class DemoRole
{
    private const string FallbackFolder = "orvy-demo-role";
    private const string DemoModel = "Girl.template";

    /// <summary>The model path of the demo role.</summary>
    public static string ModelPath()
    {
        if (Resources.ContentRoot is { } content)
        {
            // The content's own role model first: it has a face to track.
            string role = Path.Combine(content, Authoring.Avatars.RoleModel.ArchivePath) + "/" + DemoModel;
            if (CarriesController(role))
            {
                return role;
            }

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

        // A whole role as the content makes it: controller, animation part, and a face to track.
        var character = HumanoidParameters.Default;
        var model = HumanoidBuilder.Build(character);
        var clips = new Authoring.Avatars.AvatarClips(model.Skeleton);
        var animator = Authoring.Avatars.AvatarAnimator.Build(clips, model.Skeleton);
        var parts = Authoring.Avatars.HumanoidAdapter.Build(model, SamplePackages.BoyModel, animator);
        Authoring.Avatars.RoleControllerSetup.Add(parts, character, clips);
        var writer = new AssetArchiveWriter();
        writer.Add(parts.Template, SamplePackages.BoyModel);
        writer.Add(animator, Authoring.Avatars.AvatarAnimator.ControllerName);
        writer.Write(archive);
        EngineObject.DestroyImmediate(parts.Template);
        return archive + "/" + SamplePackages.BoyModel;
    }
}
