using System.Numerics;
using Engine;
using Engine.Animation;
using OrvyAvatar;

namespace Avatar.Tests.Shaping;

/// <summary>
/// A small shaped role: "Root/Hips" with a spine, head and jaw above and one leg down to "rToe",
/// a humanoid rig over it (the template's, shared), and a configuration that exercises every
/// kind of entry: leg parts that lock the feet and move the rig, a scale part with a
/// compensated child, a rotation part, two parts on one axis, a key in both areas, an unknown
/// axis and a missing bone.
/// </summary>
internal static class ShapingRole
{
    public const float HipsY = 1f;
    public const float ShinY = -0.45f;

    public const string Config = """
    {"ProfileData":[
      {"area":"face","part_data":[
        {"part_name":"jaw","part_key":"faceshape_jaw_size","influence_bones":[
          {"bone_name":"jaw","bone_params":{"scale":[{"axis":"X","min":0.2,"max":0.5}]}}]},
        {"part_name":"turn","part_key":"faceshape_head_turn","influence_bones":[
          {"bone_name":"head","bone_params":{"rotation":[{"axis":"Y","min":10,"max":20}]}}]},
        {"part_name":"shared","part_key":"shared_key","influence_bones":[
          {"bone_name":"jaw","bone_params":{"position":[{"axis":"Z","min":0.1,"max":0.1}]}}]}]},
      {"area":"body","part_data":[
        {"part_name":"leg","part_key":"bodyshape_leg_Ysize","influence_bones":[
          {"bone_name":"rShin","skeleton_bone":true,"lock_position":true,"bone_params":{"position":[{"axis":"Y","min":-0.05,"max":-0.05}]}}]},
        {"part_name":"thigh","part_key":"bodyshape_big_leg_Ysize","influence_bones":[
          {"bone_name":"rShin","skeleton_bone":true,"lock_position":true,"bone_params":{"position":[{"axis":"Y","min":-0.1,"max":-0.1}]}}]},
        {"part_name":"head","part_key":"bodyshape_head_size","influence_bones":[
          {"bone_name":"head","camera_fit":true,"bone_params":{"scale":[
            {"axis":"X","min":0.2,"max":0.5,"irrelevant_child_bones":["jaw","NoSuchChild"]},
            {"axis":"Y","min":0.2,"max":0.5},{"axis":"Z","min":0.2,"max":0.5}]}}]},
        {"part_name":"odd","part_key":"bodyshape_odd","influence_bones":[
          {"bone_name":"Spine","bone_params":{"position":[{"axis":"W","min":1,"max":1}],"scale":[{"axis":"x","min":1,"max":1}]}},
          {"bone_name":"NoSuchBone","lock_position":true,"bone_params":{"position":[{"axis":"Y","min":1,"max":1}]}}]},
        {"part_name":"shared","part_key":"shared_key","influence_bones":[
          {"bone_name":"Spine","bone_params":{"position":[{"axis":"X","min":0.1,"max":0.1}]}}]}]},
      {"area":"tail","part_data":[{"part_key":"tail_size","influence_bones":[{"bone_name":"Spine"}]}]}
    ]}
    """;

    /// <summary>A role object with the tree and the template's rig; the shaping part is added (and configured) by the caller.</summary>
    public static (SceneObject Role, Animator Animator, Rig TemplateRig) Create(string name = "shaped", AnimatorControllerBase? controller = null)
    {
        var role = new SceneObject(name);
        var root = Node("Root", role.Transform, Vector3.Zero);
        var hips = Node("Hips", root, new Vector3(0f, HipsY, 0f));
        var spine = Node("Spine", hips, new Vector3(0f, 0.3f, 0f));
        var head = Node("head", spine, new Vector3(0f, 0.4f, 0f));
        Node("jaw", head, new Vector3(0f, -0.05f, 0.05f));
        var thigh = Node("rThigh", hips, new Vector3(0.1f, -0.05f, 0f));
        var shin = Node("rShin", thigh, new Vector3(0f, ShinY, 0f));
        var foot = Node("rFoot", shin, new Vector3(0f, -0.45f, 0f));
        Node("rToe", foot, new Vector3(0f, -0.05f, 0.1f));

        var skeleton = new List<SkeletonBone>();
        Collect(root, role.Name, skeleton);
        HumanBoneMapping[] human =
        [
            new(HumanBone.Hips, "Hips"), new(HumanBone.Spine, "Spine"), new(HumanBone.Head, "head"), new(HumanBone.Jaw, "jaw"),
            new(HumanBone.RightUpperLeg, "rThigh"), new(HumanBone.RightLowerLeg, "rShin"), new(HumanBone.RightFoot, "rFoot"), new(HumanBone.RightToes, "rToe"),
        ];
        var rig = Rig.Build(role, new RigDescription([.. skeleton], human));
        var animator = role.AddComponent<Animator>();
        animator.Rig = rig;
        animator.Controller = controller;
        return (role, animator, rig);
    }

    /// <summary>The fixture role with its shaping part configured by <see cref="Config"/>.</summary>
    public static (OrvyAvatarDeformation Shaping, Animator Animator, Rig TemplateRig) Shaped(string name = "shaped", AnimatorControllerBase? controller = null)
    {
        var (role, animator, rig) = Create(name, controller);
        var shaping = role.AddComponent<OrvyAvatarDeformation>();
        shaping.InitDeformation(Config, null);
        return (shaping, animator, rig);
    }

    public static Transform Find(this OrvyAvatarDeformation shaping, string name) => shaping.AvatarBoneDic![name];

    private static Transform Node(string name, Transform parent, Vector3 position)
    {
        var node = new SceneObject(name).Transform;
        node.SetParent(parent, false);
        node.LocalPosition = position;
        return node;
    }

    private static void Collect(Transform node, string parent, List<SkeletonBone> skeleton)
    {
        skeleton.Add(new SkeletonBone(node.Name, parent, node.LocalPosition, node.LocalRotation, node.LocalScale));
        foreach (var child in node.Children)
        {
            Collect(child, node.Name, skeleton);
        }
    }
}
