using System.Numerics;
using System.Runtime.InteropServices;
using Avatar.Tests.Native;
using Engine;
using OpvAvatar;
using OpvCore;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Bridge;

/// <summary>The avatar record from C through the adapter to the role's avatar component.</summary>
[Collection(NativeCollection.Name)]
public sealed unsafe class AvatarRecordTests
{
    private const int Avatar = BridgeHost.AvatarRecord;
    /// <summary>
    /// Error text expected when a slot finds no live avatar component; compared in full, so it must
    /// match the adapter's wording.
    /// </summary>
    private const string CompMissing = "OrvyAvatarComponent is null!";

    /// <summary>The C shape of every slot: avatar handle first.</summary>
    public static readonly string[] Shapes =
    [
        "v(ipfff)", "v(isss)", "v(ii)", "v(isi)", "v(isf)", "s(is)", "s(i)", "v(is)", "v(isi)", "v(isifii)",
        "v(iil)", "v(il)", "v(iss)", "v(ii)", "v(ii)", "v(is)", "s(i)", "v(is)", "v(is)", "v(iss)",
        "v(is)", "v(ii)", "v(ii)", "v(ifff)", "v(ifff)", "v(is)", "v(isii)",
    ];

    private static readonly Cb Int = new(7), StringString = new(17);

    /// <summary>
    /// Each row holds a slot, its arguments after the handle, and the expected method name with its
    /// arguments. Integer flags become true for any nonzero value tried here: 2, -3 and 7 give
    /// true, 0 gives false. Slot 3 takes no flag and passes true, while slot 26 takes it from the
    /// caller. The pointer in slot 10 needs more than 32 bits, so cutting it to an int would be
    /// noticed. Slot 15 takes an asset type by name or by number.
    /// </summary>
    public static TheoryData<int, object?[], object?[]> Forwarded => new()
    {
        { 2, [2], ["EnableAnimation", true] },
        { 3, ["/p/a", Int], ["SetPackage", "/p/a", true, Int] },
        { 4, ["nose", 0.5f], ["SetDeformation", "nose", 0.5f] },
        { 7, ["{\"nose\":1}"], ["SetDeformation", "{\"nose\":1}"] },
        { 8, ["wave", Int], ["PlayAnimation", "wave", Int] },
        { 9, ["wave", 0, 0.5f, -3, Int], ["PlayAnimation", "wave", false, 0.5f, true, Int] },
        { 10, [3, 0x7FFF_0000_1234L], ["SetPoseInfo", 3, 0x7FFF_0000_1234L] },
        { 13, [StringString], ["RegisterAvatarMakeupUpdateEvent", StringString] },
        { 14, [StringString], ["UnRegisterAvatarMakeupUpdateEvent", StringString] },
        { 15, ["Hair"], ["RemovePackage", MakeupAssetType.Hair] },
        { 15, ["3"], ["RemovePackage", MakeupAssetType.Suit] },
        { 17, ["{\"hair\":\"h1\"}"], ["SetMakeupConfig", "{\"hair\":\"h1\"}"] },
        { 18, ["#ffccaa"], ["SetSkinColor", "#ffccaa"] },
        { 19, ["#111111", "#222222"], ["SetHairColor", "#111111", "#222222"] },
        { 20, ["#ff0000"], ["SetLipColor", "#ff0000"] },
        { 21, [1], ["EnableHeadTracking", true] },
        { 22, [0], ["EnableBlow", false] },
        { 23, [1f, 2f, 3f], ["SetPosition", new Vector3(1f, 2f, 3f)] },
        { 24, [4f, 5f, 6f], ["SetRotation", new Vector3(4f, 5f, 6f)] },
        { 25, ["hat-1"], ["RemovePackage", "hat-1"] },
        { 26, ["/p/b", 0, Int], ["SetPackage", "/p/b", false, Int] },
        { 26, ["/p/b", 7, Int], ["SetPackage", "/p/b", true, Int] },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Every_forwarding_slot_reaches_the_avatar_component_with_its_arguments(int slot, object?[] args, object?[] expected)
    {
        var (_, recorder, handle) = BootWithAvatar();

        var (_, resolved) = SlotCalls.Call(Avatar, slot, Shapes[slot], handle, args, expected);

        // The whole call list is compared, so an extra or repeated forward fails as well as a
        // missing one.
        Assert.Equal([resolved], recorder.Calls);
        Assert.Empty(BridgeHost.Errors());
    }

    [Fact]
    public void Getter_slots_answer_the_components_texts_as_host_owned_copies()
    {
        var (_, recorder, handle) = BootWithAvatar();
        recorder.Deformation = "{\"all\":true}";
        recorder.MakeupConfig = "{\"hair\":\"h1\"}";

        // The answer contains "chin", which shows that the part name travelled in as well as the
        // text out.
        Assert.Equal("part:chin", StandIn.CallText(Avatar, 5, "s(is)", handle, "chin"));
        Assert.Equal("{\"all\":true}", StandIn.CallText(Avatar, 6, "s(i)", handle));
        Assert.Equal("{\"hair\":\"h1\"}", StandIn.CallText(Avatar, 16, "s(i)", handle));
    }

    [Fact]
    public void SetProperty_and_InvokeCommand_reach_nothing_and_SetProperty_writes_only_to_the_engine_console()
    {
        var (_, recorder, handle) = BootWithAvatar();
        var console = new List<string>();
        LogMessageHandler listener = (text, _, _) => console.Add(text);
        // The console event is static and outlives the test, so the listener is removed in the
        // finally block even when a slot call throws.
        EngineConsole.MessageReceived += listener;
        try
        {
            StandIn.Call(Avatar, 1, "v(isss)", handle, "Hair", "color", "#fff");
            StandIn.Call(Avatar, 12, "v(iss)", handle, "cmd", "param");
        }
        finally
        {
            EngineConsole.MessageReceived -= listener;
        }

        Assert.Empty(recorder.Calls);
        Assert.Equal(["PvAvatarComponent SetProperty : assetType:Hair propertyType:color property:#fff"], console);
        Assert.Empty(StandIn.Events());
    }

    [Fact]
    public void Expression_weights_are_exactly_52_floats_and_a_null_pointer_gives_an_expression_without_weights()
    {
        var (_, recorder, handle) = BootWithAvatar();

        // A 53rd value that is not a number would be refused if it were read.
        var weights = (float*)NativeMemory.Alloc(53, sizeof(float));
        try
        {
            for (var i = 0; i < 52; i++)
            {
                // Sixty-fourths are exact in a float, so the weights can be compared for equality
                // without a tolerance.
                weights[i] = i / 64f;
            }

            weights[52] = float.NaN;
            StandIn.Call(Avatar, 0, "v(ipfff)", handle, (nint)weights, 1f, -2f, 3.5f);
            // Changed after the call returns: the recorded expression must still hold 0 at index
            // 0, which it does only if the weights were copied during the call.
            weights[0] = 99f;
        }
        finally
        {
            NativeMemory.Free(weights);
        }

        // With a null pointer the call still goes through: the angles arrive and the weights array
        // is null.
        StandIn.Call(Avatar, 0, "v(ipfff)", handle, (nint)0, 4f, 5f, 6f);

        Assert.Empty(BridgeHost.Errors());
        var expressions = recorder.Calls.Select(c => Assert.IsType<OrvyExpression>(c[1])).ToList();
        Assert.Equal(2, expressions.Count);
        Assert.Equal(Enumerable.Range(0, 52).Select(i => i / 64f), expressions[0].expressions!);
        Assert.Equal((1f, -2f, 3.5f, 0L), (expressions[0].angleX, expressions[0].angleY, expressions[0].angleZ, expressions[0].timeStamp));
        Assert.Null(expressions[1].expressions);
        Assert.Equal((4f, 5f, 6f), (expressions[1].angleX, expressions[1].angleY, expressions[1].angleZ));
    }

    /// <summary>
    /// The values shift where the C record starts, so that reading it must not depend on alignment.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_face_tracking_record_laid_out_in_C_arrives_field_for_field_wherever_it_sits(int misalign)
    {
        var (_, recorder, handle) = BootWithAvatar();
        // Both sides must agree on the record's size first; otherwise the field checks and the
        // fill below would cover the wrong bytes.
        Assert.Equal(OrvyFaceExpression.NativeSize, FaceRecord.Size());
        var record = FaceRecord.Write(misalign, index: 17, angleX: 1.5f, angleY: 10f, angleZ: -7.25f, timeStamp: 0x0102_0304_0506_0708L, seq: -2L);

        StandIn.Call(Avatar, 11, "v(il)", handle, (long)record);
        // Overwrites the C record once the call is over, so a sample that still read from that
        // memory would fail the checks below.
        new Span<byte>((void*)record, OrvyFaceExpression.NativeSize).Fill(0xFF);

        var sample = Assert.IsType<OrvyFaceExpression>(Assert.Single(recorder.Calls)[1]);
        Assert.Equal((17, 1.5f, 10f, -7.25f, 0x0102_0304_0506_0708L, -2L), (sample.index, sample.angleX, sample.angleY, sample.angleZ, sample.timeStamp, sample.seq));
        Assert.Equal(Enumerable.Range(0, 52).Select(i => i / 64f), sample.expressions);
        // Landmarks are negative halves, such as -1.5 at index 3, and so cannot be mistaken for
        // the positive weights before them.
        Assert.Equal(Enumerable.Range(0, 464).Select(i => -i / 2f), sample.landmarks);
    }

    [Fact]
    public void A_null_face_tracking_pointer_passes_nothing_on()
    {
        var (_, recorder, handle) = BootWithAvatar();

        StandIn.Call(Avatar, 11, "v(il)", handle, 0L);

        Assert.Empty(recorder.Calls);
        Assert.Empty(BridgeHost.Errors());
    }

    /// <summary>
    /// .NET's Enum.Parse accepts comma-separated names and surrounding spaces, so the first two
    /// texts would get through a plain parse. The slot refuses them with one error line and makes
    /// no call.
    /// </summary>
    [Theory]
    [InlineData("Hair, Cap")]
    [InlineData(" Hair")]
    [InlineData("")]
    [InlineData(null)]
    public void RemovePackage_with_a_text_that_names_no_asset_type_removes_nothing(string? type)
    {
        var (_, recorder, handle) = BootWithAvatar();

        StandIn.Call(Avatar, 15, "v(is)", handle, type);

        Assert.Empty(recorder.Calls);
        Assert.Single(BridgeHost.Errors(), e => e.StartsWith("RemovePackageImpl failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are the slot, the info lines expected under the adapter's tag, the number of
    /// missing-component errors, and the text answered by slots that return one, with
    /// "&lt;null&gt;" for a null text. Slots 0 to 11 and 26 report the error; 12 to 25 do not.
    /// </summary>
    public static TheoryData<int, string[], int, string?> WithoutComponent => new()
    {
        { 0, [], 1, null },
        { 1, [], 1, null },
        { 2, ["EnableAnimation:True"], 1, null },
        { 3, [], 1, null },
        { 4, [], 1, null },
        { 5, [], 1, "<null>" },
        { 6, [], 1, "<null>" },
        { 7, [], 1, null },
        { 8, [], 1, null },
        { 9, [], 1, null },
        { 10, [], 1, null },
        { 11, [], 1, null },
        { 12, [], 0, null },
        { 13, [" RegisterAvatarMakeupUpdateEvent"], 0, null },
        { 14, [], 0, null },
        { 15, [], 0, null },
        { 16, [], 0, "" },
        { 17, [], 0, null },
        { 18, [], 0, null },
        { 19, [" SetHairColor startColor:x endColor:x"], 0, null },
        { 20, [" SetLipColor color:x"], 0, null },
        { 21, ["EnableHeadTracking -- True", "EnableHeadTracking Error -- OrvyAvatarComponent null"], 0, null },
        { 22, [], 0, null },
        { 23, [], 0, null },
        { 24, [], 0, null },
        { 25, [], 0, null },
        { 26, [], 1, null },
    };

    [Theory]
    [MemberData(nameof(WithoutComponent))]
    public void Without_an_avatar_component_each_slot_logs_or_stays_silent_as_promised(int slot, string[] infoLines, int compErrors, string? text)
    {
        var (adapter, recorder, handle) = BootWithAvatar();
        // Only the component is destroyed; the role and the adapter stay, so the handle remains
        // valid and the call gets as far as the missing component.
        EngineObject.DestroyImmediate(recorder);
        var shape = Shapes[slot];
        var args = SlotCalls.Defaults(shape);
        args[0] = handle;
        if (slot is 2 or 21)
        {
            // A nonzero flag is needed because the expected log lines of these two slots end in
            // True.
            args[1] = 1;
        }
        else if (slot == 15)
        {
            // A valid type name is needed, since a text that names no type logs a parse error and
            // this row expects none.
            args[1] = "Hair";
        }
        else if (slot == 11)
        {
            // A null record is dropped without an error line, so a real one is passed to reach the
            // missing-component error.
            args[1] = (long)FaceRecord.Write(0, 1, 0f, 0f, 0f, 0L, 0L);
        }

        var result = StandIn.Call(Avatar, slot, shape, args);

        // The field still holds a reference to the destroyed component, so a plain reference check
        // in the adapter would not detect the loss.
        Assert.NotNull(adapter.comp);
        Assert.Equal(infoLines, BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == "PvAvatarComponent").Select(l => l.Text));
        Assert.Equal(Enumerable.Repeat(CompMissing, compErrors), BridgeHost.Errors());
        if (shape[0] == 's')
        {
            // The returned text is taken only for shapes that start with 's'; the other slots
            // return nothing to read.
            Assert.Equal(text, StandIn.TakeText(result.P) ?? "<null>");
        }
    }

    [Fact]
    public void A_missing_or_wrong_kind_avatar_handle_reaches_nothing_on_any_slot()
    {
        var (adapter, recorder, handle) = BootWithAvatar();
        var room = new SceneObject("room").AddComponent<SlotRecordingRoom>();
        var roomHandle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find("room"), "OrvyAvatar.OrvyAvatarRoom").I;
        // Clears what the setup logged, so that the empty-log check at the end speaks for the slot
        // calls alone.
        StandIn.Clear();

        for (var slot = 0; slot < Shapes.Length; slot++)
        {
            // Two numbers that match no object, and the handle of a live component of another
            // kind, which must be turned away by type and not just by lookup.
            foreach (var target in new[] { 987_654_321, -1, roomHandle })
            {
                var args = SlotCalls.Defaults(Shapes[slot]);
                args[0] = target;
                var result = StandIn.Call(Avatar, slot, Shapes[slot], args);
                if (Shapes[slot][0] == 's')
                {
                    Assert.Equal(0, result.P);
                }
            }
        }

        Assert.Empty(recorder.Calls);
        Assert.Empty(room.Calls);
        Assert.Empty(StandIn.Events());
        _ = adapter;
        _ = handle;
    }

    [Fact]
    public void The_adapter_finds_the_roles_component_and_its_destruction_is_told_to_the_host_once()
    {
        var (adapter, recorder, handle) = BootWithAvatar();
        Assert.Same(recorder, adapter.comp);

        EngineObject.DestroyImmediate(adapter.SceneObject);

        // Exactly one destroy event is expected, with the adapter's handle as its single argument.
        Assert.Equal([[handle]], StandIn.Events("PvComponent_OnDestroy").Select(e => e.Args));
        Assert.Contains(("PvAvatarComponent", "PvAvatarComponent OnDestroy"), BridgeHost.Lines("engineLogInfo"));
    }

    private static (PvAvatarComponent Adapter, RecordingAvatar Recorder, int Handle) BootWithAvatar()
    {
        // Boot resets the world, so the role has to be created after it, and the recorder is added
        // before the host-style lookup that yields the handle. The adapter is fetched from the
        // role only after that lookup. The final clear drops boot and setup events, which lets
        // tests assert on an empty log.
        BridgeHost.Boot();
        var role = new SceneObject("role");
        var recorder = role.AddComponent<RecordingAvatar>();
        var handle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", BridgeHost.Find("role"), "OpvAvatar::PvAvatarComponent").I;
        StandIn.Clear();
        return (role.GetComponent<PvAvatarComponent>()!, recorder, handle);
    }

    /// <summary>The stand-in's C face-tracking record.</summary>
    private static class FaceRecord
    {
        private static readonly nint s_size = NativeLibrary.GetExport(OrvyAvatarNativeLibrary.Handle, "stand_in_face_record_size");
        private static readonly nint s_write = NativeLibrary.GetExport(OrvyAvatarNativeLibrary.Handle, "stand_in_face_record");

        public static int Size() => ((delegate* unmanaged[Cdecl]<int>)s_size)();

        /// <summary>
        /// The parameter order and types of the function pointer must match the C function exactly,
        /// as nothing checks them at the call. The result is the address of the record.
        /// </summary>
        public static nint Write(int misalign, int index, float angleX, float angleY, float angleZ, long timeStamp, long seq) =>
            ((delegate* unmanaged[Cdecl]<int, int, float, float, float, long, long, nint>)s_write)(misalign, index, angleX, angleY, angleZ, timeStamp, seq);
    }
}
