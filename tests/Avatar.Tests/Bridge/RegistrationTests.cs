/*
 * Checks what the host receives when the bridge boots: the function records, the slot addresses in
 * them, the ready notice and the log lines. The remaining tests raise messages on the engine
 * console and count the error lines that reach the host from two hooks, one belonging to the
 * engine root and one to the room manager. Each hook lives as long as its owner, and hooks run in
 * the order they subscribed. Tests boot first and clear the recorded events before raising a
 * message.
 */
using Avatar.Tests.Native;
using Engine;
using OpvCore;

namespace Avatar.Tests.Bridge;

[Collection(NativeCollection.Name)]
public sealed class RegistrationTests
{
    /// <summary>
    /// Slots per record, indexed by record number minus one, so record 25 has 34. Records 3, 22 and
    /// 24 are empty, and the counts add up to the 113 that the slot test expects. Adding a slot
    /// means changing both figures.
    /// </summary>
    private static readonly int[] s_slotCounts = [6, 8, 0, 27, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 12, 0, 34, 5, 3];

    [Fact]
    public void Boot_hands_over_the_27_records_in_table_order_then_one_ready_notice()
    {
        BridgeHost.Boot();

        var calls = StandIn.Events().Where(e => e.Name.EndsWith("_bridge_register", StringComparison.Ordinal) || e.Name == "VqNativeBridge_NotifyBridge_Ready").ToList();

        // Expected names come from the import table by record number, with the ready notice last,
        // so the comparison fixes both the set of calls and their order.
        var expected = Enumerable.Range(1, 27).Select(n => NativeImportTable.NameOf(OrvyAvatarNative.RegistrationEntry(n))).Append("VqNativeBridge_NotifyBridge_Ready");
        Assert.Equal(expected, calls.Select(e => e.Name));
        for (var n = 1; n <= 27; n++)
        {
            // Every record, the empty ones too, arrives as a valid address.
            Assert.Equal([n, s_slotCounts[n - 1], 1], calls[n - 1].Args);
        }
    }

    [Fact]
    public void Every_slot_the_host_stores_is_the_address_the_table_declares()
    {
        BridgeHost.Boot();

        Assert.Equal(113, BridgeFunctions.SlotCount);
        // Compares the table with what the host stored, slot by slot. A shifted or swapped slot
        // would still be a non-zero address, so the equality check is the one that catches it.
        foreach (var record in BridgeFunctions.Records)
        {
            Assert.Equal(s_slotCounts[record.Number - 1], record.Slots.Length);
            for (var n = 0; n < record.Slots.Length; n++)
            {
                Assert.NotEqual(0, record.Slots[n].Address);
                Assert.Equal(record.Slots[n].Address, StandIn.SlotPointer(record.Number, n));
            }
        }

        // Records are indexed from zero, so index 24 is record 25. The field name includes the
        // slot number, here 27.
        Assert.Equal("PlayCameraMotion_27ImplPtr", BridgeFunctions.Records[24].Slots[27].FieldName(27));
    }

    [Fact]
    public void Boot_sends_no_debug_line_to_the_host()
    {
        BridgeHost.Boot();
        World.Step(BridgeHost.Frame, 2);

        Assert.Empty(StandIn.Events("engineLogDebug"));
        // Error lines are listed before info lines whatever their order in time, so the expected
        // list is grouped by level.
        Assert.Equal(
            [("OrvyAvatarEngineRoot", "init emulatorObj..."), ("OrvyAvatarApplicationState", "OnApplicationStart")],
            BridgeHost.Lines("engineLogError").Concat(BridgeHost.Lines("engineLogInfo")));
    }

    [Fact]
    public void An_engine_error_gives_two_identical_error_lines_while_both_hooks_are_installed()
    {
        var root = BridgeHost.Boot();
        StandIn.Clear();

        EngineConsole.Raise("boom", "at Room.Update", LogKind.Error);
        // Warnings, asserts and plain logs must add nothing to the two lines expected from the
        // error above.
        EngineConsole.Raise("fine", "", LogKind.Warning);
        EngineConsole.Raise("fine", "", LogKind.Assert);
        EngineConsole.Raise("fine", "", LogKind.Log);

        var line = ("", "receive an Error log, condition=boom, stackTrace=at Room.Update");
        Assert.Equal([line, line], BridgeHost.Lines("engineLogError"));

        // The root's hook goes with the root; the room manager's stays until the manager goes.
        EngineObject.DestroyImmediate(root.SceneObject);
        StandIn.Clear();
        EngineConsole.Raise("boom", "at Room.Update", LogKind.Error);
        Assert.Equal([line], BridgeHost.Lines("engineLogError"));

        EngineObject.DestroyImmediate(SceneObject.Find("RoomManager"));
        StandIn.Clear();
        // With both owners gone no hook is left, so even an exception sends nothing to the host.
        EngineConsole.LogException(new InvalidOperationException("late"));
        Assert.Empty(StandIn.Events("engineLogError"));
    }

    [Fact]
    public void The_room_managers_hook_reports_before_the_roots()
    {
        // Boot takes this detached object as the room manager's template, which is how the probing
        // manager gets in place of the usual one.
        var template = SceneObject.CreateDetached("RoomManager");
        template.AddComponent<ProbingRoomManager>();
        BridgeHost.Boot(template);
        // The list is static and outlives any one manager, so it is emptied before the message
        // under test.
        ProbingRoomManager.ErrorLinesSeen.Clear();
        StandIn.Clear();

        EngineConsole.Raise("boom", "s", LogKind.Exception);

        // The probe subscribed right after the older facade's hook, before the root's.
        Assert.Equal([1], ProbingRoomManager.ErrorLinesSeen);
        Assert.Equal(2, StandIn.Events("engineLogError").Count);
    }

    /// <summary>Subscribes a probe to the engine console right after installing its own hook.</summary>
    public sealed class ProbingRoomManager : OrvyAvatar.RoomManager
    {
        /// <summary>
        /// For each console message, the number of error lines the host had received when the probe
        /// ran.
        /// </summary>
        public static readonly List<int> ErrorLinesSeen = new();

        protected override void Awake()
        {
            // The base call must come first: it installs the manager's hook, and event handlers
            // run in subscription order. The probe then counts 1 after that hook has reported, and
            // the root's later hook brings the total to 2.
            base.Awake();
            EngineConsole.MessageReceived += (_, _, _) => ErrorLinesSeen.Add(StandIn.Events("engineLogError").Count);
        }
    }
}
