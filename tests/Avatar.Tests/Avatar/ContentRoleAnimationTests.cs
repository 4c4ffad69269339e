/*
 * Builds the content's avatar roles straight from their templates and checks their controllers'
 * setup and the codes their animation plays answer with. The constructor resets the engine world
 * and content state before each test, and Dispose releases that state afterwards. Tests that play
 * animations call InitComponent first, start plays by package path, then advance time by hand with
 * World.Step or AnimatedRole.StepUntil. Every play gets a list that collects its codes, so
 * comparing the whole list checks both the code and how many times it came.
 */
using Authoring.Content;
using Avatar.Tests.Content;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Avatar;

/// <summary>The animation player on the content's role templates and sample packages.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContentRoleAnimationTests : IDisposable
{
    private readonly ContentFixture _content;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset runs before every row of a
    /// theory as well as before the fact.
    /// </summary>
    public ContentRoleAnimationTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        ContentState.ClearForRoles();
    }

    public void Dispose() => ContentState.ReleaseAfterRoles();

    private string Package(string packageID) => Path.Combine(_content.Root, Resources.PackagesFolderName, packageID);

    /// <summary>
    /// Boy.template and boy.template differ only in case yet expect different styles, QAvatar and
    /// SimulatorAvatar, so the spelling here must stay exact.
    /// </summary>
    public static TheoryData<string, AvatarStyle, AvatarType> Models => new()
    {
        { "Boy.template", AvatarStyle.QAvatar, AvatarType.Man },
        { "Girl.template", AvatarStyle.QAvatar, AvatarType.Woman },
        { "boy.template", AvatarStyle.SimulatorAvatar, AvatarType.Man },
        { "girl.template", AvatarStyle.SimulatorAvatar, AvatarType.Woman },
        { "qgirl.template", AvatarStyle.MangaAvatar, AvatarType.Woman },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_role_template_carries_its_controller_and_animation_part_and_assembles_without_errors(string model, AvatarStyle style, AvatarType type)
    {
        var errors = new List<string>();
        // The handler is attached before the template is loaded, so errors logged during loading,
        // instantiation and assembly are all collected.
        EngineConsole.MessageReceived += (condition, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                errors.Add(condition);
            }
        };
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        var assembled = new List<bool>();

        controller.InitComponent(4, assembled.Add);

        // No frame is stepped after InitComponent, so this holds only if the callback has run
        // before that call returns, exactly once and with true.
        Assert.Equal([true], assembled);
        Assert.Empty(errors);
        Assert.Equal((style, type), (controller.avatarStyle, controller.avatarType));
        Assert.Same(role.Transform.Find("Root")!.SceneObject, controller._rootBone);
        Assert.All(controller.ExpressionObjects, o => Assert.True(o.Transform.IsChildOf(role.Transform)));
        var animation = Assert.IsType<AvatarAnimatorController>(controller.Animation);
        // GetComponents returns every match, so a second animation part added during setup would
        // fail here even though controller.Animation looks right.
        Assert.Single(role.GetComponents<OrvyAvatarAnimation>());
        Assert.Equal(["BaseIdle", "NeutralFace", "TongueOut"], new[] { animation.DefaultAnimation!.Name, animation.CrossFaceAnimation!.Name, animation.TongueAnimation!.Name });
    }

    [Theory]
    [InlineData("Girl.template")]
    [InlineData("boy.template")]
    public void A_content_role_waves_once_then_dances_on_and_goes_back_to_idle_when_disabled(string model)
    {
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!;
        var role = template.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(1, null);
        var animator = role.GetComponent<Animator>()!;
        var wave = new List<int>();
        var dance = new List<int>();

        controller.PlayAnimation(Package(ContentPackagesBuilder.Wave), PvIntAction.Create(wave.Add));
        // The wave is stepped until it answers, so it has ended by itself with 0 before the dance
        // starts and is not cut by it.
        AnimatedRole.StepUntil(() => wave.Count > 0);
        controller.PlayAnimation(Package(ContentPackagesBuilder.Dance), PvIntAction.Create(dance.Add));
        World.Step(AnimatedRole.Frame, 10);

        Assert.Equal([0], wave);
        // The dance has its -1 after only ten frames while the checks below still find it playing
        // at full weight, so for this play -1 does not mean that the motion has stopped.
        Assert.Equal([-1], dance);
        int body = animator.GetLayerIndex("Body Layer");
        Assert.Equal(1f, animator.GetLayerWeight(body));
        Assert.StartsWith("Body_CoherentItem_", animator.GetCurrentAnimatorStateInfo(body).Name, StringComparison.Ordinal);

        controller.EnableAnimation(false);
        World.Step(AnimatedRole.Frame, 3);
        Assert.Equal("BaseIdle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void A_smile_cut_off_by_the_face_reset_of_a_wave_answers_minus_1_once_and_the_wave_0_once()
    {
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath("Girl.template"))!.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.InitComponent(1, null);
        var smile = new List<int>();
        var wave = new List<int>();

        controller.PlayAnimation(Package(ContentPackagesBuilder.Smile), PvIntAction.Create(smile.Add));
        // Five frames let the smile get under way before the wave's face reset cuts it.
        World.Step(AnimatedRole.Frame, 5);
        controller.PlayAnimation(Package(ContentPackagesBuilder.Wave), PvIntAction.Create(wave.Add));
        AnimatedRole.StepUntil(() => wave.Count > 0);
        // StepUntil returns at the wave's first answer; the 90 further frames give a wrongly
        // repeated answer from either play time to show up in the lists.
        World.Step(AnimatedRole.Frame, 90);

        Assert.Equal([-1], smile);
        Assert.Equal([0], wave);
    }
}
