/*
 * Loads the built templates by name through Resources and checks their parts, either on the
 * template's Root or on an instance of it. The constructor points Resources at the fixture's
 * content, and Dispose takes that back. Two tests reach further: one compares the tool scenes with
 * the role archive, and one parses the boot scene's text with Resources.Load resolving its assets.
 */
using System.Numerics;

using Authoring.Avatars;
using Authoring.Content;
using Authoring.DevTools;
using Authoring.Procedural;

using Engine;
using Engine.Rendering;
using Engine.Serialization;

using OpvCore;

using OrvyPackage;

namespace Avatar.Tests.Content;

[Collection(ContentCollection.Name)]
public sealed class ResourceTemplateTests : IDisposable
{
    private readonly ContentFixture _content;

    public ResourceTemplateTests(ContentFixture content)
    {
        _content = content;
        ContentState.ServeResources(content.Root);
    }

    public void Dispose() => ContentState.StopServingResources();

    [Fact]
    public void Every_room_template_loads_by_name_and_instantiates()
    {
        foreach (string name in ResourceTemplatesBuilder.Names.Append("RoomManager"))
        {
            var template = Resources.Load<Template>(name);
            Assert.True(template is not null, name + " is missing");
            // An instance carries its template's name with "(Clone)" added, so the suffix is
            // removed before comparing.
            Assert.Equal(name, template.Instantiate().Name.Replace("(Clone)", "", StringComparison.Ordinal));
        }
        Assert.NotNull(Resources.Load<Template>("Room")!.Root.GetComponentInChildren<Light>(includeInactive: true));
        Assert.NotNull(Resources.Load<Template>("FPSCanvas")!.Root.Transform.Find("fps")?.GetComponent<Engine.UI.Text>());
        // A missing child or component makes the whole chain null, which Assert.True rejects just
        // as it rejects false.
        Assert.True(Resources.Load<Template>("EventHandle")!.Root.Transform.Find("EventImage")?.GetComponent<Engine.UI.Image>()?.RaycastTarget);
    }

    [Fact]
    public void The_shadow_floor_is_a_translucent_disc_that_fades_towards_its_rim()
    {
        var floor = Resources.Load<Template>("ShadowFloor")!.Instantiate();
        var renderer = floor.GetComponentInChildren<MeshRenderer>()!;
        var material = renderer.SharedMaterial!;

        Assert.Equal(BlendMode.AlphaBlend, material.Shader.Blend);
        Assert.InRange(material.GetColor(Material.ColorProperty).A, 0.1f, 0.9f);
        Assert.True(material.GetFloat("_Softness") > 0.5f);
        var mesh = renderer.GetComponent<MeshFilter>()!.SharedMesh!;
        // The vertices must lie in the plane Y = 0 and within the shadow radius of the origin; the
        // small tolerances absorb rounding.
        Assert.All(mesh.Vertices, v => Assert.True(MathF.Abs(v.Y) < 1e-6f && new Vector2(v.X, v.Z).Length() <= ResourceTemplatesBuilder.ShadowRadius + 1e-4f));
    }

    [Fact]
    public void The_room_camera_faces_the_character_and_the_record_camera_waits_to_be_asked()
    {
        var room = Resources.Load<Template>("AvatarCamera")!.Instantiate();
        var camera = room.GetComponent<Camera>()!;
        Assert.True(camera.Transform.Position.Z > 1f);
        // The dot product of two unit vectors is the cosine of their angle, so above 0.95 the
        // camera may tilt about 18 degrees at most from looking straight down negative Z.
        Assert.True(Vector3.Dot(camera.Transform.Forward, -Vector3.UnitZ) > 0.95f);
        Assert.Equal(AvatarCameraSetup.Default.FieldOfView, camera.FieldOfView);
        var setups = room.GetComponent<OrvyAvatar.OrvyAvatarCamera>()!.AlignItems;
        // Compares the sequence, so the order of the set-ups is fixed as well as their names.
        Assert.Equal(["Default", "FullBody", "HalfBody", "Face", "whole", "half", "head", "waist", "head_global", "whole2"], setups.Select(s => s.IDName));
        Assert.Equal("Default", Assert.Single(setups, s => s.IsDefualt).IDName);
        var face = Assert.Single(setups, s => s.IDName == "Face");
        Assert.True(face.isBoneSetup);
        Assert.Equal(("Face", "head"), (face.IDName, face.NodeName));
        // Looks up each set-up's definition by name; Single throws if a name is undefined or
        // defined twice.
        Assert.All(setups, s => Assert.Equal(AvatarCameraSetup.All.Single(a => a.IDName == s.IDName).FieldOfView, s.ViewDictance));

        var record = Resources.Load<Template>("RecordCamera")!.Instantiate().GetComponent<Camera>()!;
        Assert.False(record.Enabled);
        Assert.Equal(0f, record.BackgroundColor.A);
    }

    [Theory]
    [InlineData(DevToolsContentBuilder.CameraToolsScene)]
    [InlineData(DevToolsContentBuilder.MeshToolsScene)]
    public void A_tool_scene_shows_the_girl_in_the_textures_of_her_role_template(string sceneName)
    {
        var scene = Resources.Load<Template>(sceneName)!.Root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // The role template from the model archive is the reference that the scene's copy is
        // measured against.
        var role = AssetArchive.LoadFromFile(_content.Root + "/" + RoleModel.ArchivePath)!.LoadAsset<Template>("Girl.template")!.Root;

        // Brows, lashes and the mouth are painted into these textures; smaller copies lose them.
        foreach (string node in new[] { HumanoidModel.BodyNodeName, HumanoidModel.CartoonHeadNodeName, HumanoidModel.EyelashNodeName })
        {
            var shown = Assert.Single(scene, r => r.Name == node);
            var template = Assert.Single(role.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true), r => r.Name == node);
            // Must come before the loop: Zip stops at the shorter array, so a missing material
            // would otherwise go unnoticed.
            Assert.Equal(template.SharedMaterials.Length, shown.SharedMaterials.Length);
            foreach (var (expected, actual) in template.SharedMaterials.Zip(shown.SharedMaterials))
            {
                Assert.Equal(expected!.Name, actual!.Name);
                // Properties with no texture, or with one that is not a Texture2D, are passed
                // over, since just a Texture2D is compared by its pixels here.
                foreach (var (property, texture) in expected.Textures.Where(t => t.Value is Texture2D))
                {
                    var want = (Texture2D)texture!;
                    var got = Assert.IsType<Texture2D>(actual.GetTexture(property));
                    Assert.Equal((want.Name, want.Width, want.Height), (got.Name, got.Width, got.Height));
                    // Equal names and sizes do not prove equal pictures, so the raw pixel data is
                    // compared too.
                    Assert.True(want.GetRawData().SequenceEqual(got.GetRawData()), sceneName + ": " + actual.Name + "." + property + " is painted otherwise than the template's");
                }
            }
        }
    }

    [Fact]
    public void The_boot_scene_holds_the_engine_root_with_the_profile_of_the_runtime_version()
    {
        string text = File.ReadAllText(Path.Combine(_content.Root, BootSceneBuilder.RelativePath));
        // The resolver is static, so it is set just for this load and cleared in the finally block
        // even when an assertion throws; otherwise later scene loads would still go through
        // Resources.
        SceneLoader.AssetResolver = Resources.Load;
        try
        {
            var scene = SceneLoader.LoadFromText(text);

            var node = Assert.Single(scene.GetRootObjects(), o => o.Name == OrvyAvatarEngineRoot.NodeName);
            var root = node.GetComponent<OrvyAvatarEngineRoot>();
            Assert.NotNull(root);
            Assert.Equal("1.6", root.AvatarSDKProfile?.CurrentSDKVersion);
        }
        finally
        {
            SceneLoader.AssetResolver = null;
        }
    }
}
