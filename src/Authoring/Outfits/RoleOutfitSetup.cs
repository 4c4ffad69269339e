using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;

using Engine.Cloth;

using OrvyAvatar;

namespace Authoring.Outfits;

/// <summary>
/// Completes a role template's outfit data: the eye material, lip mask and lip colour of its base
/// data; on the cartoon and comic styles a default outfit (a plain top and trousers) and cloth
/// colliders on the hips and thighs, which skirts' cloths are kept out of.
/// </summary>
public static class RoleOutfitSetup
{
    /// <summary>Completes the base data of <paramref name="controller"/>, built from <paramref name="model"/>.</summary>
    public static void Complete(HumanoidAdapter.RoleParts parts, OrvyAvatarController controller, HumanoidModel model, string roleName)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(model);
        var info = controller._baseInfo ??= new AvatarBaseInfo();
        info.eyeMaterialName = HumanoidModel.EyeMaterialName;
        info.lipMask = parts.Textures.GetValueOrDefault("ORVYQ_LipMask");
        var lip = model.Parameters.LipColor;
        info.lipColor = new Engine.Color(HumanoidAdapter.ToLinear(lip.X), HumanoidAdapter.ToLinear(lip.Y), HumanoidAdapter.ToLinear(lip.Z), 1f);
        if (model.Parameters.Style == HumanoidStyle.Realistic)
        {
            return;
        }

        info.defaultMakeup =
        [
            Garments.Top(model, OutfitPackages.DefaultTop(roleName), new Vector3(0.92f, 0.92f, 0.88f), 0f),
            Garments.Trousers(model, OutfitPackages.DefaultTrousers(roleName), new Vector3(0.3f, 0.35f, 0.5f)),
        ];
        AddColliders(parts, model);
    }

    private static void AddColliders(HumanoidAdapter.RoleParts parts, HumanoidModel model)
    {
        var skeleton = model.Skeleton;
        var bones = parts.Bones;
        var hips = bones[skeleton.IndexOf("Hips")];
        var hipCentre = skeleton.RestPosition(skeleton.IndexOf("Hips"));
        var sphere = hips.SceneObject.AddComponent<ClothSphereCollider>();
        sphere.radius = GarmentMesh.Fit(model.Body, skeleton, hipCentre, Vector3.UnitY, ["Hips"], 0.03f, 0f, 0.12f) * 0.9f;
        foreach (var side in new[] { "l", "r" })
        {
            var (top, knee, radius) = ThighCollider(model, side);
            var capsule = bones[skeleton.IndexOf(side + "Thigh")].SceneObject.AddComponent<ClothCapsuleCollider>();
            capsule.direction = 1;
            capsule.center = (knee - top) * 0.5f;
            capsule.height = Vector3.Distance(top, knee);
            capsule.radius = radius;
        }
    }

    /// <summary>The rest placement of a thigh's cloth collider ("l" or "r"): a segment from the thigh's top to the knee, swept by the radius.</summary>
    public static (Vector3 Top, Vector3 Knee, float Radius) ThighCollider(HumanoidModel model, string side)
    {
        ArgumentNullException.ThrowIfNull(model);
        var skeleton = model.Skeleton;
        var top = skeleton.RestPosition(skeleton.IndexOf(side + "Thigh"));
        var knee = skeleton.RestPosition(skeleton.IndexOf(side + "Shin"));
        return (top, knee, GarmentMesh.Fit(model.Body, skeleton, Vector3.Lerp(top, knee, 0.3f), knee - top, [side + "Thigh"], 0.04f, 0f, 0.06f));
    }
}
