/*
 * Covers three small components that work without the full avatar controller. The simple binder
 * writes renderer weights directly from a sample, the recorder keeps one value per name until it
 * is restored, and the removal tool swaps the renderer's mesh for a reduced copy. None of the
 * tests steps the world after its reset, so each result must be there when the call returns.
 */
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;

namespace Avatar.Tests.Face;

/// <summary>The standalone binder, the value recorder and the blend-shape removal tool.</summary>
[Collection(NativeCollection.Name)]
public sealed class CompanionTests
{
    public CompanionTests() => World.Reset();

    [Fact]
    public void The_simple_binder_maps_each_shape_to_its_first_channel_and_zeroes_the_rest_at_once()
    {
        // "mouthSmile_L_jawOpen" holds jawOpen (24) before mouthSmile_L (43) in channel order.
        var renderer = FaceFixtures.Renderer(FaceFixtures.ShapeMesh("mouthSmile_L_jawOpen", "EyeBlink_R", "freckles"));
        // Gives the unmatched shape a weight first, so the 0 read at the end shows that the binder
        // cleared it.
        renderer.SetBlendShapeWeight(2, 50f);
        var binder = renderer.SceneObject.AddComponent<SimpleBlendShapeBinder>();

        binder.OnExpression(FaceFixtures.Sample((24, 0.25f), (43, 1f), (9, 0.5f)));

        Assert.Equal([24, 9, -1], binder._blendShapeIndex2AIIndex);
        // The first shape gets 0.25 x 100 = 25 from channel 24, not the 100 that channel 43 would
        // give.
        Assert.Equal([25f, 50f, 0f], Enumerable.Range(0, 3).Select(renderer.GetBlendShapeWeight));
    }

    [Fact]
    public void A_recorded_value_is_restored_once()
    {
        var recorder = new SceneObject("recorder").AddComponent<BlendShapeRecorder>();
        recorder.Record("jawOpen", 0.2f);
        // Recording the same name again replaces the value, so 0.7 comes back and not 0.2.
        recorder.Record("jawOpen", 0.7f);

        Assert.True(recorder.Restore("jawOpen", out var value));
        Assert.Equal(0.7f, value);
        Assert.False(recorder.Restore("jawOpen", out value));
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Removing_by_keyword_keeps_every_other_shape_and_leaves_the_shared_mesh_alone()
    {
        // The keyword is matched at the start or the end of a name but with its case, which is why
        // "girl_lower" survives.
        var shared = FaceFixtures.ShapeMesh("Girl_jawOpen", "eyeBlink_L", "smile_Girl", "girl_lower");
        var renderer = FaceFixtures.Renderer(shared);
        var tool = renderer.SceneObject.AddComponent<RemoveBlendShapes>();

        tool.RemoveBlendShapesWithKeyword();

        var result = renderer.SharedMesh!;
        Assert.NotSame(shared, result);
        Assert.Equal(["eyeBlink_L", "girl_lower"], Enumerable.Range(0, result.BlendShapeCount).Select(result.GetBlendShapeName));
        Assert.Equal(shared.Vertices, result.Vertices);
        // Shape 1 moves down to index 0 once "Girl_jawOpen" is gone, and its deltas must move with
        // it.
        Assert.Equal(shared.GetBlendShapeFrame(1, 0).DeltaVertices, result.GetBlendShapeFrame(0, 0).DeltaVertices);
        Assert.Equal(4, shared.BlendShapeCount);
    }
}
