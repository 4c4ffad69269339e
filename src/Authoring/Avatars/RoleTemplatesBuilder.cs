using Authoring.Content;
using Authoring.Procedural;

using Engine.Animation;

namespace Authoring.Avatars;

/// <summary>
/// Writes the role model archive (<see cref="RoleModel.ArchivePath"/>): one template per
/// <see cref="RoleModel"/>, each with its avatar controller and animation part (see
/// <see cref="RoleControllerSetup"/>), all sharing the role animator's controller, plus the idle, neutral-face
/// and tongue clips under their own names for the parts that are handed them.
/// </summary>
public sealed class RoleTemplatesBuilder : IContentBuilder
{
    public string Name => "role templates";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var writer = context.Archive(RoleModel.ArchivePath);
        AnimatorController? controller = null;
        AvatarClips? clips = null;
        foreach (var role in RoleModel.All)
        {
            var model = HumanoidBuilder.Build(role.Parameters);
            if (controller is null)
            {
                clips = new AvatarClips(model.Skeleton);
                controller = AvatarAnimator.Build(clips, model.Skeleton);
            }
            var parts = HumanoidAdapter.Build(model, role.ObjectName, controller);
            var roleController = RoleControllerSetup.Add(parts, role.Parameters, clips!);
            roleController.deformationConfig = RoleKneadConfig.Build(model.Skeleton, role.ObjectName);
            writer.Add(roleController.deformationConfig, roleController.deformationConfig.Name);
            Outfits.RoleOutfitSetup.Complete(parts, roleController, model, role.ObjectName.Split('.')[0]);
            FaceJewelSetup.AddTo(parts, role.ObjectName);
            writer.Add(parts.Template, role.ObjectName);
        }
        writer.Add(controller!, AvatarAnimator.ControllerName);
        writer.Add(clips!.Tongue(), AvatarClips.TongueClip);
        writer.Add(clips.NeutralFace(), AvatarClips.NeutralFaceClip);
    }
}
