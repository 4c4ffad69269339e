/*
 * Loads the figure scene from the built content and steps the world by hand to check what its
 * animator shows over time. The constructor makes the content's resources available to
 * Resources.Load, and Dispose withdraws them, so the setting does not leak into other tests of the
 * collection. A second test compares the paths the Player looks up with those the content tool
 * writes.
 */
using Authoring.Avatars;
using Authoring.Content;
using Authoring.Scenes;
using Avatar.Tests.Content;
using Engine;
using Engine.Animation;
using Player;

namespace Avatar.Tests.PlayerScene;

/// <summary>The figure scene the content carries for the Player's "figure" host, loaded from the built content and stepped headless: what its animator shows over time.</summary>
[Collection(ContentCollection.Name)]
public sealed class FigureSceneTests : IDisposable
{
    private const float Step = 0.1f;

    public FigureSceneTests(ContentFixture content)
    {
        ContentState.ServeResources(content.Root);
    }

    public void Dispose() => ContentState.StopServingResources();

    [Fact]
    public void The_figure_idles_with_lowered_arms_then_waves_with_the_right_arm_only()
    {
        Resources.Load<Template>(FigureScene.TemplateName)!.Instantiate();
        var animator = SceneObject.Find("Humanoid")!.GetComponent<Animator>()!;
        int upper = animator.GetLayerIndex(FigureSceneAnimation.UpperBodyLayer);
        // An index above 0 shows that the upper body layer exists and lies over the base layer.
        Assert.True(upper > 0);
        Assert.Equal("MainCamera", SceneObject.Find("Main Camera")!.Tag);

        // Ten steps of 0.1 bring the scene to time 1, while the upper layer is still in its empty
        // state and both arms follow the idle below it.
        World.Step(Step, 10);
        Assert.Equal("Empty", animator.GetCurrentAnimatorStateInfo(upper).Name);
        Assert.True(HandBelowShoulder(animator, HumanBone.RightHand, HumanBone.RightUpperArm), "idle: the right arm hangs");
        Assert.True(HandBelowShoulder(animator, HumanBone.LeftHand, HumanBone.LeftUpperArm), "idle: the left arm hangs");

        // Thirty more steps reach time 4. The wave must be fully blended in by then, which the
        // transition check below confirms; a half-blended pose would make the hand's height
        // meaningless.
        World.Step(Step, 30);
        Assert.Equal("Wave", animator.GetCurrentAnimatorStateInfo(upper).Name);
        Assert.False(animator.IsInTransition(upper));
        Assert.False(HandBelowShoulder(animator, HumanBone.RightHand, HumanBone.RightUpperArm), "waving: the right hand is raised");
        Assert.True(HandBelowShoulder(animator, HumanBone.LeftHand, HumanBone.LeftUpperArm), "waving: the left arm still idles");
    }

    [Fact]
    public void The_player_looks_for_the_content_where_the_content_tool_writes_it()
    {
        // The lists are compared position by position, so a new path has to be added to both at
        // the same place.
        Assert.Equal(
            [RoleModel.ArchivePath, ContentPackagesBuilder.Wave, ContentPackagesBuilder.Dance, FaceSampleStream.RelativePath, FigureScene.TemplateName],
            [DemoContent.RoleArchivePath, DemoContent.WavePackage, DemoContent.DancePackage, DemoContent.FaceSamplesPath, DemoContent.FigureSceneTemplate]);
    }

    /// <summary>
    /// Compares heights alone, so a hand level with the shoulder counts as not below it. Both bones
    /// must be mapped on the figure.
    /// </summary>
    private static bool HandBelowShoulder(Animator animator, HumanBone hand, HumanBone shoulder) =>
        animator.GetBoneTransform(hand)!.Position.Y < animator.GetBoneTransform(shoulder)!.Position.Y;
}
