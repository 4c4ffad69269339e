using Authoring.Content;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Outfits;
using Avatar.Tests.Rooms;
using Engine;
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

    /// <summary>The frames a play has to be answered in: the 3 s jump and wave end within 90.</summary>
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

    private const string TwelfthLoad = "the twelfth load's sweep", SweepWhileWaiting = "a sweep while it waits", AllReleased = "every package released";

    public static TheoryData<string, string, string, int> Between => new()
    {
        // The sweep of the twelfth load, while the first play runs; then the same clip again.
        { ContentPackagesBuilder.Wave, TwelfthLoad, ContentPackagesBuilder.Wave, 0 },
        { ContentPackagesBuilder.Jump, TwelfthLoad, ContentPackagesBuilder.Jump, 0 },
        { ContentPackagesBuilder.Wave, SweepWhileWaiting, ContentPackagesBuilder.Wave, 0 },
        // The cache emptied under the running play, as the last room's leave empties it.
        { ContentPackagesBuilder.Wave, AllReleased, ContentPackagesBuilder.Wave, 0 },
        // Replaced by another package on the layer: the loop hears -1 at once.
        { ContentPackagesBuilder.Jump, TwelfthLoad, ContentPackagesBuilder.Dance, -1 },
    };

    [Theory]
    [MemberData(nameof(Between))]
    public void A_play_after_a_sweep_or_release_is_answered_when_it_ends_and_every_package_goes_when_nothing_uses_it(
        string firstID, string between, string secondID, int secondCode)
    {
        var role = _room.Enter(1);
        var missing = new List<int>();
        int first;
        switch (between)
        {
            case SweepWhileWaiting:
                first = RoomHost.NewIntAction();
                StandIn.Call(BridgeHost.AvatarRecord, PlaySlot, "v(isi)", role.AvatarHandle, _room.Path(firstID), first);
                Resources.UnloadUnusedAssetsNow();
                RoomHost.Step(Apart);
                break;
            case AllReleased:
                first = Play(role, _room.Path(firstID));
                PackageManager.ReleaseAllAssets();
                break;
            default:
                missing.AddRange(Enumerable.Range(0, 10).Select(_ => Play(role, Missing)));
                first = Play(role, _room.Path(firstID));
                missing.Add(Play(role, Missing));
                break;
        }

        int second = Play(role, _room.Path(secondID));
        StepUntilAnswered(second);

        Assert.All(missing, m => Assert.Equal([83001], OutfitRoom.Codes(m)));
        Assert.Equal([-1], OutfitRoom.Codes(first));
        Assert.Equal([secondCode], OutfitRoom.Codes(second));
        Assert.Equal(1, PackageManager.FindEntry(secondID)!.refCount);
        if (firstID != secondID)
        {
            Assert.Null(PackageManager.FindEntry(firstID));
        }

        // The role's exit gives the last reference back, and nothing answers again.
        RoomHost.Exit(_room.Handle, 1);
        RoomHost.Step(Apart);
        Assert.Equal([-1], OutfitRoom.Codes(first));
        Assert.Equal([secondCode], OutfitRoom.Codes(second));
        Assert.Null(PackageManager.FindEntry(secondID));
    }
}
