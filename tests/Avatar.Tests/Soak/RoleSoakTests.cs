/*
 * Repeats one complete room life through the bridge and looks for leaks by counting leftovers and
 * by comparing resident memory early and late in the run. The test method gets its cycle count
 * from SoakRuns and hands one list to each RunCycle call, which appends the answers of its leave
 * callback to it. Memory is sampled in two windows of five cycles, and the totals are asserted
 * after the loop. Room host, scene and package state outlive a cycle, so the constructor and
 * Dispose both release package assets.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OrvyAvatar;
using OrvyPackage;
using Xunit.Abstractions;

namespace Avatar.Tests.Soak;

/// <summary>
/// A host that makes a room, captures it, lets a content role enter and animate, lets it exit and
/// destroys the room, over and over, through the bridge: no room object stays behind and resident
/// memory settles after the early cycles.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class RoleSoakTests : IDisposable
{
    private const string RoomId = "soak";
    private const int PlaySlot = 8;

    private readonly ContentFixture _content;
    private readonly ITestOutputHelper _output;

    public RoleSoakTests(ContentFixture content, ITestOutputHelper output)
    {
        _content = content;
        _output = output;
        RoomHost.Boot();
        PackageManager.ReleaseAllAssets();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        OrvyResources.ReleaseResources();
    }

    [Fact]
    public void Room_and_role_cycles_ended_by_destroying_the_room_leave_no_room_behind_and_keep_no_memory()
    {
        int cycles = SoakRuns.Cycles(quick: 150, full: 1_000);
        // A tenth of the run, but at least 15 cycles, is left for caches to fill: 150 cycles give
        // 15 and 1,000 give 100.
        int early = Math.Max(15, cycles / 10);
        string model = _content.ModelPath("Girl.template");
        string wave = Path.Combine(_content.Root, Resources.PackagesFolderName, Authoring.Content.ContentPackagesBuilder.Wave);
        // Counted before the first cycle, so root objects that were already there are not taken
        // for leaks.
        int roots = World.Current.Scene.GetRootObjects().Length;
        const int window = 5;
        long earlyResident = 0, resident = 0;
        var answers = new List<int>();

        for (int cycle = 1; cycle <= cycles; cycle++)
        {
            RunCycle(model, wave, answers);
            Assert.Null(SceneObject.Find(RoomId));
            // Resident memory after a collection still moves by a few megabytes as the collector
            // keeps or returns its segments; the highest of a few readings is steadier than one.
            if (cycle > early - window && cycle <= early)
            {
                earlyResident = Math.Max(earlyResident, SoakRuns.SettledResident());
            }
            if (cycle > cycles - window)
            {
                // With 150 cycles this reads after cycles 146 to 150, matching the early window of
                // 11 to 15.
                resident = Math.Max(resident, SoakRuns.SettledResident());
            }
            if (cycle % 100 == 0)
            {
                _output.WriteLine($"cycle {cycle}: resident {SoakRuns.SettledResident() / 1024} KB, heap {GC.GetTotalMemory(false) / 1024} KB");
            }
        }

        _output.WriteLine($"{cycles} cycles: resident after {early} {earlyResident / 1024} KB, at the end {resident / 1024} KB");
        Assert.Equal(0, RoomManager.RoomCount);
        Assert.Equal(roots, World.Current.Scene.GetRootObjects().Length);
        // The list spans the whole run, so the zeros must add up to one per cycle.
        Assert.Equal(cycles, answers.Count(a => a == 0));
        Assert.True(resident <= earlyResident * 1.05, $"resident memory grew from {earlyResident} to {resident} bytes");
    }

    private void RunCycle(string model, string wave, List<int> answers)
    {
        // Comes first because the cycle expects a single created role below and then reads the
        // recorded events.
        StandIn.Clear();
        int room = RoomHost.CreateRoom(RoomId);
        int leave = RoomHost.NewIntAction();
        RoomHost.SetLeaveCallback(room, leave);
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        RoomHost.Step();
        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, 1, model);
        int roleHandle = Assert.Single(RoomHost.Created()).RoleObject;
        int avatar = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", roleHandle, "OpvAvatar::PvAvatarComponent").I;
        StandIn.Call(BridgeHost.AvatarRecord, PlaySlot, "v(isi)", avatar, wave, RoomHost.NewIntAction());
        RoomHost.Step(3);
        RoomHost.Exit(room, 1);
        RoomHost.DestroyRoom(RoomId);
        RoomHost.Step();
        // The play call was given an action of its own, so events are matched on the leave handle
        // before their second argument is taken as the answer.
        answers.AddRange(StandIn.Events("PvIntAction_PvIntAction_CallBack").Where(e => (int)e.Args[0]! == leave).Select(e => (int)e.Args[1]!));
    }
}
