using Authoring.Avatars;
using Authoring.Procedural;

using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Authoring.Content;

/// <summary>
/// The sample role of the face-mask room template: the realistic woman's skeleton and head, drawn
/// in plain colours, whose head carries a <see cref="FaceBikiniComputer"/>. The head node sits two
/// levels below the room template's root, so the fitting finds the room camera built under that
/// root.
/// </summary>
public static class FaceMaskSampleRole
{
    public const string RoleName = "SampleRole";

    /// <summary>Adds the sample role below the root of <paramref name="room"/> and gives the template back.</summary>
    public static Template AddTo(Template room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var character = RoleModel.Find("girl.template")!.Parameters with { TextureSize = 16 };
        var model = HumanoidBuilder.Build(character);
        var role = SceneObject.CreateDetached(RoleName);
        role.Transform.SetParent(room.Root.Transform, keepWorld: false);

        var bones = new Transform[model.Skeleton.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var data = model.Skeleton.Bones[i];
            var bone = SceneObject.CreateDetached(data.Name).Transform;
            bone.SetParent(data.Parent < 0 ? role.Transform : bones[data.Parent], keepWorld: false);
            bone.LocalPosition = data.LocalPosition;
            bone.LocalRotation = data.LocalRotation;
            bones[i] = bone;
        }

        var head = SceneObject.CreateDetached(model.Head.Name);
        head.Transform.SetParent(role.Transform, keepWorld: false);
        var renderer = head.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = HumanoidAdapter.ToMesh(model.Head, model.Skeleton);
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterials = model.Head.MaterialNames.Select(n => (Material?)Plain(n)).ToArray();
        head.AddComponent<FaceBikiniComputer>();
        return room;
    }

    private static Material Plain(string name)
    {
        var (r, g, b) = name switch
        {
            HumanoidModel.EyeMaterialName => (0.15f, 0.15f, 0.18f),
            HumanoidModel.MouthMaterialName => (0.6f, 0.2f, 0.25f),
            _ => (0.93f, 0.78f, 0.68f),
        };
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, "SampleRole_" + name);
        material.SetColor(Material.ColorProperty, new Color(HumanoidAdapter.ToLinear(r), HumanoidAdapter.ToLinear(g), HumanoidAdapter.ToLinear(b), 1f));
        return material;
    }
}
