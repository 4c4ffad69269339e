/*
 * Pins down how values cross from the host into engine entries and back: texts, booleans, arrays,
 * records, sizes and handles. A test attaches a recording component, calls an entry by record and
 * slot with a signature string, and compares the arguments that the component received. Native
 * buffers are allocated, changed and freed by the tests themselves, which shows whether an entry
 * copied the data or kept the pointer. BootWithAvatar and BootWithRoom prepare the two usual
 * targets and leave an empty log behind.
 */
using System.Runtime.InteropServices;
using Avatar.Tests.Native;
using Engine;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace Avatar.Tests.Bridge;

/// <summary>The rules every entry shares: the main thread, the value forms, numbers passed on unchanged, no escaping failure.</summary>
[Collection(NativeCollection.Name)]
public sealed unsafe class EntryValueTests
{
    private const int Avatar = BridgeHost.AvatarRecord;

    [Fact]
    public void An_entry_called_off_the_main_thread_does_nothing_and_says_which_entry()
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");
        var handle = BridgeHost.Find("node");
        StandIn.Clear();

        // Starts at 0, so the -1 asserted later can only be the entry's answer and not a value
        // left from the start.
        long found = 0;
        var thread = new Thread(() =>
        {
            found = StandIn.Call(BridgeHost.SceneObjectRecord, 0, "i(s)", "node").I;
            // Run on the main thread, this would deactivate the node; it staying active proves
            // that the call had no effect.
            StandIn.Call(BridgeHost.SceneObjectRecord, 5, "v(ii)", handle, 0);
        });
        thread.Start();
        // Waiting here guarantees that both calls are over and that the thread's write to found is
        // visible to the asserts.
        thread.Join();

        Assert.Equal(-1, found);
        Assert.True(node.ActiveSelf);
        Assert.Equal(
            ["FindImpl was called from a thread other than the engine's main thread and did nothing", "SetActiveImpl was called from a thread other than the engine's main thread and did nothing"],
            BridgeHost.Errors());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Any_non_zero_boolean_reads_as_true(int value, bool expected)
    {
        BridgeHost.Boot();
        var node = new SceneObject("node");
        var handle = BridgeHost.Find("node");
        // The node starts in the opposite state, so the entry has to change it. For value 2 it
        // starts inactive and must end active.
        node.SetActive(!expected);

        StandIn.Call(BridgeHost.SceneObjectRecord, 5, "v(ii)", handle, value);

        Assert.Equal(expected, node.ActiveSelf);
    }

    [Fact]
    public void Returned_texts_are_host_owned_copies_with_null_and_empty_kept_apart()
    {
        var (_, recorder, handle) = BootWithAvatar();

        recorder.MakeupConfig = "{\"hair\":\"h1\"}";
        Assert.Equal("{\"hair\":\"h1\"}", StandIn.CallText(Avatar, 16, "s(i)", handle));
        recorder.MakeupConfig = "";
        // The raw pointer is taken here because null and empty differ only there: an empty text is
        // a real pointer to "", a null one is 0.
        var empty = StandIn.Call(Avatar, 16, "s(i)", handle).P;
        Assert.NotEqual(0, empty);
        Assert.Equal("", StandIn.TakeText(empty));
        recorder.MakeupConfig = null;
        Assert.Equal(0, StandIn.Call(Avatar, 16, "s(i)", handle).P);
        Assert.Equal("part:nose", StandIn.CallText(Avatar, 5, "s(is)", handle, "nose"));

        // A missing adapter answers null; an adapter without an avatar component answers "".
        Assert.Equal(0, StandIn.Call(Avatar, 16, "s(i)", handle + 100_000).P);
        // Only the recorder goes; the adapter on the same node lives on and its handle still
        // resolves.
        EngineObject.DestroyImmediate(recorder);
        Assert.Equal("", StandIn.CallText(Avatar, 16, "s(i)", handle));
    }

    [Fact]
    public void Expression_weights_are_copied_and_a_null_pointer_gives_no_array()
    {
        var (_, recorder, handle) = BootWithAvatar();
        // Unmanaged memory, which the collector does not track, so the finally block has to free
        // it.
        var weights = (float*)NativeMemory.Alloc(52, sizeof(float));
        try
        {
            for (var i = 0; i < 52; i++)
            {
                weights[i] = i / 100f;
            }

            StandIn.Call(Avatar, 0, "v(ipfff)", handle, (nint)weights, 1f, 2f, 3f);
            // Changed after the first call: the first expression must still hold 0 at index 0,
            // which proves the copy, while the third call must deliver the 9.
            weights[0] = 9f;
            // A null pointer drops only the weights; the three angles still arrive, as the check
            // for 5 shows.
            StandIn.Call(Avatar, 0, "v(ipfff)", handle, (nint)0, 4f, 5f, 6f);
            weights[3] = float.NaN;
            StandIn.Call(Avatar, 0, "v(ipfff)", handle, (nint)weights, 1f, float.PositiveInfinity, 3f);
        }
        finally
        {
            NativeMemory.Free(weights);
        }

        var expressions = recorder.Calls.Select(c => (OrvyExpression)c[1]!).ToList();
        Assert.Equal(3, expressions.Count);
        Assert.Equal(Enumerable.Range(0, 52).Select(i => i / 100f), expressions[0].expressions!);
        Assert.Equal((1f, 2f, 3f), (expressions[0].angleX, expressions[0].angleY, expressions[0].angleZ));
        Assert.Null(expressions[1].expressions);
        Assert.Equal(5f, expressions[1].angleY);

        // Values that are not numbers reach the face, whose own rule counts them as 0.
        Assert.True(float.IsNaN(expressions[2].expressions![3]) && float.IsPositiveInfinity(expressions[2].angleY));
        Assert.Equal(9f, expressions[2].expressions![0]);
        Assert.Empty(BridgeHost.Errors());
    }

    [Fact]
    public void The_face_tracking_record_is_read_during_the_call()
    {
        var (_, recorder, handle) = BootWithAvatar();
        // The offsets spell out the native layout. The expressions start at 16 and take 52 floats
        // of 4 bytes, ending at 224 where the landmarks begin; landmark 463 therefore lies at 224
        // + 1852 = 2076. A field moved in the struct would make a value turn up elsewhere.
        var record = new byte[OrvyFaceExpression.NativeSize];
        BitConverter.TryWriteBytes(record.AsSpan(0), 7);
        BitConverter.TryWriteBytes(record.AsSpan(8), 10f);
        BitConverter.TryWriteBytes(record.AsSpan(16 + (51 * 4)), 0.75f);
        BitConverter.TryWriteBytes(record.AsSpan(224 + (463 * 4)), -2f);
        BitConverter.TryWriteBytes(record.AsSpan(2088), 99L);

        // The array is pinned only inside this block, so the entry must have read the record by
        // the time it returns. The asserts run after the pin has ended.
        fixed (byte* p = record)
        {
            StandIn.Call(Avatar, 11, "v(il)", handle, (long)p);
        }

        // A zero pointer must not reach the avatar at all, which is why exactly one recorded call
        // is expected.
        StandIn.Call(Avatar, 11, "v(il)", handle, 0L);

        var sample = (OrvyFaceExpression)Assert.Single(recorder.Calls)[1]!;
        Assert.Equal((7, 10f, 0.75f, -2f, 99L), (sample.index, sample.angleY, sample.expressions[51], sample.landmarks[463], sample.seq));
    }

    /// <summary>
    /// The zero, the negative pair and 8193 must arrive as sent: the entry neither clamps, refuses
    /// nor logs them, because the range check belongs to the capture.
    /// </summary>
    [Theory]
    [InlineData(640, 480)]
    [InlineData(0, 480)]
    [InlineData(640, 8193)]
    [InlineData(-1, -1)]
    public void Sizes_from_the_host_reach_the_capture_unchanged_which_checks_them_itself(int width, int height)
    {
        BridgeHost.Boot();
        var capture = new SceneObject("capture").AddComponent<RecordingCapture>();
        // Slot 3 looks the component up by its type name and returns the component's own handle,
        // which differs from the node's.
        var handle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find("capture"), "KxCamera.KxCameraCaptureComponent").I;
        StandIn.Clear();

        StandIn.Call(BridgeHost.CaptureRecord, 0, "v(iii)", handle, width, height);

        Assert.Equal([(width, height)], capture.Starts);
        Assert.Empty(BridgeHost.Errors());
        Assert.Equal(0f, StandIn.Call(BridgeHost.CaptureRecord, 2, "f(i)", handle).F);
    }

    [Fact]
    public void Role_property_arrays_are_copied_element_by_element_null_elements_as_empty_texts_and_null_pointers_give_no_arrays()
    {
        var (room, roomHandle) = BootWithRoom();
        // Zeroed memory makes each element that is not set below a null pointer. That gives
        // keys[1] as a null element, while values[51] is a real empty text; both must read as "".
        var keys = (nint*)NativeMemory.AllocZeroed(52, (nuint)sizeof(nint));
        var values = (nint*)NativeMemory.AllocZeroed(52, (nuint)sizeof(nint));
        keys[0] = (nint)NativeText.Alloc("skin");
        values[0] = (nint)NativeText.Alloc("#ffccaa");
        values[51] = (nint)NativeText.Alloc("");
        try
        {
            StandIn.Call(BridgeHost.RoomRecord, 4, "v(ilisiiipp)", roomHandle, 42L, 1, "/m/a", 512, 512, 2, (nint)keys, (nint)values);
            // Here the arrays themselves are null and stay null, and so does the path. Only null
            // elements inside an array turn into empty texts.
            StandIn.Call(BridgeHost.RoomRecord, 4, "v(ilisiiipp)", roomHandle, 43L, 2, null, 256, 256, 0, (nint)0, (nint)0);
        }
        finally
        {
            // Freed before the asserts, so the recorded arrays are right only if the entry copied
            // the texts during the call.
            NativeText.Free((byte*)keys[0]);
            NativeText.Free((byte*)values[0]);
            NativeText.Free((byte*)values[51]);
            NativeMemory.Free(keys);
            NativeMemory.Free(values);
        }

        var first = room.Calls[0];
        // The flag was sent as 2 and arrives as true, by the same non-zero rule as elsewhere.
        Assert.Equal(["onRoleEnter", 42L, 1, "/m/a", 512, 512, true], first.Take(7));
        var copiedKeys = (string?[])first[7]!;
        var copiedValues = (string?[])first[8]!;
        // Null elements read as empty texts, so nothing downstream meets a null inside an array.
        Assert.Equal((52, 52, "skin", "", "#ffccaa", ""), (copiedKeys.Length, copiedValues.Length, copiedKeys[0], copiedKeys[1], copiedValues[0], copiedValues[51]));
        Assert.Equal(["onRoleEnter", 43L, 2, null, 256, 256, false, null, null], room.Calls[1]);
    }

    [Fact]
    public void Room_entries_forward_answers_and_failures_never_reach_the_host()
    {
        var (room, roomHandle) = BootWithRoom();
        room.Characters = 3;

        Assert.Equal(3, StandIn.Call(BridgeHost.RoomRecord, 6, "i(i)", roomHandle).I);
        // The recording room throws on pause. The entry catches this and logs its name with the
        // message, since an exception must not cross into native code.
        StandIn.Call(BridgeHost.RoomRecord, 1, "v(i)", roomHandle);
        Assert.Single(BridgeHost.Errors(), "PauseImpl failed: the room cannot pause now");

        // With the room gone its handle no longer resolves: the count answers -1, the entry
        // without a result does nothing, and neither logs.
        EngineObject.DestroyImmediate(room.SceneObject);
        StandIn.Clear();
        Assert.Equal(-1, StandIn.Call(BridgeHost.RoomRecord, 6, "i(i)", roomHandle).I);
        StandIn.Call(BridgeHost.RoomRecord, 30, "v(ifff)", roomHandle, 1f, 1f, 1f);
        Assert.Empty(StandIn.Events());
    }

    [Fact]
    public void Preset_and_avatar_package_entries_pass_the_repel_flag_and_the_callback()
    {
        var (_, recorder, avatar) = BootWithAvatar();
        var preset = new SceneObject("preset").AddComponent<RecordingPreset>();
        var presetHandle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find("preset"), "OpvCore.OrvyAvatarPreset").I;
        var callback = (int)StandIn.Call(BridgeHost.IntActionRecord, 0, "i()").I;
        var wrapper = PvIntActionBridge.GetObject(callback);

        // The repel flag is sent as 2 and must arrive as true.
        StandIn.Call(BridgeHost.PresetRecord, 6, "v(ilsii)", presetHandle, 8L, "/p/hair", 2, callback);
        // Slot 3 has no repel flag and the avatar gets true. Slot 26 below carries one, so its 0
        // becomes false, and its handle -1 becomes a null callback.
        StandIn.Call(Avatar, 3, "v(isi)", avatar, "/p/a", callback);
        StandIn.Call(Avatar, 26, "v(isii)", avatar, "/p/b", 0, -1);

        Assert.Equal([["SetPackage", 8L, "/p/hair", true, wrapper]], preset.Calls);
        Assert.Equal([["SetPackage", "/p/a", true, wrapper], ["SetPackage", "/p/b", false, null]], recorder.Calls);
    }

    [Fact]
    public void RemovePackage_reads_asset_types_by_exact_name_or_number()
    {
        var (_, recorder, avatar) = BootWithAvatar();

        StandIn.Call(Avatar, 15, "v(is)", avatar, "Hair");
        // The number 3 reads as Suit. The lower-case "hair" in the next call matches no name and
        // ends as the one logged error, without a call to the avatar.
        StandIn.Call(Avatar, 15, "v(is)", avatar, "3");
        StandIn.Call(Avatar, 15, "v(is)", avatar, "hair");
        // Slot 25 passes its text on as it is, with no attempt to read an asset type from it.
        StandIn.Call(Avatar, 25, "v(is)", avatar, "hair_01");

        Assert.Equal([["RemovePackage", OrvyPackage.MakeupAssetType.Hair], ["RemovePackage", OrvyPackage.MakeupAssetType.Suit], ["RemovePackage", "hair_01"]], recorder.Calls);
        Assert.Single(BridgeHost.Errors(), e => e.StartsWith("RemovePackageImpl failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The recorder plays the avatar component that the adapter forwards to, so it is attached
    /// before the adapter is requested through slot 2. The returned handle belongs to the adapter,
    /// not to the recorder.
    /// </summary>
    private static (PvAvatarComponent Avatar, RecordingAvatar Recorder, int Handle) BootWithAvatar()
    {
        BridgeHost.Boot();
        var role = new SceneObject("role");
        var recorder = role.AddComponent<RecordingAvatar>();
        var handle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", BridgeHost.Find("role"), "OpvAvatar::PvAvatarComponent").I;
        StandIn.Clear();
        return (role.GetComponent<PvAvatarComponent>()!, recorder, handle);
    }

    /// <summary>
    /// Creating the room already records a call on it and writes to the log, so both are emptied
    /// before the test starts counting.
    /// </summary>
    private static (RecordingRoom Room, int Handle) BootWithRoom()
    {
        BridgeHost.Boot(BridgeHost.RecordingRoomManagerTemplate());
        var handle = (int)StandIn.Call(BridgeHost.RootRecord, 3, "i(is)", BridgeHost.RootHandle(), "room").I;
        var room = Assert.IsType<RecordingRoom>(BehaviourBridge.GetObject<OrvyAvatarRoom>(handle));
        room.Calls.Clear();
        StandIn.Clear();
        return (room, handle);
    }
}
