using Avatar.Tests.Native;
using Engine;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Bridge;

[Collection(NativeCollection.Name)]
public sealed class CallbackTests
{
    /// <summary>
    /// The second argument of Range is a count, so this yields records 6 to 20, not 6 to 15.
    /// </summary>
    public static TheoryData<int> CallbackRecords => new(Enumerable.Range(6, 15));

    [Theory]
    [MemberData(nameof(CallbackRecords))]
    public void Each_creation_makes_a_new_wrapper_with_a_new_handle(int record)
    {
        BridgeHost.Boot();

        var first = StandIn.Call(record, 0, "i()").I;
        var second = StandIn.Call(record, 0, "i()").I;

        // Handles must be positive because -1 stands for "no object" when one crosses the bridge.
        Assert.True(first > 0 && second > 0 && first != second, $"handles {first} and {second}");
    }

    [Fact]
    public void A_host_wrapper_handed_to_a_feature_reaches_its_entry_once_per_firing()
    {
        var (room, roomHandle) = BootWithRoom();
        var handle = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;

        // Slot 32 resolves the handle back to its wrapper, and the room stores that wrapper.
        StandIn.Call(BridgeHost.RoomRecord, 32, "v(ii)", roomHandle, handle);
        var callback = Assert.IsType<PvIntAction>(room._leaveRoomCallBack);
        StandIn.Clear();
        for (var i = 0; i < 3; i++)
        {
            // Only the third round (i == 2) fires the error code, so the expected events end in 0,
            // 0, 81004.
            callback.Invoke(i == 2 ? OrvyAvatarErrorCode.ASSET_LOAD_ERROR : OrvyAvatarErrorCode.SUCCESS);
        }

        Assert.Equal(handle, callback.Handle);
        Assert.Equal([[handle, 0], [handle, 0], [handle, 81004]], StandIn.Events("PvIntAction_PvIntAction_CallBack").Select(e => e.Args));

        // Passing -1 as the callback handle takes the stored callback away again.
        StandIn.Call(BridgeHost.RoomRecord, 32, "v(ii)", roomHandle, -1);
        Assert.Null(room._leaveRoomCallBack);
    }

    [Fact]
    public void Scene_objects_travel_as_handles_and_a_destroyed_one_as_minus_one()
    {
        var (room, roomHandle) = BootWithRoom();
        // The id needs more than 32 bits, so a step that narrowed it to an int would change the
        // value and fail the comparison.
        const long RoleId = 0x7FFF_0000_1234L;
        var handle = (int)StandIn.Call(11, 0, "i()").I;
        StandIn.Call(BridgeHost.RoomRecord, 7, "v(ili)", roomHandle, RoleId, handle);
        var callback = Assert.IsType<PvIntPtrIntSceneObjectSceneObjectAction>(room.Calls.Single(c => (string)c[0]! == "RegisterCharacterCreatedCallBack")[2]);
        var role = new SceneObject("role");
        var capture = new SceneObject("capture");
        // The C# reference stays non-null after this, yet the firing must send -1 for it, just as
        // it does for a real null in the second firing.
        EngineObject.DestroyImmediate(capture);
        StandIn.Clear();

        callback.Invoke(RoleId, 2, role, capture);
        callback.Invoke(RoleId, 2, null, role);

        Assert.Equal(
            [[handle, RoleId, 2, role.InstanceId, -1], [handle, RoleId, 2, -1, role.InstanceId]],
            StandIn.Events("PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack").Select(e => e.Args));
        // The handle sent to the host must lead back to the same object, or the host could not use
        // it in later calls.
        Assert.Same(role, SceneObjectBridge.objectsMap.GetObject(role.InstanceId));
    }

    [Fact]
    public void Texts_and_booleans_of_firings_follow_the_value_rules()
    {
        BridgeHost.Boot();
        var results = PvIntStringStringActionBridge.GetObject((int)StandIn.Call(14, 0, "i()").I)!;
        var outfit = PvStringStringActionBridge.GetObject((int)StandIn.Call(17, 0, "i()").I)!;
        var camera = PvIntPtrIntSceneObjectIntActionBridge.GetObject((int)StandIn.Call(12, 0, "i()").I)!;
        var emoji = PvIntStringActionBridge.GetObject((int)StandIn.Call(13, 0, "i()").I)!;
        StandIn.Clear();

        results.Invoke(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, "wave", null);
        // This fires through the delegate from GetAction instead of Invoke; both ways must reach
        // the host with the wrapper's own handle.
        outfit.GetAction()!("Hair", "");
        camera.Invoke(0, 0, null, 0);
        emoji.Invoke(OrvyAvatarErrorCode.SUCCESS, "/data/emoji/1.gif");

        // A null text stays null while an empty one stays "", and the camera's null scene object
        // becomes -1.
        Assert.Equal(
            [
                new StandInEvent("PvIntStringStringAction_PvIntStringStringAction_CallBack", [results.Handle, 87001, "wave", null]).ToString(),
                new StandInEvent("PvStringStringAction_PvStringStringAction_CallBack", [outfit.Handle, "Hair", ""]).ToString(),
                new StandInEvent("PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack", [camera.Handle, 0L, 0, -1, 0]).ToString(),
                new StandInEvent("PvIntStringAction_PvIntStringAction_CallBack", [emoji.Handle, 0, "/data/emoji/1.gif"]).ToString(),
            ],
            StandIn.Events().Select(e => e.ToString()));
    }

    [Fact]
    public void An_engine_side_wrapper_calls_its_own_action_and_never_the_host()
    {
        BridgeHost.Boot();
        var heard = new List<string?>();
        var wrapper = PvIntStringAction.Create((code, path) => heard.Add(path));
        // A wrapper may be created without an action; invoking it must do nothing and throw
        // nothing.
        var empty = PvIntAction.Create(null);
        StandIn.Clear();

        wrapper.Invoke(0, "/a.gif");
        empty.Invoke(1);

        Assert.Equal(["/a.gif"], heard);
        Assert.Empty(StandIn.Events());
        // A wrapper made by Create is not registered in the bridge map, so its handle cannot be
        // resolved from the host's side.
        Assert.Null(PvIntStringActionBridge.GetObject(wrapper.Handle));
    }

    [Fact]
    public void A_callback_handle_that_does_not_resolve_gives_the_feature_no_callback()
    {
        var (room, roomHandle) = BootWithRoom();
        // This handle is live but belongs to another wrapper type than slot 7 expects. The lookup
        // gives null, and the room still gets its call with no callback and no event sent.
        var wrongKind = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;
        StandIn.Clear();

        StandIn.Call(BridgeHost.RoomRecord, 7, "v(ili)", roomHandle, 5L, wrongKind);

        Assert.Equal([["RegisterCharacterCreatedCallBack", 5L, null]], room.Calls);
        Assert.Empty(StandIn.Events());
    }

    private static (RecordingRoom Room, int Handle) BootWithRoom()
    {
        BridgeHost.Boot(BridgeHost.RecordingRoomManagerTemplate());
        var handle = (int)StandIn.Call(BridgeHost.RootRecord, 3, "i(is)", BridgeHost.RootHandle(), "room").I;
        var room = Assert.IsType<RecordingRoom>(BehaviourBridge.GetObject<OrvyAvatarRoom>(handle));
        room.Calls.Clear();
        return (room, handle);
    }
}
