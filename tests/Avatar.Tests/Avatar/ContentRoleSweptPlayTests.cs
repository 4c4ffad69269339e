using Authoring.Content;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Outfits;
using Avatar.Tests.Rooms;
using OrvyPackage;

namespace Avatar.Tests.Avatar;

/// <summary>
/// Plays on the content's boy through the stand-in while the package manager's unload sweep runs
/// in between: every twelfth load sweeps, and a play that is running or waiting must still be
/// answered when it ends.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ContentRoleSweptPlayTests : IDisposable
{
    private const int PlaySlot = 8, Apart = 4;

    /// <summary>A hang guard far past the 3 s jump and wave (90 frames).</summary>
    private const int Within = 200;

    private readonly OutfitRoom _room;

    public ContentRoleSweptPlayTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    private int Play(OutfitRoom.Role role, string path)
    {
        int callback = RoomHost.NewIntAction();
        StandIn.Call(BridgeHost.AvatarRecord, PlaySlot, "v(isi)", role.AvatarHandle, path, callback);
        RoomHost.Step(Apart);
        return callback;
    }

    private string Missing => _room.Path("ORVYQ_Action_Missing_0001");

    private static void StepUntilAnswered(int callback)
    {
        for (int frame = 0; frame < Within && OutfitRoom.Codes(callback).Count == 0; frame++)
        {
            RoomHost.Step();
        }
    }

    [Theory]
    [InlineData(ContentPackagesBuilder.Wave)]
    [InlineData(ContentPackagesBuilder.Jump)]
    public void A_repeat_play_after_the_sweep_answers_0_when_it_ends(string packageID)
    {
        var role = _room.Enter(1);
        var missing = Enumerable.Range(0, 10).Select(_ => Play(role, Missing)).ToList();
        int first = Play(role, _room.Path(packageID));
        int between = Play(role, Missing);
        int second = Play(role, _room.Path(packageID));

        StepUntilAnswered(second);

        Assert.All(missing.Append(between), m => Assert.Equal([83001], OutfitRoom.Codes(m)));
        Assert.Equal([-1], OutfitRoom.Codes(first));
        Assert.Equal([0], OutfitRoom.Codes(second));
        RoomHost.Exit(_room.Handle, 1);
        RoomHost.Step(Apart);
        Assert.Equal([0], OutfitRoom.Codes(second));
        Assert.Null(PackageManager.FindEntry(packageID));
    }
}
