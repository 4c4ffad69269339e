/*
 * Starts one-shot plays on a role in a room through the native call table, cuts them before their
 * end and checks the codes their callbacks received. Play and EnableAnimation wrap the two table
 * calls, while RoomHost advances frames and handles the role's exit. Each test reads the codes
 * directly after the cut, with no frame between, and again after many more frames, so a late or
 * repeated answer fails.
 */
using Authoring.Content;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Outfits;
using Avatar.Tests.Rooms;
using Engine.Animation;

namespace Avatar.Tests.Avatar;

/// <summary>
/// Single plays on the content's boy cut short through the stand-in, as a host cuts them: by
/// switching animation off or on, or by the role's exit. Each play is answered -1 once, at the cut,
/// and nothing the role does later answers it again.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ContentRoleCutPlayTests : IDisposable
{
    /// <summary>
    /// These positions go with the signature strings used below: PlaySlot with v(isi) for handle,
    /// path and callback, EnableAnimationSlot with v(ii) for handle and flag. A slot and its
    /// signature must change together.
    /// </summary>
    private const int EnableAnimationSlot = 2, PlaySlot = 8;

    /// <summary>Frames well past the end of the 3 s jump and wave.</summary>
    private const int PastTheEnd = 150;

    private readonly OutfitRoom _room;

    public ContentRoleCutPlayTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Each package is paired with the layer whose weight shows it playing, and each pair runs with
    /// both switch values, because turning animation on also cuts a play.
    /// </summary>
    public static TheoryData<string, string, bool> Cuts => new()
    {
        { ContentPackagesBuilder.Jump, "Body Layer", false },
        { ContentPackagesBuilder.Jump, "Body Layer", true },
        { ContentPackagesBuilder.Wave, "Upper Body Layer", false },
        { ContentPackagesBuilder.Wave, "Upper Body Layer", true },
    };

    /// <summary>
    /// Returns the callback's handle, not a result code; pass it to OutfitRoom.Codes to read the
    /// answers. No frame is stepped here, so the caller decides how long the play runs.
    /// </summary>
    private int Play(OutfitRoom.Role role, string packageID)
    {
        int callback = RoomHost.NewIntAction();
        StandIn.Call(BridgeHost.AvatarRecord, PlaySlot, "v(isi)", role.AvatarHandle, _room.Path(packageID), callback);
        return callback;
    }

    private static void EnableAnimation(OutfitRoom.Role role, bool enable) =>
        StandIn.Call(BridgeHost.AvatarRecord, EnableAnimationSlot, "v(ii)", role.AvatarHandle, enable ? 1 : 0);

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_play_cut_by_EnableAnimation_answers_minus_1_once_at_the_cut(string packageID, string layerName, bool enable)
    {
        var role = _room.Enter(1);
        var animator = role.Object.GetComponent<Animator>()!;
        int layer = animator.GetLayerIndex(layerName);
        int play = Play(role, packageID);
        // Thirty frames leave the 3 s play well short of its end, so the -1 below can only come
        // from the cut.
        RoomHost.Step(30);
        Assert.Equal(1f, animator.GetLayerWeight(layer));

        EnableAnimation(role, enable);

        Assert.Equal([-1], OutfitRoom.Codes(play));
        Assert.Equal(0f, animator.GetLayerWeight(layer));
        RoomHost.Step(PastTheEnd);
        // A play cut by switching off is also checked across switching on again, which must not
        // answer it a second time.
        if (!enable)
        {
            EnableAnimation(role, true);
            RoomHost.Step(PastTheEnd);
        }

        RoomHost.Exit(_room.Handle, 1);
        RoomHost.Step(10);
        Assert.Equal([-1], OutfitRoom.Codes(play));
    }

    [Fact]
    public void A_play_still_running_when_its_role_exits_answers_minus_1_once()
    {
        var role = _room.Enter(1);
        int jump = Play(role, ContentPackagesBuilder.Jump);
        RoomHost.Step(30);
        // The wave starts just before the exit with no frame stepped, so the exit has to answer a
        // play that has run for 30 frames and one that has only just been requested.
        int wave = Play(role, ContentPackagesBuilder.Wave);

        RoomHost.Exit(_room.Handle, 1);
        Assert.Equal([-1], OutfitRoom.Codes(jump));
        Assert.Equal([-1], OutfitRoom.Codes(wave));
        RoomHost.Step(PastTheEnd);

        Assert.Equal([-1], OutfitRoom.Codes(jump));
        Assert.Equal([-1], OutfitRoom.Codes(wave));
    }
}
