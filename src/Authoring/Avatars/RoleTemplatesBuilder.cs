using Authoring.Content;
using Authoring.Procedural;

using DevScenes;

using Engine;
using Engine.Animation;

namespace Authoring.Avatars;

/// <summary>
/// Writes the role model archive (<see cref="RoleModel.ArchivePath"/>): one template per
/// <see cref="RoleModel"/>, each with its avatar controller and animation part (see
/// <see cref="RoleControllerSetup"/>), all sharing the role animator's controller, plus the idle, neutral-face
/// and tongue clips under their own names for the parts that are handed them. The developer tree's
/// model archive holds <see cref="RoleModel.Developer"/> alike; a role both archives name is built
/// once, and each character is generated once for every template made from it.
/// </summary>
public sealed class RoleTemplatesBuilder : IContentBuilder
{
    /// <summary>The developer tree's model archive below the content folder, where the host emulations open their roles.</summary>
    public const string DeveloperArchivePath = DevScenesSettings.DefaultAssetRoot + "/" + DevScenesSettings.ModelFolder;

    public string Name => "role templates";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var characters = new Dictionary<HumanoidParameters, HumanoidModel>();
        var templates = new Dictionary<RoleModel, (Template Template, TextAsset Config)>();
        AnimatorController? controller = null;
        AvatarClips? clips = null;
        foreach (var (path, roles) in new[] { (RoleModel.ArchivePath, RoleModel.All), (DeveloperArchivePath, RoleModel.Developer) })
        {
            var writer = context.Archive(path);
            foreach (var role in roles)
            {
                if (!templates.TryGetValue(role, out var built))
                {
                    if (!characters.TryGetValue(role.Parameters, out var model))
                    {
                        characters[role.Parameters] = model = HumanoidBuilder.Build(role.Parameters);
                    }

                    if (controller is null)
                    {
                        clips = new AvatarClips(model.Skeleton);
                        controller = AvatarAnimator.Build(clips, model.Skeleton);
                    }

                    templates[role] = built = Build(model, role, controller, clips!);
                }

                writer.Add(built.Config, built.Config.Name);
                writer.Add(built.Template, role.ObjectName);
            }

            writer.Add(controller!, AvatarAnimator.ControllerName);
            writer.Add(clips!.Tongue(), AvatarClips.TongueClip);
            writer.Add(clips.NeutralFace(), AvatarClips.NeutralFaceClip);
        }
    }

    /// <summary>The template of one role and its knead configuration.</summary>
    private static (Template Template, TextAsset Config) Build(HumanoidModel model, RoleModel role, AnimatorController controller, AvatarClips clips)
    {
        var parts = HumanoidAdapter.Build(model, role.ObjectName, controller);
        var roleController = RoleControllerSetup.Add(parts, role.Parameters, clips);
        var config = RoleKneadConfig.Build(model.Skeleton, role.ObjectName);
        roleController.deformationConfig = config;
        Outfits.RoleOutfitSetup.Complete(parts, roleController, model, role.ObjectName.Split('.')[0]);
        FaceJewelSetup.AddTo(parts, role.ObjectName);
        return (parts.Template, config);
    }
}
