/*
 * Drives the expression part through the controller of a role assembled in memory. SetExpressions
 * turns the neck and head bones and starts the tongue clip within the call, while mesh weights are
 * read after the next world step. The part also registers a reset listener and binder callbacks in
 * the static Hub, keyed by role root and by renderer, and OnRelease must take them out again.
 * FaceRole exposes the bones, tongue player and face renderer that the tests inspect.
 */
using System.Numerics;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;
using OrvyAvatarSDK;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace Avatar.Tests.Face;

/// <summary>The expression part on an assembled role: binders, head turn, tongue, reset and release.</summary>
[Collection(NativeCollection.Name)]
public sealed class ExpressionPartTests
{
    private const float Frame = 1f / 30f;

    public ExpressionPartTests() => World.Reset();

    private static OrvyExpression Sample(float x = 0f, float y = 0f, float z = 0f, params (int Channel, float Weight)[] weights) =>
        new() { angleX = x, angleY = y, angleZ = z, expressions = FaceFixtures.Sample(weights) };

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// limit of 0.99999 lets through a difference of about half a degree.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_controller_gives_the_face_its_style_binder_and_samples_reach_the_mesh()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("face.jawOpen", "face.eyeBlink_R"), AvatarStyle.MangaAvatar, AvatarType.Woman);
        World.Step(Frame);

        Assert.IsType<MangaFemaleBlendShapeBinder>(role.Face.SceneObject.GetComponent<BlendShapeBinder>());
        role.Controller.SetExpressions(Sample(weights: [(24, 0.6f), (9, 0.5f)]));
        World.Step(Frame);

        Assert.Equal(67.2f, role.Face.GetBlendShapeWeight(0), 3);   // Boost(0.6) = 0.672
        // The comic style lifts a blink of 0.5 to 0.65, which is 65 on the renderer's scale of
        // 100.
        Assert.Equal(65f, role.Face.GetBlendShapeWeight(1), 3);
    }

    [Fact]
    public void Head_angles_are_clamped_split_in_thirds_mirrored_and_eased()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen"));
        World.Step(Frame);

        role.Controller.SetExpressions(Sample(45f, -45f, 10f));

        // 45 is clamped to 30 and split into three tens; -45 becomes -30 and is mirrored to +10
        // per bone; 10 is mirrored to -10/3.
        var target = MathUtil.Euler(10f, 10f, -10f / 3f);
        // One sample covers 13/30, about 43 percent, of the way from rest to the target.
        var eased = Quaternion.Slerp(Quaternion.Identity, target, Frame * 13f);
        foreach (var bone in new[] { role.NeckLower, role.NeckUpper, role.Head })
        {
            AssertRotation(eased, bone.Transform.LocalRotation);
        }

        // Each further sample eases from where the bone stands, so forty of them leave no
        // measurable remainder.
        for (int i = 0; i < 40; i++)
        {
            World.Step(Frame);
            role.Controller.SetExpressions(Sample(45f, -45f, 10f));
        }

        foreach (var bone in new[] { role.NeckLower, role.NeckUpper, role.Head })
        {
            AssertRotation(target, bone.Transform.LocalRotation);
        }

        // The three bones form a chain, so the head's world rotation is the product of their local
        // ones, which adds the thirds up to the whole turn.
        AssertRotation(target * target * target, role.Head.Transform.Rotation);
    }

    [Fact]
    public void A_target_within_one_degree_of_the_head_is_set_at_once()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen"));
        World.Step(Frame);

        // Mirrored and split, 2.4 degrees become -0.8 per bone, less than one degree from rest.
        role.Controller.SetExpressions(Sample(0f, 2.4f, 0f));

        AssertRotation(MathUtil.Euler(0f, -0.8f, 0f), role.NeckLower.Transform.LocalRotation);
        AssertRotation(MathUtil.Euler(0f, -0.8f, 0f), role.Head.Transform.LocalRotation);
    }

    [Fact]
    public void The_tongue_goes_out_above_0_8_stays_while_held_and_comes_back_only_after_the_forward_play()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen"));
        World.Step(Frame);
        var player = role.TonguePlayer;
        var state = player.anim!["tongue"]!;

        role.Controller.SetExpressions(Sample(weights: (51, 0.8f)));   // the float nearest 0.8 lies above it
        // The status changes inside the call; no world step is needed for the clip to start.
        Assert.Equal(2, player.tongueAniStatus);
        Assert.True(state.Enabled);
        Assert.Equal(5f, state.Speed);

        World.Step(Frame);
        role.Controller.SetExpressions(Sample(weights: (51, 0.9f)));
        role.Controller.SetExpressions(Sample(weights: (51, 0.5f)));   // still playing: waits
        Assert.Equal(5f, state.Speed);
        Assert.Equal(2, player.tongueAniStatus);

        World.Step(Frame, 10);                                         // 1.25 s at speed 5 is 0.25 s
        Assert.False(state.Enabled);
        Assert.Equal(FaceRole.TongueOut, role.Tongue.Transform.LocalPosition.Z, 5);
        role.Controller.SetExpressions(Sample(weights: (51, 0.9f)));   // held: nothing more
        Assert.False(state.Enabled);

        // The forward play has ended, so a value below the threshold now starts the way back at
        // speed -8. The 1.25 s clip then takes about 0.16 s, well within the ten frames stepped
        // below.
        role.Controller.SetExpressions(Sample(weights: (51, 0.5f)));
        Assert.Equal(0, player.tongueAniStatus);
        Assert.Equal(-8f, state.Speed);
        World.Step(Frame, 10);
        Assert.Equal(0f, role.Tongue.Transform.LocalPosition.Z, 5);
    }

    [Fact]
    public void The_reset_listener_sends_zeros_through_the_sample_road()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen"));
        World.Step(Frame);
        // An angle of 1.5 gives half a degree per bone, inside the one-degree limit, so neither
        // the turn nor its reset needs several samples to ease.
        role.Controller.SetExpressions(Sample(0f, 1.5f, 0f, (24, 1f)));
        World.Step(Frame);
        Assert.Equal(100f, role.Face.GetBlendShapeWeight(0), 3);

        foreach (var listener in Hub.avatarResetFaceExpressionDelegates[role.Root].Values)
        {
            listener();
        }

        // The listener only hands over the zero sample; the weights are read after a step, as with
        // any other sample.
        World.Step(Frame);
        Assert.Equal(0f, role.Face.GetBlendShapeWeight(0));
        AssertRotation(Quaternion.Identity, role.Head.Transform.LocalRotation);
    }

    [Fact]
    public void Release_withdraws_the_reset_listener_and_every_binder_registration()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen"));
        World.Step(Frame);
        var id = role.Expression.resetFaceExpressionEventID!;
        // A second listener on the same root shows that release removes its own entry and not the
        // root's whole table.
        Hub.RegisterOnResetFaceExpressionEvent(role.Root, "other part", () => { });
        // Confirms the registration exists beforehand, as otherwise its absence after release
        // would mean nothing.
        Assert.True(Hub.blendShapeUpdateActiobDictionary.ContainsKey(role.Face));

        role.Expression.OnRelease();

        Assert.False(Hub.avatarResetFaceExpressionDelegates[role.Root].ContainsKey(id));
        Assert.True(Hub.avatarResetFaceExpressionDelegates[role.Root].ContainsKey("other part"));
        Assert.False(Hub.blendShapeUpdateActiobDictionary.ContainsKey(role.Face));
        Assert.Null(role.Expression._gpuBlendShapeBinder);
    }

    [Fact]
    public void Non_finite_weights_and_angles_count_as_zero_for_that_sample()
    {
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen", "eyeBlink_L", "mouthClose"));
        World.Step(Frame);

        // The infinite angle has to count as 0 and not be clamped to 30 as a large finite angle
        // is.
        var sample = Sample(float.NaN, float.PositiveInfinity, 0f, (24, float.NaN), (8, 1f), (26, 0.5f));
        role.Controller.SetExpressions(sample);
        World.Step(Frame);

        // A NaN jaw would poison both mouth rules; as 0, the closing mouth holds the jaw at 0.1
        // and mouth close is min(0.1, 1.2 x 0.5 - 0.05) = 0.1.
        Assert.Equal(10f, role.Face.GetBlendShapeWeight(0), 3);
        // Valid channels of the same sample still work: the blink of 1 arrives in full.
        Assert.Equal(100f, role.Face.GetBlendShapeWeight(1), 3);
        Assert.Equal(10f, role.Face.GetBlendShapeWeight(2), 3);
        // The non-finite values are therefore replaced outside the caller's array.
        Assert.True(float.IsNaN(sample.expressions![24]), "the caller's array is left as it was");
        AssertRotation(Quaternion.Identity, role.Head.Transform.LocalRotation);
    }
}
