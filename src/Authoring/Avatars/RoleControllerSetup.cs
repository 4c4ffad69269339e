using Authoring.Procedural;

using OrvyAvatar;

namespace Authoring.Avatars;

/// <summary>
/// Puts the avatar controller and the animation part on a role template, with the editor data a
/// role needs: style and type from the character, every part enabled, the head and eyelash meshes
/// as expression objects, the base data (role, meshes, material names, the bone of every body part
/// a camera motion can be aligned to), the skeleton root, and the idle, neutral-face and tongue clips.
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
            baseSkeleton = BaseSkeleton(parts.Bones),
        };
        return controller;
    }

    /// <summary>The bone of the generated skeleton that stands for each body part a camera motion can be aligned to.</summary>
    public static IReadOnlyDictionary<AvatarPart, string> PartBones { get; } = new Dictionary<AvatarPart, string>
    {
        [AvatarPart.Head] = "head",
        [AvatarPart.Neck] = "neckUpper",
        [AvatarPart.Chest] = "Chest",
        [AvatarPart.Waist] = "Spine",
        [AvatarPart.Pygal] = "Hips",
        [AvatarPart.LeftThigh] = "lThigh",
        [AvatarPart.LeftKnee] = "lShin",
        [AvatarPart.LeftShank] = "lShin",
        [AvatarPart.LeftSole] = "lFoot",
        [AvatarPart.RightThigh] = "rThigh",
        [AvatarPart.RightKnee] = "rShin",
        [AvatarPart.RightShank] = "rShin",
        [AvatarPart.RightSole] = "rFoot",
        [AvatarPart.LeftShoulder] = "lShldr",
        [AvatarPart.RightShoulder] = "rShldr",
        [AvatarPart.LeftArm] = "lForeArm",
        [AvatarPart.RightArm] = "rForeArm",
        [AvatarPart.LeftHand] = "lHand",
        [AvatarPart.RightHand] = "rHand",
    };

    private static List<BaseSkeleton> BaseSkeleton(Engine.Transform[] bones) =>
        Enum.GetValues<AvatarPart>()
            .Select(part => new BaseSkeleton
            {
                part = part,
                bone = bones.FirstOrDefault(b => b.Name == PartBones[part])
                    ?? throw new InvalidOperationException("The skeleton has no bone \"" + PartBones[part] + "\" for " + part + "."),
            })
            .ToList();

    /// <summary>The avatar style a character is drawn in.</summary>
    public static AvatarStyle StyleOf(HumanoidStyle style) => style switch
    {
        HumanoidStyle.Realistic => AvatarStyle.SimulatorAvatar,
        HumanoidStyle.Cartoon => AvatarStyle.QAvatar,
        _ => AvatarStyle.MangaAvatar,
    };
}
