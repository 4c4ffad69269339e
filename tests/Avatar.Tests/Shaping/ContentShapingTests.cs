using Authoring.Avatars;
using Avatar.Tests.Content;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Shaping;

/// <summary>The content's role templates shape: their configuration, the samples, the feet after a set.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContentShapingTests : IDisposable
{
    private static readonly string[] SampleBodyKeys =
    [
        "bodyshape_head_size", "bodyshape_neck_Ysize", "bodyshape_shoulder_Xsize", "bodyshape_arm_Xsize", "bodyshape_arm_Zsize",
        "bodyshape_hand_size", "bodyshape_big_arm_Xsize", "bodyshape_lower_arm_Xsize", "bodyshape_waist_Ysize", "bodyshape_pelvis_Xsize",
        "bodyshape_leg_Ysize", "bodyshape_leg_XZsize", "bodyshape_foot_size", "bodyshape_big_leg_Ysize", "bodyshape_big_leg_XZsize",
        "bodyshape_lower_leg_Ysize", "bodyshape_lower_leg_XZsize",
    ];

    private readonly ContentFixture _content;

    public ContentShapingTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
    }

    public void Dispose() => OrvyResources.ReleaseResources();

    public static TheoryData<string> Models() => [.. RoleModel.All.Select(m => m.ObjectName)];

    private static string Sample(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Samples", name));

    private (SceneObject Role, OrvyAvatarController Controller, OrvyAvatarDeformation Shaping) Enter(string model, float x)
    {
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!.Instantiate();
        role.Transform.Position = new System.Numerics.Vector3(x, 0f, 0f);
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(x > 0f ? 2 : 1, null);
        return (role, controller, Assert.IsType<OrvyAvatarDeformation>(controller.Deformation));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_role_template_configures_both_areas_and_every_sample_key_on_its_own_bones(string model)
    {
        var (_, controller, shaping) = Enter(model, 0f);

        Assert.True(controller.enableDeformation);
        var areas = shaping.GetProfileData()!.ProfileData!;
        Assert.Equal(["face", "body"], areas.Select(a => a.area));
        Assert.Empty(SampleBodyKeys.Except(shaping.kneadDataDic[BelongArea.body].Keys));
        var bones = areas.SelectMany(a => a.part_data!).SelectMany(p => p.influence_bones!).ToList();
        Assert.Equal(["nose"], bones.Select(b => b.bone_name!).Where(n => !shaping.AvatarBoneDic!.ContainsKey(n)).Distinct());
        Assert.Contains(bones, b => b.lock_position && b.skeleton_bone);
        Assert.Contains(bones, b => b.bone_params.rotation is { Count: > 0 });
        Assert.Contains(bones, b => b.bone_params.scale?.Any(k => k.irrelevant_child_bones is { Count: > 0 }) == true);
    }

    [Theory]
    [InlineData("Boy.template", "shaping-long-legs-big-head.json")]
    [InlineData("girl.template", "shaping-long-legs-big-head.json")]
    [InlineData("qgirl.template", "shaping-mock-body.json")]
    [InlineData("Girl.template", "shaping-dress-up-body.json")]
    public void A_sample_set_keeps_the_feet_on_the_floor_of_a_plain_role_of_the_same_model(string model, string sample)
    {
        var (plain, _, _) = Enter(model, -2f);
        var (shaped, controller, shaping) = Enter(model, 2f);
        World.Step(1f / 30f, 3);

        controller.SetDeformation(Sample(sample));
        World.Step(1f / 30f, 30);

        Assert.False(shaping.lateLoockPosition);
        float Toe(SceneObject role) => role.Transform.Find("Root")!.GetComponentsInChildren<Transform>().First(t => t.Name == "rToe").Position.Y;
        Assert.Equal(Toe(plain), Toe(shaped), 2);
        Assert.NotEqual("""{"deformation":{}}""", controller.GetDeformation());
    }
}
