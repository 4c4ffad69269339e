using System.Numerics;
using Authoring.Avatars;
using Authoring.Content;
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Outfits;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Animation;

namespace Avatar.Tests.Avatar;

/// <summary>
/// A single play on the content's boy while its skeleton is rebuilt (the feet lock after shaping,
/// a garment's bone offsets), driven through the stand-in from inside the character-created
/// callback as a host does: the play keeps its end and answers once, and the pose follows the clip.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ReshapedPlayTests : IDisposable
{
    private const int PlaySlot = 8, SetKneadValueSlot = 4, SetKneadJsonSlot = 7;

    /// <summary>When the wave's end event fires, and how far its right shoulder turns in its middle.</summary>
    private const float WaveEnd = 2.9f, WaveShoulderTurn = 55f;

    private readonly OutfitRoom _room;

    public ReshapedPlayTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    public static TheoryData<string> Reshapes => ["shaping", "garment"];

    [Theory]
    [MemberData(nameof(Reshapes))]
    public void A_play_asked_for_with_a_reshape_in_the_created_callback_follows_its_clip_and_answers_0_once_at_its_end(string reshape)
    {
        int play = RoomHost.NewIntAction();
        float requested = -1f;
        var role = _room.Enter(1, whenCreated: r =>
        {
            requested = Time.TimeSinceStart;
            StandIn.Call(BridgeHost.AvatarRecord, PlaySlot, "v(isi)", r.AvatarHandle, _room.Path(ContentPackagesBuilder.Wave), play);
            Reshape(r, reshape, first: true);
        });
        Assert.True(requested >= 0f, "the character-created callback did not come");

        // A second reshape while the wave runs: the rebuild then meets a play that is under way.
        RoomHost.Step(StepsTo(requested + 1f));
        Reshape(role, reshape, first: false);
        RoomHost.Step(StepsTo(requested + 1.5f));
        var shoulder = role.Node("rShldr")!;
        var rest = role.Object.GetComponent<Animator>()!.Rig!.Description.Skeleton.Single(b => b.Name == "rShldr").Rotation;
        float turn = Angle(shoulder.LocalRotation, rest * AvatarClips.Rz(WaveShoulderTurn));

        AnimatedRole.StepUntil(() => OutfitRoom.Codes(play).Count > 0);
        float answered = Time.TimeSinceStart - requested;
        RoomHost.Step(60);

        Assert.Equal([0], OutfitRoom.Codes(play));
        Assert.InRange(answered, WaveEnd, WaveEnd + 0.5f);
        Assert.True(turn < 3f, "mid-way the right shoulder is " + turn + " degrees off the wave's pose");
    }

    private void Reshape(OutfitRoom.Role role, string reshape, bool first)
    {
        if (reshape == "garment")
        {
            // Shoes lift the hips, a top the shoulders: both rebuild the skeleton as they go on.
            Assert.Equal([0], role.PutOn(first ? OutfitPackages.Shoes : OutfitPackages.Top));
            return;
        }

        StandIn.Call(BridgeHost.AvatarRecord, SetKneadValueSlot, "v(isf)", role.AvatarHandle, "bodyshape_leg_Ysize", first ? 1f : 0.5f);
        if (first)
        {
            StandIn.Call(BridgeHost.AvatarRecord, SetKneadJsonSlot, "v(is)", role.AvatarHandle, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Samples", "shaping-long-legs-big-head.json")));
        }
    }

    private static int StepsTo(float time) => Math.Max(0, (int)MathF.Ceiling((time - Time.TimeSinceStart) / RoomHost.Frame));

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * (180f / MathF.PI);
}
