/*
 * Checks that a room's recorder, bound to one role, moves to another live role when a
 * multi-animation request comes after the first has left. PackageManager's state is shared by the
 * process, so it is reset both before and after the test.
 */
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using OrvyPackage;

namespace Avatar.Tests.Gif.Recorder;

[Collection(NativeCollection.Name)]
public sealed class RoomMultiRecordingTests : IDisposable
{
    private static readonly string Boy = RoomFixtures.Model(RoomFixtures.Boy);
    private readonly string _dataFolder;

    public RoomMultiRecordingTests()
    {
        RoomHost.Boot();
        PackageManager.Reset();
        _dataFolder = Directory.CreateTempSubdirectory("room-multi-gif-").FullName;
        Application.PersistentDataPath = _dataFolder;
    }

    public void Dispose()
    {
        PackageManager.Reset();
        Directory.Delete(_dataFolder, true);
    }

    [Fact]
    public void The_rooms_recorder_follows_the_first_live_role_once_its_own_has_gone()
    {
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Step();
        // Makes the recorder and binds it to role 1, the binding that must be replaced later.
        room.StartRecordEmoji();
        var recorder = room.GetComponent<GIFRecorder>()!;
        var first = recorder.AvatarController;
        Assert.NotNull(first);

        RoomHost.Exit(handle, 1);
        RoomHost.Enter(handle, 2, Boy);
        RoomHost.Step();
        var codes = new List<int>();
        // Both callbacks append to one list, so exactly two codes are expected: one for the entry
        // and one for the request. They are equal, so their order is not checked.
        room.RecordAnimationsEmoji("{\"Level\":1,\"Animations\":[\"/nowhere/ORVYQ_Anim_None_0001\"]}",
            PvIntStringStringAction.Create((code, _, _) => codes.Add(code)), PvIntAction.Create(codes.Add));

        Assert.NotSame(first, recorder.AvatarController);
        Assert.True(recorder.AvatarController.IsAlive());
        Assert.Equal(2L, recorder.AvatarController!.getRoleID());
        // The room fixtures carry no "RecordCamera" template: the entry and the request are refused.
        Assert.Equal([OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR], codes);
        // A refused request must not leave package releases held.
        Assert.False(PackageManager.ReleasesHeld);
    }
}
