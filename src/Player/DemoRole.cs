using Authoring.Avatars;
using Authoring.Procedural;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Player;

/// <summary>
/// The model paths the demo lets enter: the content's role templates when they carry a controller,
/// else the same models generated once into an archive of the same layout in a temporary folder.
/// </summary>
internal static class DemoRole
{
    private const string FallbackFolder = "orvy-demo-roles";

    /// <summary>The role templates the demo uses: the cartoon boy and girl.</summary>
    public static readonly string[] Models = ["Boy.template", "Girl.template"];

    /// <summary>The model path of the role template <paramref name="objectName"/>, one of <see cref="Models"/>.</summary>
    public static string ModelPath(string objectName)
    {
        if (Resources.ContentRoot is { } content)
        {
            string path = Path.Combine(content, RoleModel.ArchivePath) + "/" + objectName;
            if (CarriesController(path))
            {
                return path;
            }
        }

        return Path.Combine(s_fallback.Value, RoleModel.ArchivePath) + "/" + objectName;
    }

    private static readonly Lazy<string> s_fallback = new(WriteFallback);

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
        string archive = Path.Combine(folder, RoleModel.ArchivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        var writer = new AssetArchiveWriter();
        var templates = new List<Template>();
        foreach (var role in RoleModel.All.Where(r => Models.Contains(r.ObjectName)))
        {
            var model = HumanoidBuilder.Build(role.Parameters);
            var clips = new AvatarClips(model.Skeleton);
            var parts = Authoring.Avatars.HumanoidAdapter.Build(model, role.ObjectName, AvatarAnimator.Build(clips, model.Skeleton));
            RoleControllerSetup.Add(parts, role.Parameters, clips);
            writer.Add(parts.Template, role.ObjectName);
            templates.Add(parts.Template);
        }

        writer.Write(archive);
        foreach (var template in templates)
        {
            EngineObject.DestroyImmediate(template);
        }

        return folder;
    }
}
