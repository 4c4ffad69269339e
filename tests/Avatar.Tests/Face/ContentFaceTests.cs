/*
 * Loads each role template from the content, initialises its controller and checks the face from
 * binder choice to visible motion. A sample goes in through SetExpressions and is followed by a
 * world step, after which head weights, tongue state and neck rotation are read. The Models table
 * pairs a template with the binder type it must receive, and Shape turns a channel name into the
 * mesh's full shape name.
 */
using Avatar.Tests.Content;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Face;

/// <summary>The face of every content role template: its binders, channel maps, and a sample on the head.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContentFaceTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly ContentFixture _content;

    public ContentFaceTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose() => OrvyResources.ReleaseResources();

    /// <summary>
    /// File names are case-sensitive here: "Girl.template" and "girl.template" are two models that
    /// expect different binders.
    /// </summary>
    public static TheoryData<string, Type> Models => new()
    {
        { "Boy.template", typeof(QMaleBodyBlendShapeBinder) },
        { "Girl.template", typeof(QFemaleBodyBlendShapeBinder) },
        { "boy.template", typeof(MaleBodyBlendShapeBinder) },
        { "girl.template", typeof(FemaleBodyBlendShapeBinder) },
        { "qgirl.template", typeof(MangaFemaleBlendShapeBinder) },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_content_role_binds_all_52_channels_of_its_head_and_follows_a_sample(string model, Type binderType)
    {
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath(model))!.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.init(_content.ModelPath(model));
        controller.InitComponent(9, null);
        World.Step(Frame);

        var head = controller._baseInfo!.headMesh!;
        var binders = role.GetComponentsInChildren<BlendShapeBinder>();
        Assert.Equal(controller.ExpressionObjects.Count, binders.Count);
        // IsType demands the exact type, so a base or derived binder fails.
        Assert.All(binders, b => Assert.IsType(binderType, b));
        var headBinder = head.SceneObject.GetComponent<BlendShapeBinder>()!;
        // The keys must be exactly channels 0 to 51, with none missing and none extra.
        Assert.Equal(Enumerable.Range(0, 52), headBinder.ChannelToShape!.Keys.Order());

        var expressions = new float[52];
        expressions[24] = 1f;
        for (int i = 0; i < 3; i++)
        {
            controller.SetExpressions(new OrvyExpression { angleY = 12f, expressions = expressions });
            World.Step(Frame);
        }

        Assert.Equal(100f, head.GetBlendShapeWeight(head.GetBlendShapeIndex(Shape(head, "jawOpen"))), 3);

        // The tongue clip then plays over the face (it opens the jaw to 45 while the tongue is out).
        expressions[51] = 0.9f;
        // The same array is sent again with the jaw still at 1; only the tongue channel, now above
        // 0.8, is new.
        controller.SetExpressions(new OrvyExpression { angleY = 12f, expressions = expressions });
        World.Step(Frame);
        Assert.Equal(2, role.GetComponent<TongueAnimation>()!.tongueAniStatus);
        Assert.True(head.GetBlendShapeWeight(head.GetBlendShapeIndex(Shape(head, "tongueOut"))) > 0f);
        // The idle clip animates the head bone itself; the neck bones carry the tracked turn.
        var neck = role.GetComponentsInChildren<Transform>().First(t => t.Name == "neckUpper");
        float turn = MathUtil.ToEuler(neck.LocalRotation).Y;
        // An angleY of 12 is mirrored and split over three bones, 12 / 3 = 4, and -4 degrees reads
        // back as 356. The range admits a turn still easing toward 356 but rejects one that has
        // hardly left 0, which would read near 360.
        Assert.True(turn is > 355.99f and < 359.9f, "the neck turns toward -4 degrees, at " + turn);
    }

    /// <summary>
    /// Shape names may carry a prefix around the channel name, so it is searched for inside them
    /// without regard to case. Single throws when no shape or several shapes match.
    /// </summary>
    private static string Shape(SkinnedMeshRenderer renderer, string channel)
    {
        var mesh = renderer.SharedMesh!;
        return Enumerable.Range(0, mesh.BlendShapeCount).Select(mesh.GetBlendShapeName)
            .Single(n => n.Contains(channel, StringComparison.OrdinalIgnoreCase));
    }
}
