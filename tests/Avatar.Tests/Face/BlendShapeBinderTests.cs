/*
 * Checks how blend shape binders turn face samples into renderer weights. A test builds a renderer
 * whose mesh has named shapes, adds a binder and steps the world once so that it builds its
 * channel and shape maps. Samples then go in through onAIExpression and reach the renderer on the
 * next step. Samples and the binder's own weights run from 0 to 1, while the renderer and the
 * named accessors use 0 to 100. The hub's dictionary, keyed by renderer, is how an outfit change
 * asks for a rebuild.
 */
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace Avatar.Tests.Face;

/// <summary>Binders: channel maps by class, the once-per-frame write, rebuilds and release.</summary>
[Collection(NativeCollection.Name)]
public sealed class BlendShapeBinderTests
{
    private const float Frame = 1f / 30f;

    // Three jaw shapes (plain, "girl", "man"), a blink pair whose second holds "woman", a smile pair
    // ("man" first, "girl" second), a single brow shape and one shape holding two channel names.
    private static readonly string[] NamingFixture =
    [
        "face.jawOpen", "face.jawOpen_girl", "face.jawOpen_man",
        "Face.EyeBlink_L", "face.eyeBlink_L_woman",
        "face.mouthSmile_L_man", "face.mouthSmile_L_girl",
        "face.browInnerUp",
        "face.jawLeft_mouthLeft",
    ];

    /// <summary>
    /// The test framework makes a new instance for each test case, so each row of a theory also
    /// starts in an empty world.
    /// </summary>
    public BlendShapeBinderTests() => World.Reset();

    /// <summary>
    /// The numbers are positions in NamingFixture. The two general binders take the last candidate:
    /// jaw 2, blink 4, smile 6. The female body binder takes the "girl" shape, 1 and 6, and falls
    /// back to the first blink shape, 3, as none there holds "girl". The male one looks for "man",
    /// which "woman" also contains, so its blink is 4. Both manga binders follow the male pattern.
    /// </summary>
    public static TheoryData<Type, int, int, int, Type> ChannelMaps => new()
    {
        // class, jawOpen, eyeBlink_L, mouthSmile_L (shape indices), rules
        { typeof(BlendShapeBinder), 2, 4, 6, typeof(HumanlikeBlendShapePostProcesser) },
        { typeof(BodyBlendShapeBinder), 2, 4, 6, typeof(HumanlikeBlendShapePostProcesser) },
        { typeof(MaleBodyBlendShapeBinder), 2, 4, 5, typeof(HumanlikeBlendShapePostProcesser) },
        { typeof(FemaleBodyBlendShapeBinder), 1, 3, 6, typeof(HumanlikeBlendShapePostProcesser) },
        { typeof(QMaleBodyBlendShapeBinder), 2, 4, 5, typeof(QBlendShapePostProcesser) },
        { typeof(QFemaleBodyBlendShapeBinder), 1, 3, 6, typeof(QBlendShapePostProcesser) },
        { typeof(MangaMaleBlendShapeBinder), 2, 4, 5, typeof(MangaBlendShapePostProcesser) },
        { typeof(MangaFemaleBlendShapeBinder), 2, 4, 5, typeof(MangaBlendShapePostProcesser) },
    };

    [Theory]
    [MemberData(nameof(ChannelMaps))]
    public void Each_class_maps_channels_by_its_naming_rule(Type binderType, int jaw, int blink, int smile, Type rules)
    {
        var renderer = FaceFixtures.Renderer(FaceFixtures.ShapeMesh(NamingFixture));
        var binder = (BlendShapeBinder)renderer.SceneObject.AddComponent(binderType);
        World.Step(Frame);

        var map = binder.ChannelToShape!;
        Assert.Equal(jaw, map[24]);
        Assert.Equal(blink, map[8]);
        Assert.Equal(smile, map[43]);
        // The brow has one candidate, so its shape is the same for all classes whatever their
        // rule.
        Assert.Equal(7, map[2]);
        // A channel without a matching shape has no entry at all, so callers must look it up
        // rather than index it.
        Assert.False(map.ContainsKey(51));
        Assert.IsType(rules, binder.mBlendShapePostProcessor);

        // A shape holding two channel names answers to the later channel; both channels use it.
        Assert.Equal(8, map[23]);
        Assert.Equal(8, map[32]);
        Assert.Equal(32, binder.ShapeToChannel![8]);

        // With several candidates the first one keeps its reverse entry even when another wins.
        var reverse = binder.ShapeToChannel!;
        if (binderType != typeof(BlendShapeBinder) && binderType != typeof(BodyBlendShapeBinder))
        {
            // Shape 0 lost the jaw to shape 1 or 2 in these classes but still names channel 24, so
            // two shapes can point back to one channel and the two maps are not strict inverses.
            Assert.Equal(24, reverse[0]);
            Assert.Equal(8, reverse[3]);
        }

        Assert.Equal(24, reverse[jaw]);
    }

    [Fact]
    public void Only_the_last_sample_of_a_frame_reaches_the_mesh_and_nothing_is_rewritten_without_one()
    {
        var renderer = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("jawOpen", "eyeBlink_L", "unrelated"));
        var binder = renderer.SceneObject.AddComponent<FemaleBodyBlendShapeBinder>();
        World.Step(Frame);

        // Two samples arrive before one step. The blink shows which one counts: the first would
        // give 100, the last gives 0.25 x 100 = 25.
        binder.onAIExpression(FaceFixtures.Sample((24, 0.5f), (8, 1f)));
        binder.onAIExpression(FaceFixtures.Sample((24, 1f), (8, 0.25f)));
        World.Step(Frame);

        Assert.Equal(100f, renderer.GetBlendShapeWeight(0), 3);   // jaw 1.0 with nothing holding it back
        Assert.Equal(25f, renderer.GetBlendShapeWeight(1), 3);
        Assert.Equal(0f, renderer.GetBlendShapeWeight(2));

        // Without a new sample the binder leaves the renderer alone.
        renderer.SetBlendShapeWeight(0, 7f);
        World.Step(Frame);
        Assert.Equal(7f, renderer.GetBlendShapeWeight(0));
    }

    [Fact]
    public void The_first_rebuild_moves_authored_weights_into_the_binder_and_the_next_frame_writes_them_back()
    {
        var renderer = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("jawOpen", "cheekPuff"));
        renderer.SetBlendShapeWeight(1, 40f);
        var binder = renderer.SceneObject.AddComponent<MaleBodyBlendShapeBinder>();

        // Called before any step, so this is the binder's first build. The authored 40 becomes 0.4
        // in the binder and the renderer is cleared; until the next step the face has lost its
        // authored look.
        binder.refreshBlendshapeData();
        Assert.Equal(0f, renderer.GetBlendShapeWeight(1));
        Assert.Equal(0.4f, binder.getLastWeights()![1], 6);

        World.Step(Frame);
        Assert.Equal(40f, renderer.GetBlendShapeWeight(1), 4);
    }

    [Fact]
    public void A_rebuild_after_new_shapes_keeps_weights_by_name_and_starts_new_shapes_from_the_renderer()
    {
        var renderer = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("jawOpen", "eyeBlink_L"));
        var binder = renderer.SceneObject.AddComponent<FemaleBodyBlendShapeBinder>();
        World.Step(Frame);
        binder.onAIExpression(FaceFixtures.Sample((24, 0.6f), (8, 0.3f)));
        World.Step(Frame);

        // The outfit puts a shape in front of the old ones and tells the hub.
        var dressed = FaceFixtures.ShapeMesh("garment.mouthSmile_R", "jawOpen", "eyeBlink_L");
        // The old shapes each move up by one index, so weights carried over by index would put the
        // jaw's value on the garment's shape.
        renderer.SharedMesh = dressed;
        renderer.SetBlendShapeWeight(0, 30f);
        Hub.blendShapeUpdateActiobDictionary[renderer]();

        // The jaw kept its rule result (1.5 x 0.6 - 0.1), the new shape took the renderer's 30.
        var weights = binder.getLastWeights()!;
        // In the new mesh's order: the garment's 30 / 100, then the jaw, then the blink, which
        // passed through unchanged.
        Assert.Equal([0.3f, 0.8f, 0.3f], weights);
        Assert.Equal(1, binder.ChannelToShape![24]);
        Assert.Equal(0, binder.ChannelToShape![44]);
        World.Step(Frame);
        // The rebuild itself is enough to cause a write: no new sample came, yet the jaw's 0.8
        // arrives as 80 at its new index.
        Assert.Equal(80f, renderer.GetBlendShapeWeight(1), 4);
    }

    [Fact]
    public void Release_and_destruction_withdraw_the_hub_registration()
    {
        var released = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("jawOpen"), "released");
        var destroyed = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("jawOpen"), "destroyed");
        var first = released.SceneObject.AddComponent<BlendShapeBinder>();
        var second = destroyed.SceneObject.AddComponent<BlendShapeBinder>();
        World.Step(Frame);
        Assert.True(Hub.blendShapeUpdateActiobDictionary.ContainsKey(released));
        Assert.True(Hub.blendShapeUpdateActiobDictionary.ContainsKey(destroyed));

        // Releasing leaves the component in place while destroying removes it; both must take the
        // renderer out of the hub, or an outfit change would call a binder that is no longer in
        // use.
        first.OnRelease();
        EngineObject.DestroyImmediate(second);

        Assert.False(Hub.blendShapeUpdateActiobDictionary.ContainsKey(released));
        Assert.False(Hub.blendShapeUpdateActiobDictionary.ContainsKey(destroyed));
        // A released binder may still be handed samples, but they must not reach the renderer.
        first.onAIExpression(FaceFixtures.Sample((24, 1f)));
        World.Step(Frame);
        Assert.Equal(0f, released.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Accessors_work_by_exact_shape_name_on_the_engine_scale()
    {
        var renderer = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("head.jawOpen", "head.eyeBlink_L"));
        var binder = renderer.SceneObject.AddComponent<MaleBodyBlendShapeBinder>();
        // Before the first step there is no map yet, so the name comes back marked with a prefix
        // instead of as a channel name.
        Assert.Equal("invalidate: head.jawOpen", binder.getAIName("head.jawOpen"));
        World.Step(Frame);

        binder.setBlendShapeWeight("head.eyeBlink_L", 55f);
        // An unknown shape name is ignored without an exception, and reading it back gives 0.
        binder.setBlendShapeWeight("missing", 90f);
        World.Step(Frame);

        Assert.True(binder.isStart());
        Assert.Equal("jawOpen", binder.getAIName("head.jawOpen"));
        // Lookup needs the full shape name, prefix included; the bare channel name finds nothing.
        Assert.Null(binder.getAIName("jawOpen"));
        Assert.Equal(55f, binder.getBlendShapeWeight("head.eyeBlink_L"), 4);
        Assert.Equal(55f, renderer.GetBlendShapeWeight(1), 4);
        Assert.Equal(0f, binder.getBlendShapeWeight("missing"));
    }
}
