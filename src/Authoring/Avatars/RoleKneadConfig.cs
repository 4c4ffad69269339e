using System.Text.Json;
using System.Text.Json.Serialization;
using Authoring.Procedural;
using Engine;
using OrvyAvatar;

namespace Authoring.Avatars;

/// <summary>
/// The knead configuration of a generated role: a face and a body area whose parts move the
/// generated skeleton's bones by ranges in proportion to the role's own bone lengths, so every
/// style shapes alike. Length parts move skeleton bones in the rig; parts that change the height
/// of the feet re-plant them; a shin length moves the shin's end with the foot; thickness parts
/// scale a bone and scale its child back so that the child keeps its size. Foot size makes the
/// foot longer and wider, never taller: the feet lock holds the toe joint, which stands above the
/// sole, and a foot scaled in height about the ankle would take its sole below the joint's plane.
/// The face's nose part names a bone the skeleton does not have (shaping skips it), so the
/// configuration shows a template may carry more than its model.
/// </summary>
public static class RoleKneadConfig
{
    /// <summary>The name of a role's configuration text in the model archive.</summary>
    public static string AssetName(string roleObjectName) => roleObjectName + ".knead";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The configuration text for <paramref name="skeleton"/> as a text asset named for the role.</summary>
    public static TextAsset Build(HumanoidSkeleton skeleton, string roleObjectName)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        return new TextAsset(Text(skeleton), AssetName(roleObjectName));
    }

    /// <summary>The configuration text for <paramref name="skeleton"/>.</summary>
    public static string Text(HumanoidSkeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        float Length(string bone) => skeleton.Bones[skeleton.IndexOf(bone)].LocalPosition.Length();
        float X(string bone) => skeleton.Bones[skeleton.IndexOf(bone)].LocalPosition.X;

        var face = new AreaKneadData
        {
            area = "face",
            part_data =
            [
                Part("faceshape_eye_size", "Eye size", Both("Eye", side => Scale(0.2f, 0.3f, Axes.XYZ))),
                Part("faceshape_eye_angle", "Eye angle", Both("Eye", side => Rotation("Z", side * 8f, side * 8f))),
                Part("faceshape_jaw_Ysize", "Jaw height", Bone("jaw", Position("Y", -0.2f * Length("jaw"), -0.2f * Length("jaw")), skeleton: true)),
                Part("faceshape_nose_size", "Nose size", Bone("nose", Scale(0.2f, 0.3f, Axes.XYZ))),
            ],
        };

        float thigh = Length("lShin"), shin = Length("lFoot"), upperArm = Length("lForeArm");
        var body = new AreaKneadData
        {
            area = "body",
            part_data =
            [
                Part("bodyshape_head_size", "Head size", Bone("head", Scale(0.15f, 0.35f, Axes.XYZ), camera: true)),
                Part("bodyshape_neck_Ysize", "Neck length", Bone("head", Position("Y", 0.4f * Length("head"), 0.6f * Length("head")), skeleton: true, camera: true)),
                Part("bodyshape_shoulder_Xsize", "Shoulder width", Both("Shldr", side => Position("X", 0.25f * X("rShldr") * side, 0.25f * X("rShldr") * side), skeleton: true)),
                Part("bodyshape_arm_Xsize", "Arm length", Both("ForeArm", side => Position("X", 0.15f * upperArm * side, 0.2f * upperArm * side), skeleton: true)),
                Part("bodyshape_arm_Zsize", "Arm depth", Both("Shldr", side => Scale(0.2f, 0.3f, Axes.Z, Children("ForeArm")))),
                Part("bodyshape_big_arm_Xsize", "Upper arm thickness", Both("Shldr", side => Scale(0.2f, 0.3f, Axes.YZ, Children("ForeArm")))),
                Part("bodyshape_lower_arm_Xsize", "Forearm thickness", Both("ForeArm", side => Scale(0.2f, 0.3f, Axes.YZ, Children("Hand")))),
                Part("bodyshape_hand_size", "Hand size", Both("Hand", side => Scale(0.2f, 0.25f, Axes.XYZ))),
                Part("bodyshape_waist_Ysize", "Waist length", Bone("Spine1", Position("Y", 0.3f * Length("Spine1"), 0.3f * Length("Spine1")), skeleton: true)),
                Part("bodyshape_pelvis_Xsize", "Pelvis width", Bone("Hips", Scale(0.1f, 0.2f, Axes.X, ["Spine", "lThigh", "rThigh"]))),
                Part("bodyshape_leg_Ysize", "Leg length",
                    [.. LegLength("Shin", 0.15f * thigh), .. ShinLength(0.15f * shin)]),
                Part("bodyshape_leg_XZsize", "Leg thickness", Both("Thigh", side => Scale(0.15f, 0.25f, Axes.XZ, Children("Shin")))),
                Part("bodyshape_foot_size", "Foot size", Both("Foot", side => Scale(0.15f, 0.25f, Axes.XZ), locks: true)),
                Part("bodyshape_big_leg_Ysize", "Thigh length", LegLength("Shin", 0.2f * thigh)),
                Part("bodyshape_big_leg_XZsize", "Thigh thickness", Both("Thigh", side => Scale(0.2f, 0.3f, Axes.XZ, Children("Shin")))),
                Part("bodyshape_lower_leg_Ysize", "Shin length", ShinLength(0.2f * shin)),
                Part("bodyshape_lower_leg_XZsize", "Shin thickness", Both("Shin", side => Scale(0.2f, 0.3f, Axes.XZ, Children("Foot")))),
            ],
        };

        return JsonSerializer.Serialize(new KneadProfileData { ProfileData = [face, body] }, Options);
    }

    private enum Axes
    {
        X,
        Z,
        YZ,
        XZ,
        XYZ,
    }

    /// <summary>Child names without their side prefix; <see cref="Both"/> adds the side.</summary>
    private static List<string> Children(string bone) => [bone];

    private static PartData Part(string key, string name, List<InfluenceBones> bones) => new() { part_key = key, part_name = name, influence_bones = bones };

    private static List<InfluenceBones> Bone(string name, BoneParams parameters, bool skeleton = false, bool locks = false, bool camera = false) =>
        [new InfluenceBones { bone_name = name, bone_params = parameters, skeleton_bone = skeleton, lock_position = locks, camera_fit = camera }];

    /// <summary>The left and right bone of that name; <paramref name="parameters"/> hears -1 for the left side and +1 for the right.</summary>
    private static List<InfluenceBones> Both(string name, Func<float, BoneParams> parameters, bool skeleton = false, bool locks = false) =>
        [
            .. Bone("l" + name, Children(parameters, -1f, "l"), skeleton, locks),
            .. Bone("r" + name, Children(parameters, 1f, "r"), skeleton, locks),
        ];

    /// <summary>Gives the side's prefix to the child names a scale entry compensates.</summary>
    private static BoneParams Children(Func<float, BoneParams> parameters, float side, string prefix)
    {
        var p = parameters(side);
        if (p.scale is { } scale)
        {
            p.scale = [.. scale.Select(k => k with { irrelevant_child_bones = k.irrelevant_child_bones?.Select(c => prefix + c).ToList() })];
        }

        return p;
    }

    /// <summary>A leg length part on both legs: the child bone moves down (its local y is negative), and the feet are re-planted.</summary>
    private static List<InfluenceBones> LegLength(string child, float range) =>
        Both(child, _ => Position("Y", -range, -range), skeleton: true, locks: true);

    /// <summary>
    /// The shin's length: the foot moves along the shin and the shin's end ("lAnkle", "rAnkle") with
    /// it by the same range, so the skin the generated body shares between the shin and its end
    /// stretches or shrinks with the shin. The end is no bone of the human map and no clip keys it,
    /// so the animator leaves its node where shaping puts it and it needs no rest pose of its own;
    /// the foot's entry re-plants the feet.
    /// </summary>
    private static List<InfluenceBones> ShinLength(float range) =>
        [.. LegLength("Foot", range), .. Both("Ankle", _ => Position("Y", -range, -range))];

    private static BoneParams Position(string axis, float min, float max) => new() { position = [new KOffset { axis = axis, min = min, max = max }] };

    private static BoneParams Rotation(string axis, float min, float max) => new() { rotation = [new KOffset { axis = axis, min = min, max = max }] };

    private static BoneParams Scale(float min, float max, Axes axes, List<string>? children = null)
    {
        string[] names = axes switch
        {
            Axes.X => ["X"],
            Axes.Z => ["Z"],
            Axes.YZ => ["Y", "Z"],
            Axes.XZ => ["X", "Z"],
            _ => ["X", "Y", "Z"],
        };
        return new() { scale = [.. names.Select(a => new KOffset { axis = a, min = min, max = max, irrelevant_child_bones = children })] };
    }
}
