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

    public ContentRoleAnimationTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        OrvyResources.ReleaseResources();
    }

    private string Package(string packageID) => Path.Combine(_content.Root, Resources.PackagesFolderName, packageID);

    [Theory]
    [InlineData("Girl.template")]
    [InlineData("boy.template")]
    public void A_content_role_waves_once_then_dances_on_and_goes_back_to_idle_when_disabled(string model)
    {
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!;
        var role = template.Instantiate();
        var controller = role.AddComponent<OrvyAvatarController>();
        controller.avatarStyle = AvatarStyle.QAvatar;
        controller.InitComponent(1, null);
        var animator = role.GetComponent<Animator>()!;
        var wave = new List<int>();
        var dance = new List<int>();

        controller.PlayAnimation(Package(ContentPackagesBuilder.Wave), PvIntAction.Create(wave.Add));
        AnimatedRole.StepUntil(() => wave.Count > 0);
        controller.PlayAnimation(Package(ContentPackagesBuilder.Dance), PvIntAction.Create(dance.Add));
        World.Step(AnimatedRole.Frame, 10);

        Assert.Equal([0], wave);
        Assert.Equal([-1], dance);
        int body = animator.GetLayerIndex("Body Layer");
        Assert.Equal(1f, animator.GetLayerWeight(body));
        Assert.StartsWith("Body_CoherentItem_", animator.GetCurrentAnimatorStateInfo(body).Name, StringComparison.Ordinal);

        controller.EnableAnimation(false);
        World.Step(AnimatedRole.Frame, 3);
        Assert.Equal("BaseIdle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(animator.Enabled);
    }
}
