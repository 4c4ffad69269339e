/*
 * Plays a scripted byte stream of face records through an assembled role, one record per world
 * step. Each record is cut out by its fixed size, read, checked and handed to the avatar
 * component, and the step that follows applies it before the weights and head angle are sampled.
 * The extremes and the tongue status changes gathered over the loop are judged at the end.
 */
using Authoring.Avatars;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace Avatar.Tests.Face;

/// <summary>The scripted face-tracking session the demo plays, run through an assembled role.</summary>
[Collection(NativeCollection.Name)]
public sealed class FaceSampleStreamTests
{
    public FaceSampleStreamTests() => World.Reset();

    [Fact]
    public void The_session_blinks_turns_the_head_and_sends_the_tongue_out_and_back_in()
    {
        var stream = FaceSampleStream.Build();
        Assert.Equal(FaceSampleStream.FrameCount * OrvyFaceExpression.NativeSize, stream.Length);
        var role = new FaceRole(FaceFixtures.ShapeMesh("jawOpen", "eyeBlink_L", "tongueOut"));
        var avatar = role.Root.GetComponent<OrvyAvatarComponent>()!;
        World.Step(1f / FaceSampleStream.FrameRate);

        var statuses = new List<int>();
        float maxBlink = 0f, maxJaw = 0f, minTurn = 360f, maxTurn = 0f;
        for (int frame = 0; frame < FaceSampleStream.FrameCount; frame++)
        {
            var sample = OrvyFaceExpression.Read(stream.AsSpan(frame * OrvyFaceExpression.NativeSize, OrvyFaceExpression.NativeSize));
            Assert.Equal(frame, sample.seq);
            Assert.All(sample.expressions, w => Assert.InRange(w, 0f, 1f));
            avatar.SetFaceExpressions(sample);
            World.Step(1f / FaceSampleStream.FrameRate);
            // A status is stored just when it differs from the last one stored, so the list holds
            // the transitions. A tongue that went out twice would give more than the three
            // expected entries.
            if (statuses.Count == 0 || statuses[^1] != role.TonguePlayer.tongueAniStatus)
            {
                statuses.Add(role.TonguePlayer.tongueAniStatus);
            }

            maxJaw = MathF.Max(maxJaw, role.Face.GetBlendShapeWeight(0));
            maxBlink = MathF.Max(maxBlink, role.Face.GetBlendShapeWeight(1));
            float turn = MathUtil.ToEuler(role.Head.Transform.Rotation).Y;
            // Angles above 180 are shifted to their negative equal, so a reading of 348 counts as
            // -12 and left and right turns fall on either side of zero.
            turn = turn > 180f ? turn - 360f : turn;
            minTurn = MathF.Min(minTurn, turn);
            maxTurn = MathF.Max(maxTurn, turn);
        }

        Assert.Equal([0, 2, 0], statuses);
        Assert.Equal(100f, maxBlink, 3);
        Assert.True(maxJaw > 90f, "jaw " + maxJaw);
        Assert.True(minTurn < -12f && maxTurn > 12f, $"head turned between {minTurn} and {maxTurn}");
        // The tongue bone must be back at its rest position by the last frame, whatever its status
        // says.
        Assert.Equal(0f, role.Tongue.Transform.LocalPosition.Z, 5);
    }
}
