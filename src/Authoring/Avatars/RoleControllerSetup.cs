using Authoring.Procedural;

using OrvyAvatar;

namespace Authoring.Avatars;

/// <summary>
/// Puts the avatar controller and the animation part on a role template, with the editor data a
/// role needs: style and type from the character, every part enabled, the head and eyelash meshes
/// as expression objects, the base data (role, meshes, material names), the skeleton root, and the
/// idle, neutral-face and tongue clips.
/// </summary>
public static class RoleControllerSetup
{
    /// <summary>Adds both components to the role object of <paramref name="parts"/>.</summary>
    public static OrvyAvatarController Add(HumanoidAdapter.RoleParts parts, HumanoidParameters character, AvatarClips clips)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(clips);
        var animation = parts.Role.AddComponent<AvatarAnimatorController>();
        animation.DefaultAnimation = clips.Idle();
        animation.CrossFaceAnimation = clips.NeutralFace();
        animation.TongueAnimation = clips.Tongue();

        var controller = parts.Role.AddComponent<OrvyAvatarController>();
        controller.avatarStyle = StyleOf(character.Style);
        controller.avatarType = character.Type == HumanoidType.Man ? AvatarType.Man : AvatarType.Woman;
        controller.enableMakeup = controller.enableExpress = controller.enableDeformation = true;
        controller.ExpressionObjects = [parts.Head.SceneObject, parts.Eyelash.SceneObject];
        controller._rootBone = parts.Role.Transform.Find("Root")?.SceneObject;
        controller._baseInfo = new AvatarBaseInfo
        {
            wholeRole = parts.Role,
            bodyMesh = parts.Body,
            headMesh = parts.Head,
            eyelashMesh = parts.Eyelash,
            bodyMaterialName = parts.Body.SharedMaterial?.Name,
            faceMaterialName = parts.Head.SharedMaterial?.Name,
            eyelashMaterialName = parts.Eyelash.SharedMaterial?.Name,
        };
        return controller;
    }

    /// <summary>The avatar style a character is drawn in.</summary>
    public static AvatarStyle StyleOf(HumanoidStyle style) => style switch
    {
        HumanoidStyle.Realistic => AvatarStyle.SimulatorAvatar,
        HumanoidStyle.Cartoon => AvatarStyle.QAvatar,
        _ => AvatarStyle.MangaAvatar,
    };
}
