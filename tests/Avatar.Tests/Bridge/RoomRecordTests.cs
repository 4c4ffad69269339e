/*
 * Tables pair each slot of the room, preset and capture records with its call shape, sample
 * arguments and the recorded entry expected from it. The tests boot the bridge, attach recording
 * components to scene objects, look up integer handles and call slots through StandIn, then
 * compare what the recorders stored. Role entry, the answers given back and the leave callback
 * have their own tests, because one table row cannot express them. The last test runs the other
 * way, from managed code out to the native side. State belongs to the booted world, so each test
 * boots before it creates objects.
 */
using Avatar.Tests.Native;
using Engine;
using KxCamera;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Bridge;

/// <summary>The room, preset and capture records from C: every slot, the room kinds, missing objects, the frame notice.</summary>
[Collection(NativeCollection.Name)]
public sealed class RoomRecordTests
{
    private const int Room = BridgeHost.RoomRecord, Preset = BridgeHost.PresetRecord, Capture = BridgeHost.CaptureRecord;

    /// <summary>The C shape of every slot: room handle first.</summary>
    public static readonly string[] RoomShapes =
    [
        "v(issii)", "v(i)", "v(i)", "v(i)", "v(ilisiiipp)", "v(ili)", "i(i)", "v(ili)", "v(ii)", "v(ii)",
        "v(i)", "v(i)", "v(i)", "v(ii)", "v(iii)", "v(isii)", "v(isi)", "v(isifii)", "v(is)", "v(ii)",
        "v(ii)", "v(is)", "v(isi)", "v(ii)", "v(il)", "v(isfffi)", "v(isi)", "v(isiii)", "v(i)", "v(i)",
        "v(ifff)", "v(if)", "v(ii)", "v(ii)",
    ];

    /// <summary>
    /// Same notation as the room shapes. After the component handle comes either a role number (l)
    /// or a room name (s), as in slots 7 to 9.
    /// </summary>
    public static readonly string[] PresetShapes =
    [
        "v(ils)", "v(ilss)", "v(ils)", "v(ils)", "v(ils)", "v(ilsi)", "v(ilsii)", "v(iss)", "v(isf)", "v(iss)", "v(ilsi)", "v(ilsifii)",
    ];

    /// <summary>
    /// Slot 2 is the only one here that answers a float, so it is checked by the answers test and
    /// has no row in the slot table.
    /// </summary>
    public static readonly string[] CaptureShapes = ["v(iii)", "v(i)", "f(i)"];

    /// <summary>
    /// Each number is the record whose slot 0 makes that kind of callback. These are placeholders
    /// only: SlotCalls.Call makes a fresh wrapper for each one found in a row's arguments, so
    /// sharing them between rows shares no callback.
    /// </summary>
    private static readonly Cb Int = new(7), Destroyed = new(9), Created = new(11), CameraUpdate = new(12), IntString = new(13), IntStringString = new(14);

    /// <summary>
    /// Columns are record, slot, arguments after the handle, and the expected entry with the
    /// operation name first. Callbacks must stand in the same order in both lists, since they are
    /// matched by position. Integers become booleans by being nonzero: -1 in room slot 19 and 3 in
    /// preset slot 11 both arrive as true. Room slots 4 and 32 and capture slot 2 are left to tests
    /// of their own.
    /// </summary>
    public static TheoryData<int, int, object?[], object?[]> Slots => new()
    {
        { Room, 0, ["user", "/tpl/a", 640, 480], ["CreateAvatar", "user", "/tpl/a", 640, 480] },
        { Room, 1, [], ["Pause"] },
        { Room, 2, [], ["Resume"] },
        { Room, 3, [], ["Leave"] },
        { Room, 5, [0x7FFF_0000_0001L, 3], ["onRoleExit", 0x7FFF_0000_0001L, 3] },
        { Room, 6, [], ["totalCharacterCount"] },
        { Room, 7, [42L, Created], ["RegisterCharacterCreatedCallBack", 42L, Created] },
        { Room, 8, [Destroyed], ["RegisterCharacterDestroyedCallBack", Destroyed] },
        { Room, 9, [CameraUpdate], ["RegisterCameraUpdateCallBack", CameraUpdate] },
        { Room, 10, [], ["LoadShadowFloor"] },
        { Room, 11, [], ["UnLoadShadowFloor"] },
        { Room, 12, [], ["StartRecordEmoji"] },
        { Room, 13, [IntString], ["StopRecordEmoji", IntString] },
        { Room, 14, [5, IntString], ["StartRecordEmojiAutoStop", 5, IntString] },
        { Room, 15, ["[{\"a\":1}]", IntStringString, Int], ["RecordAnimationsEmoji", "[{\"a\":1}]", IntStringString, Int] },
        { Room, 16, ["dance", Int], ["PlayMultiAvatarAnimation", "dance", Int] },
        { Room, 17, ["dance", 2, 1.5f, 0, Int], ["PlayMultiAvatarAnimation", "dance", true, 1.5f, false, Int] },
        { Room, 18, ["front"], ["SetCamera", "front"] },
        { Room, 19, [-1], ["EnableCameraRotate", true] },
        { Room, 20, [0], ["EnableCameraScale", false] },
        { Room, 21, ["{\"fov\":30}"], ["SetCameraByConfig", "{\"fov\":30}"] },
        { Room, 22, ["/scenes/park", Int], ["SetScene", "/scenes/park", Int] },
        { Room, 23, [2], ["SetCameraRotateMode", 2] },
        { Room, 24, [77L], ["SetCameraAvatar", 77L] },
        { Room, 25, ["orbit", 0.1f, -0.2f, 0.3f, Int], ["PlayCameraMotion", "orbit", 0.1f, -0.2f, 0.3f, Int] },
        { Room, 26, ["orbit", Int], ["PlayCameraMotion", "orbit", Int] },
        { Room, 27, ["orbit", 4, 1, Int], ["PlayCameraMotion", "orbit", 4, true, Int] },
        { Room, 28, [], ["StopCameraMotion"] },
        { Room, 29, [], ["RemoveScene"] },
        { Room, 30, [1f, 2f, 3f], ["SetSceneScale", 1f, 2f, 3f] },
        { Room, 31, [0.25f], ["SetCameraSmooth", 0.25f] },
        { Room, 33, [1], ["EnableShowFPS", true] },
        { Preset, 0, [8L, "#ff0000"], ["SetLipColor", 8L, "#ff0000"] },
        { Preset, 1, [8L, "#111111", "#222222"], ["SetHairColor", 8L, "#111111", "#222222"] },
        { Preset, 2, [8L, "#ffccaa"], ["SetSkinColor", 8L, "#ffccaa"] },
        { Preset, 3, [8L, "{\"m\":1}"], ["SetMakeupConfig", 8L, "{\"m\":1}"] },
        { Preset, 4, [8L, "{\"nose\":0.5}"], ["SetDeformation", 8L, "{\"nose\":0.5}"] },
        { Preset, 5, [8L, "/p/hair", Int], ["SetPackage", 8L, "/p/hair", Int] },
        { Preset, 6, [8L, "/p/hair", 0, Int], ["SetPackage", 8L, "/p/hair", false, Int] },
        { Preset, 7, ["room", "close-up"], ["SetCamera", "room", "close-up"] },
        { Preset, 8, ["room", 0.5f], ["SetCameraSmooth", "room", 0.5f] },
        { Preset, 9, ["room", "{\"fov\":40}"], ["SetCameraByConfig", "room", "{\"fov\":40}"] },
        { Preset, 10, [8L, "wave", Int], ["PlayAnimation", 8L, "wave", Int] },
        { Preset, 11, [8L, "wave", 1, 2f, 3, Int], ["PlayAnimation", 8L, "wave", true, 2f, true, Int] },
        { Capture, 0, [320, 240], ["startCameraCapture", 320, 240] },
        { Capture, 1, [], ["stopCameraCapture"] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Every_slot_reaches_its_operation_with_its_arguments_and_callbacks(int record, int slot, object?[] args, object?[] expected)
    {
        var targets = BootWithTargets();

        var (_, resolved) = SlotCalls.Call(record, slot, Shape(record, slot), targets.Handle(record), args, expected);

        // Comparing with a one-entry list also fails when the operation ran twice or another
        // overload ran as well.
        Assert.Equal([resolved], targets.Calls(record));
        Assert.Empty(BridgeHost.Errors());
        // The other two recorders must stay empty, which catches a slot wired to the wrong record.
        Assert.Empty(targets.Others(record).SelectMany(c => c));
    }

    [Fact]
    public void Answers_come_back_from_the_room_and_the_capture_component()
    {
        var targets = BootWithTargets();
        // Both values differ from zero and from the missing value -1, so neither a default nor a
        // refused handle could pass for the answer.
        targets.Room.Characters = 4;
        targets.Capture.mRealFps = 29.5f;

        Assert.Equal(4, StandIn.Call(Room, 6, "i(i)", targets.RoomHandle).I);
        Assert.Equal(29.5f, StandIn.Call(Capture, 2, "f(i)", targets.CaptureHandle).F);
    }

    [Fact]
    public void Role_properties_arrive_as_52_texts_each_null_elements_as_empty_texts_and_null_arrays_kept()
    {
        var targets = BootWithTargets();
        // Nulls fall at 3, 10, 17 and so on in the keys, and at 1, 6, 11 and so on in the values,
        // so the two patterns differ; at index 31 both are null. Value 0 is a real empty text, and
        // the others carry a non-ASCII letter to exercise text decoding.
        var keys = Enumerable.Range(0, 52).Select(i => i % 7 == 3 ? null : "key" + i).ToArray();
        var values = Enumerable.Range(0, 52).Select(i => i % 5 == 1 ? null : i == 0 ? "" : "välue" + i).ToArray();
        using (var k = new NativeTextArray(keys))
        using (var v = new NativeTextArray(values))
        {
            // The three calls cover both arrays present, only the keys present, and neither. The
            // role number needs more than 32 bits, so a narrowed argument would show, and the 3
            // before the pointers must arrive as true.
            StandIn.Call(Room, 4, "v(ilisiiipp)", targets.RoomHandle, 0x1234_5678_9ABCL, 7, "/models/a", 512, 256, 3, k.Pointer, v.Pointer);
            StandIn.Call(Room, 4, "v(ilisiiipp)", targets.RoomHandle, 2L, 8, null, 64, 64, 0, k.Pointer, (nint)0);
            StandIn.Call(Room, 4, "v(ilisiiipp)", targets.RoomHandle, 3L, 9, "", 64, 64, 0, (nint)0, (nint)0);
        }

        var calls = targets.Room.Calls;
        Assert.Equal(3, calls.Count);
        // The first seven entries are the name and the plain arguments; the arrays sit at 7 and 8
        // and are compared apart because their nulls have been replaced.
        Assert.Equal(["onRoleEnter", 0x1234_5678_9ABCL, 7, "/models/a", 512, 256, true], calls[0][..7]);
        // A null element arrives as an empty text: the runtime never meets a null inside an array.
        Assert.Equal(keys.Select(k => k ?? ""), (string?[])calls[0][7]!);
        Assert.Equal(values.Select(v => v ?? ""), (string?[])calls[0][8]!);
        Assert.Equal(["onRoleEnter", 2L, 8, null, 64, 64, false], calls[1][..7]);
        Assert.Equal(keys.Select(k => k ?? ""), (string?[])calls[1][7]!);
        Assert.Null(calls[1][8]);
        Assert.Equal(["onRoleEnter", 3L, 9, "", 64, 64, false, null, null], calls[2]);
    }

    public static TheoryData<Type> RoomKinds => new() { typeof(OrvyAvatarRoom), typeof(OrvyAvatarQRoom), typeof(OrvyAvatarFaceBikiniRoom) };

    /// <summary>
    /// Uses real rooms instead of the recorder, so the field is seen on each kind. The handle is
    /// looked up under the base class name even for the derived kinds, which therefore must be
    /// found by it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomKinds))]
    public void The_room_record_reaches_every_room_kind_and_sets_the_leave_callback_field_itself(Type kind)
    {
        BridgeHost.Boot();
        var room = (OrvyAvatarRoom)new SceneObject("room").AddComponent(kind);
        var handle = Handle("room", "OrvyAvatar.OrvyAvatarRoom");
        var callback = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;

        StandIn.Call(Room, 32, "v(ii)", handle, callback);
        // Same instance, not merely an equal one: the field must hold the very wrapper that the
        // handle stands for.
        Assert.Same(PvIntActionBridge.GetObject(callback), room._leaveRoomCallBack);

        // Handle -1 stands for no callback and clears the field set just before.
        StandIn.Call(Room, 32, "v(ii)", handle, -1);
        Assert.Null(room._leaveRoomCallBack);
    }

    /// <summary>
    /// The recorder overrides SetLeaveCallback, so a call through that operation would leave an
    /// entry. The second call passes a callback handle that was never made, and the field set by
    /// the first call must then end up null.
    /// </summary>
    [Fact]
    public void The_leave_callback_entry_does_not_go_through_the_rooms_operation()
    {
        var targets = BootWithTargets();
        var callback = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;

        StandIn.Call(Room, 32, "v(ii)", targets.RoomHandle, callback);
        StandIn.Call(Room, 32, "v(ii)", targets.RoomHandle, callback + 1_000_000);

        Assert.Empty(targets.Room.Calls);
        Assert.Null(targets.Room._leaveRoomCallBack);
    }

    /// <summary>
    /// Yields one row per shape, 34 + 12 + 3 = 49, so a slot added to a shape array is covered by
    /// the missing-handle test without further edits.
    /// </summary>
    public static TheoryData<int, int> EverySlot()
    {
        var data = new TheoryData<int, int>();
        foreach (var (record, shapes) in new[] { (Room, RoomShapes), (Preset, PresetShapes), (Capture, CaptureShapes) })
        {
            for (var slot = 0; slot < shapes.Length; slot++)
            {
                data.Add(record, slot);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EverySlot))]
    public void A_missing_or_wrong_kind_handle_reaches_nothing_and_answers_the_missing_value(int record, int slot)
    {
        var targets = BootWithTargets();
        var shape = Shape(record, slot);
        var wrongKind = record == Room ? targets.PresetHandle : targets.RoomHandle;
        // The handle has to be taken while the component is alive; destroying it next turns the
        // number into a stale handle.
        var destroyed = targets.Handle(record);
        EngineObject.DestroyImmediate(record == Room ? targets.Room : record == Preset ? targets.Preset : targets.Capture);
        // Drops whatever set-up and destruction reported, so the final check on events sees only
        // the slot calls.
        StandIn.Clear();

        foreach (var handle in new[] { 987_654_321, -1, wrongKind, destroyed })
        {
            // The defaults include a 0 in the handle's place, which is overwritten with the bad
            // handle under test.
            var args = SlotCalls.Defaults(shape);
            args[0] = handle;
            var result = StandIn.Call(record, slot, shape, args);
            // The first letter of the shape is the return type. Void slots have no answer to check
            // and rely on the two assertions after the loop.
            switch (shape[0])
            {
                case 'i': Assert.Equal(-1, (int)result.I); break;
                case 'f': Assert.Equal(-1f, result.F); break;
            }
        }

        Assert.Empty(targets.AllCalls());
        Assert.Empty(StandIn.Events());
    }

    /// <summary>
    /// The second argument exceeds 32 bits; cut to an int it would arrive as 5, so equality proves
    /// the full width is carried.
    /// </summary>
    [Fact]
    public void The_frame_notice_passes_the_component_and_texture_unchanged()
    {
        BridgeHost.Boot();

        KxCameraCaptureComponentBridge.KxCameraCaptureComponent_OnFrame(1234, 0x1_0000_0005L);

        var notice = Assert.Single(StandIn.Events("KxCameraCaptureComponent_OnFrame"));
        Assert.Equal([1234, 0x1_0000_0005L], notice.Args);
    }

    private static string Shape(int record, int slot) =>
        (record == Room ? RoomShapes : record == Preset ? PresetShapes : CaptureShapes)[slot];

    /// <summary>
    /// Goes through slot 3 of the scene object record, as a native caller would, so the tests use
    /// handles the bridge itself gave out.
    /// </summary>
    private static int Handle(string objectName, string className) =>
        (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find(objectName), className).I;

    /// <summary>
    /// Order matters: booting comes first, components must exist before their handles can be looked
    /// up, and the log is cleared last so that tests start with no set-up events.
    /// </summary>
    private static Targets BootWithTargets()
    {
        BridgeHost.Boot();
        var room = new SceneObject("room").AddComponent<SlotRecordingRoom>();
        var preset = new SceneObject("preset").AddComponent<SlotRecordingPreset>();
        var capture = new SceneObject("capture").AddComponent<SlotRecordingCapture>();
        var targets = new Targets(
            room, preset, capture, Handle("room", "OrvyAvatar.OrvyAvatarRoom"), Handle("preset", "OpvCore.OrvyAvatarPreset"), Handle("capture", "KxCamera.KxCameraCaptureComponent"));
        StandIn.Clear();
        return targets;
    }

    private sealed record Targets(SlotRecordingRoom Room, SlotRecordingPreset Preset, SlotRecordingCapture Capture, int RoomHandle, int PresetHandle, int CaptureHandle)
    {
        /// <summary>
        /// The constants are qualified because this record's own Room and Preset properties hide
        /// them. Any other record number falls through to the capture component.
        /// </summary>
        public int Handle(int record) => record == RoomRecordTests.Room ? RoomHandle : record == RoomRecordTests.Preset ? PresetHandle : CaptureHandle;

        public List<object?[]> Calls(int record) => record == RoomRecordTests.Room ? Room.Calls : record == RoomRecordTests.Preset ? Preset.Calls : Capture.Calls;

        /// <summary>
        /// Lists compare by reference here, so the chosen recorder's list is left out even when all
        /// three are empty.
        /// </summary>
        public IEnumerable<List<object?[]>> Others(int record) => new[] { Room.Calls, Preset.Calls, Capture.Calls }.Where(c => c != Calls(record));

        public IEnumerable<object?[]> AllCalls() => Room.Calls.Concat(Preset.Calls).Concat(Capture.Calls);
    }
}
