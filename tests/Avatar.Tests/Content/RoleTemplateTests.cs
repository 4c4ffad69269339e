/*
 * Loads each role listed in `RoleModel.All` through the resource provider and checks that the
 * instantiated copy is complete: hierarchy, skinning, humanoid map, materials, face shapes and,
 * for one role, idle motion. The constructor resets the static world and resources before each
 * case, and `Dispose` releases them again. `Load` turns an object name into a live role by way of
 * the fixture's path. `Renderer` then finds a mesh node by name, while `Descendant` searches the
 * whole tree, because bones lie at varying depths.
 */
using System.Numerics;

using Authoring.Avatars;
using Authoring.Procedural;

using Engine;
using Engine.Animation;
using Engine.Rendering;

using OrvyPackage;

namespace Avatar.Tests.Content;

[Collection(ContentCollection.Name)]
public sealed class RoleTemplateTests : IDisposable
{
    /// <summary>
    /// Presence of each name is checked on the skin material; only `_LipTex` must also hold a
    /// texture.
    /// </summary>
    private static readonly string[] FaceProperties = ["_MainTex", "_MakeupTex", "_Color", "_LipTex", "_LipBaseColor", "_BaseColor", "_SmoothnessLip"];

    private readonly ContentFixture _content;

    /// <summary>
    /// xUnit builds a new instance for every case, so this runs before each one and no case depends
    /// on what an earlier one left loaded.
    /// </summary>
    public RoleTemplateTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
    }

    /// <summary>
    /// MemberData needs a public static member. A role added to `RoleModel.All` joins the theories
    /// without an edit here.
    /// </summary>
    public static TheoryData<string> Models() => [.. RoleModel.All.Select(m => m.ObjectName)];

    public void Dispose() => OrvyResources.ReleaseResources();

    [Theory]
    [MemberData(nameof(Models))]
    public void A_role_template_loads_through_the_model_loader_and_its_copy_is_skinned_to_its_own_bones(string objectName)
    {
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(objectName));

        Assert.NotNull(template);
        var role = template.Instantiate();
        var root = role.Transform.Find("Root");
        Assert.NotNull(root);
        Assert.Same(role.Transform, root.Parent);
        foreach (string bone in new[] { "Hips", "neckLower", "neckUpper", "head", "jaw", "lCollar", "rToe", "lIndex3" })
        {
            // `Assert.True` with a message is used so that a failure names the missing bone.
            Assert.True(Descendant(root, bone) is not null, bone + " is missing");
        }
        foreach (var renderer in role.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            Assert.Same(role.Transform, renderer.Transform.Parent);
            Assert.NotEmpty(renderer.Bones);
            // A bone that still belonged to the template would leave the mesh still while the copy
            // moves, so each must lie under this copy's own Root.
            Assert.All(renderer.Bones, b => Assert.True(b is not null && b.IsChildOf(root), renderer.Name + " is bound outside the copy"));
            // Skinning pairs bone i with bind pose i, so the lengths have to agree.
            Assert.Equal(renderer.SharedMesh!.BindPoses.Length, renderer.Bones.Length);
        }

        var animator = role.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.True(animator.IsHuman);
        // Identity is compared, not the name: the humanoid map must return this copy's transform.
        Assert.Same(Descendant(root, "head"), animator.GetBoneTransform(HumanBone.Head));
        Assert.Same(Descendant(root, "lIndex1"), animator.GetBoneTransform(HumanBone.LeftIndexProximal));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Meshes_and_materials_carry_the_names_and_properties_the_runtime_looks_for(string objectName)
    {
        var role = Load(objectName);
        bool realistic = RoleModel.Find(objectName)!.Parameters.Style == HumanoidStyle.Realistic;

        var body = Renderer(role, "ORVYQ_Body_Mesh");
        Assert.Equal(20, body.SharedMesh!.SubMeshCount);
        Assert.Equal(20, body.SharedMaterials.Length);
        Assert.All(body.SharedMaterials, m => Assert.Contains("qhuman_body", m!.Name, StringComparison.Ordinal));

        // The head node is named by style, so the lookup has to branch before the shared checks.
        var head = Renderer(role, realistic ? "ORVY_Shape" : "ORVYQ_Head");
        // Fails on two skin materials as well as on none, and returns the one match.
        var face = Assert.Single(head.SharedMaterials, m => m!.Name.Contains("Skin", StringComparison.Ordinal))!;
        Assert.All(FaceProperties, p => Assert.True(face.HasProperty(p), p));
        Assert.NotNull(face.GetTexture("_LipTex"));
        Assert.Contains(head.SharedMaterials, m => m!.Name == HumanoidModel.EyeMaterialName && m.HasProperty("_MainTex") && m.MainTexture is not null);

        var lashes = Renderer(role, HumanoidModel.EyelashNodeName);
        Assert.True(lashes.SharedMaterial!.HasProperty("_BaseMap"));
        Assert.NotNull(lashes.SharedMaterial.GetTexture("_BaseMap"));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_face_channel_has_a_moving_shape_on_the_head_mesh(string objectName)
    {
        var role = Load(objectName);
        var head = role.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.Name is "ORVYQ_Head" or "ORVY_Shape");
        var mesh = head.SharedMesh!;
        // Position i here is blend shape index i, which lets the `FindIndex` result below go
        // straight back to the mesh.
        var names = Enumerable.Range(0, mesh.BlendShapeCount).Select(mesh.GetBlendShapeName).ToArray();

        foreach (string channel in FaceChannels.Names)
        {
            // A substring match that ignores case, so prefixes on shape names are accepted; if
            // several shapes contain the channel, the first is tested.
            int shape = Array.FindIndex(names, n => n.Contains(channel, StringComparison.OrdinalIgnoreCase));
            Assert.True(shape >= 0, channel + " has no shape");
            // Frames count from 0, so this takes the last one. Its largest vertex offset must
            // exceed 1e-4, which rejects a shape that exists but is flat.
            var frame = mesh.GetBlendShapeFrame(shape, mesh.GetBlendShapeFrameCount(shape) - 1);
            Assert.True(frame.DeltaVertices.Max(d => d.Length()) > 1e-4f, channel + " moves nothing");
        }
    }

    [Fact]
    public void A_copied_role_idles_with_its_arms_down_and_keeps_breathing()
    {
        var role = Load("Girl.template");
        var arm = Descendant(role.Transform, "lShldr")!;
        var chest = Descendant(role.Transform, "Chest")!;

        // One frame runs before sampling so that the animator has posed the bones; the 60 frames
        // after it cover two seconds.
        World.Step(1f / 30f);
        var armAtStart = arm.Rotation;
        var chestAtStart = chest.LocalRotation;
        for (int i = 0; i < 60; i++)
        {
            World.Step(1f / 30f);
        }

        // Rest is a T-pose: the hand would be level with the shoulder.
        Assert.True(arm.TransformDirection(-Vector3.UnitX).Y < -0.8f, "the arm is not down");
        Assert.NotEqual(chestAtStart, chest.LocalRotation);
        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // 0.99 lets the arm sway by about 16 degrees.
        Assert.True(Quaternion.Dot(armAtStart, arm.Rotation) > 0.99f);
    }

    private SceneObject Load(string objectName) =>
        OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(objectName))!.Instantiate();

    private static SkinnedMeshRenderer Renderer(SceneObject role, string node) =>
        role.Transform.Find(node)?.GetComponent<SkinnedMeshRenderer>() ?? throw new Xunit.Sdk.XunitException("no renderer on " + node);

    /// <summary>
    /// Depth first, starting with `t` itself; the first match in child order wins, and null means
    /// no node has the name.
    /// </summary>
    private static Transform? Descendant(Transform t, string name)
    {
        if (t.Name == name)
        {
            return t;
        }
        foreach (var child in t.Children)
        {
            if (Descendant(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
