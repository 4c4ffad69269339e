/*
 * Follows rooms from creation to their end: by leaving, by being destroyed, or from inside their
 * own leave callback. Rooms made through RoomHost.CreateRoom are registered in RoomManager by ID
 * and hold one render layer, recorded in LayerUtils.sLayerIDList. Ending a room calls its leave
 * callback, frees the layer and removes the registration, and the last one out also releases the
 * shared template, package and archive caches. The other tests cover the FPS overlay, the idle
 * camera, pausing, and rooms without a free layer or a template. RoomHost.Boot starts each test
 * from an empty world, so its first room gets layer 9.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;
using Authoring.Packages;
using OrvyPackage;

namespace Avatar.Tests.Rooms;

[Collection(NativeCollection.Name)]
public sealed class RoomLifecycleTests
{
    [Fact]
    public void Rooms_take_the_lowest_free_layer_and_render_it_with_the_UI_layer()
    {
        RoomHost.Boot();

        int a = RoomHost.CreateRoom("a"), b = RoomHost.CreateRoom("b");

        // An ID in use returns the existing room's handle. It takes no new layer and adds no
        // second creation line, which the checks on the room count and the log confirm.
        Assert.Equal(a, RoomHost.CreateRoom("a"));
        // Layer 9 gives the mask 512 + 32 = 544, and layer 10 gives 1024 + 32 = 1056. Neither
        // room's camera draws the other's layer.
        Assert.Equal((9, (1 << 9) | (1 << 5)), LayerAndMask(a));
        Assert.Equal((10, (1 << 10) | (1 << 5)), LayerAndMask(b));
        Assert.Equal(2, RoomManager.RoomCount);
        Assert.Single(BridgeHost.Lines("engineLogInfo"), l => l == ("RoomManager", "CreateAvatarRoom room:a"));

        // Frees layer 9 while b still holds 10. The next room has to get 9 back, where a plain
        // counter would hand out 11.
        RoomHost.Leave(a);
        int c = RoomHost.CreateRoom("");

        Assert.Equal(9, RoomHost.RoomOf(c).GetLayerID());
        Assert.Equal("NewAvatarRoom", RoomHost.RoomOf(c).SceneObject.Name);
        // The empty ID is a key like any other: asking with it again finds the same room.
        Assert.Equal(c, RoomHost.CreateRoom(""));
    }

    [Fact]
    public void Leaving_calls_back_once_and_a_second_leave_only_logs()
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        int leave = RoomHost.NewIntAction();
        RoomHost.SetLeaveCallback(handle, leave);

        RoomHost.Leave(handle);

        // The notice carries the callback's handle and the code 0. The outer list has one element,
        // so a second call would fail the check.
        Assert.Equal([[leave, 0]], StandIn.Events("PvIntAction_PvIntAction_CallBack").Select(e => e.Args));
        Assert.Single(StandIn.Events("PvComponent_OnDestroy"), e => (int)e.Args[0]! == handle);
        Assert.False(room.SceneObject.IsAlive());
        Assert.Equal(0, RoomManager.RoomCount);

        // The host's handle now names a destroyed component, which the bridge no longer reaches;
        // the engine's own second call only logs.
        StandIn.Clear();
        RoomHost.Leave(handle);
        Assert.Empty(StandIn.Events());

        room.Leave();
        Assert.Equal([("OrvyAvatarRoom", "Room Is Leave")], BridgeHost.Lines("engineLogInfo"));
        Assert.All(StandIn.Events(), e => Assert.Equal("engineLogInfo", e.Name));
    }

    [Fact]
    public void The_last_room_leaving_releases_every_cache_and_the_next_room_loads_its_templates_again()
    {
        RoomHost.Boot();
        int a = RoomHost.CreateRoom("a"), b = RoomHost.CreateRoom("b");
        RoomHost.Enter(a, 1, RoomFixtures.Model(RoomFixtures.Boy));
        Application.Platform = RuntimePlatform.LinuxPlayer;
        PackageError? loaded = null;
        // The result is checked on the next line without a step, so the load has to call back
        // before it returns.
        PackageManager.LoadPackage(RoomFixtures.Package(SamplePackages.Animation), (error, _) => loaded = error);
        Assert.Equal(PackageError.Success, loaded);
        var archive = Assert.Single(AssetArchive.GetAllLoadedArchives(), x => x.Name == RoomFixtures.ArchiveName);

        RoomHost.Leave(a);
        // Room a used the archive, but b is still open, so the archive, the package and the room
        // template all have to stay loaded.
        Assert.True(archive.IsLoaded);
        Assert.NotNull(PackageManager.FindEntry(SamplePackages.Animation));
        Assert.NotNull(OrvyAvatarRoom.roomSourceObj);

        RoomHost.Leave(b);
        Assert.False(archive.IsLoaded);
        Assert.Null(PackageManager.FindEntry(SamplePackages.Animation));
        Assert.Null(OrvyAvatarRoom.roomSourceObj);
        Assert.Null(OrvyAvatarRoom.shadownSource);
        Assert.Null(AvatarRoom.cameraSources);
        Assert.Null(AvatarRoom.imageHandleSource);
        Assert.Contains("AvatarRoom -- Release All", RoomHost.Infos());

        // The replacement carries a child named "second". A template still held in a cache would
        // build a room with the child "first" instead.
        Resources.UnregisterBuiltin(Resources.Load<Template>("Room")!);
        Resources.RegisterBuiltin(RoomFixtures.RoomTemplate("second"));
        var next = RoomHost.RoomOf(RoomHost.CreateRoom("c"));
        Assert.NotNull(next._roomTemplate!.Transform.Find("second"));

        // Part of the release runs over later frames and logs its end when done, so frames have to
        // pass before that line can be expected.
        RoomHost.Step(40);
        Assert.Contains("AsyncUnload End", RoomHost.Infos());
    }

    [Fact]
    public void A_room_asked_for_from_its_own_leave_callback_is_a_fresh_working_room()
    {
        RoomHost.Boot();
        int old = RoomHost.CreateRoom("r");
        int fresh = 0;
        // Asks for the same ID while Leave is still running. The old room must be out of the
        // registry before its callback is called, or this would return the old handle.
        var leave = OpvCore.PvIntAction.Create(_ => fresh = RoomHost.CreateRoom("r"));
        RoomHost.RoomOf(old).SetLeaveCallback(leave);

        RoomHost.Leave(old);

        // A value of 0 would mean that the callback never ran.
        Assert.NotEqual(0, fresh);
        Assert.NotEqual(old, fresh);
        var room = RoomHost.RoomOf(fresh);
        Assert.True(room.IsAlive() && room.avatarRoomComponent.IsAlive());
        // The rest of the outer Leave runs after the callback returns and must not remove the new
        // room, which is now registered under the same ID.
        Assert.Equal(fresh, RoomHost.CreateRoom("r"));
        Assert.Equal(1, RoomManager.RoomCount);
        // The release that follows the old room's leaving could have taken templates the new room
        // needs, so the whole path from capture to a created role is run on it.
        RoomHost.StartCapture(RoomHost.CaptureComponent(fresh), 64, 64);
        RoomHost.Step();
        RoomHost.RegisterCreated(fresh, 1, RoomHost.NewCreatedCallback());
        RoomHost.Enter(fresh, 1, RoomFixtures.Model(RoomFixtures.Boy));
        Assert.Equal(1L, Assert.Single(RoomHost.Created()).Role);
    }

    /// <summary>
    /// Destroying a room finishes it as leaving does, so a host that destroys rooms and never
    /// leaves them leaves no room object behind; the old handle's later leave finds nothing.
    /// </summary>
    [Fact]
    public void A_destroyed_room_is_finished_as_a_left_one_and_its_later_leave_finds_no_room()
    {
        RoomHost.Boot();
        int old = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(old);
        int leave = RoomHost.NewIntAction();
        RoomHost.SetLeaveCallback(old, leave);
        RoomHost.StartCapture(RoomHost.CaptureComponent(old), 64, 64);
        RoomHost.Step();
        // Kept because the tree built from the template is checked on its own: destroying the
        // room's object has to take this one with it.
        var tree = room.avatarRoomComponent!.SceneObject;

        RoomHost.DestroyRoom("r");

        Assert.Equal([[leave, 0]], StandIn.Events("PvIntAction_PvIntAction_CallBack").Select(e => e.Args));
        Assert.False(room.SceneObject.IsAlive());
        Assert.False(tree.IsAlive());
        Assert.Null(SceneObject.Find("r"));
        Assert.Null(RoomHost.RoomOf(old));
        Assert.Equal(0, RoomManager.RoomCount);
        // An entry of 0 marks the layer as free and 1 as taken, as the last line of this test
        // shows for the same layer.
        Assert.Equal(0, LayerUtils.sLayerIDList![9]);
        Assert.Contains("AvatarRoom -- Release All", RoomHost.Infos());

        int fresh = RoomHost.CreateRoom("r");
        Assert.NotEqual(old, fresh);
        Assert.Equal(9, RoomHost.RoomOf(fresh).GetLayerID());

        StandIn.Clear();
        // Neither the old handle nor an unknown ID names a live room. Both calls must leave the
        // new room "r" alone, although it has the old room's name and layer.
        RoomHost.Leave(old);
        RoomHost.DestroyRoom("nobody");
        Assert.Empty(StandIn.Events("PvIntAction_PvIntAction_CallBack"));
        Assert.Same(RoomHost.RoomOf(fresh), RoomManager._orvyAvatarRooms["r"]);
        // The next room gets layer 10, so the stale leave did not free layer 9 under the room that
        // now holds it.
        Assert.Equal(10, RoomHost.RoomOf(RoomHost.CreateRoom("s")).GetLayerID());
        Assert.Equal(1, LayerUtils.sLayerIDList![9]);
    }

    [Fact]
    public void A_room_destroyed_from_its_own_leave_callback_is_finished_once()
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("r");
        int answers = 0;
        RoomHost.RoomOf(handle).SetLeaveCallback(OpvCore.PvIntAction.Create(_ =>
        {
            answers++;
            // Re-enters the destruction that called this callback. Unless the room is already
            // marked as finished, the nested call would answer again and release the caches twice.
            RoomHost.DestroyRoom("r");
        }));

        RoomHost.DestroyRoom("r");

        Assert.Equal(1, answers);
        Assert.Single(RoomHost.Infos(), l => l == "AvatarRoom -- Release All");
        Assert.Equal(0, RoomManager.RoomCount);
        Assert.Null(SceneObject.Find("r"));
    }

    [Fact]
    public void Without_a_free_layer_no_room_is_made()
    {
        RoomHost.Boot();
        // These 21 rooms use up the free layers, so the next request is the first to fail.
        for (int i = 0; i < 21; i++)
        {
            Assert.NotEqual(-1, RoomHost.CreateRoom("room" + i));
        }

        StandIn.Clear();
        Assert.Equal(-1, RoomHost.CreateRoom("one too many"));

        Assert.Equal(["CreateAvatarRoom room:one too many failed, no free render layer"], BridgeHost.Errors());
        Assert.Equal(21, RoomManager.RoomCount);
        // The failed request has to leave no object behind under the room's name.
        Assert.Null(SceneObject.Find("one too many"));
    }

    [Fact]
    public void EnableShowFPS_adds_one_overlay_and_removes_it_with_its_canvas()
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);

        RoomHost.EnableShowFPS(handle, true);
        // Asked twice on purpose: the overlay check below expects one component, so the second
        // call must find the first and add nothing.
        RoomHost.EnableShowFPS(handle, true);
        // The overlay needs frames to measure. At the fixed step used here its result is 30 frames
        // per second, compared to two decimals.
        RoomHost.Step(40);

        var overlay = Assert.Single(room.SceneObject.GetComponents<AvatarRoomShowFPS>());
        var canvas = overlay.FPSCanvas!;
        Assert.Equal(room.Transform, canvas.Transform.Parent);
        Assert.Equal(30f, overlay.fps, 2);
        Assert.Equal(overlay.fps.ToString(System.Globalization.CultureInfo.InvariantCulture), overlay.fpsText!.Value);

        RoomHost.EnableShowFPS(handle, false);
        // With the overlay already gone, this call just logs.
        RoomHost.EnableShowFPS(handle, false);

        Assert.Empty(room.SceneObject.GetComponents<AvatarRoomShowFPS>());
        // The canvas is a separate object under the room, so removing the overlay component would
        // not remove it by itself.
        Assert.False(canvas.IsAlive());
        Assert.True(room.SceneObject.IsAlive());
        // The root applies its own setting (off) to every room it hands out.
        Assert.Equal(["EnableShowFPS show:False", "EnableShowFPS show:True", "EnableShowFPS show:True", "EnableShowFPS show:False", "EnableShowFPS show:False"],
            RoomHost.Infos().Where(t => t.StartsWith("EnableShowFPS", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_idle_camera_is_off_30_seconds_and_on_1_second_while_no_room_exists()
    {
        RoomHost.Boot(idleCamera: true);
        var manager = OpvCore.OrvyAvatarEngineRoot.GetInstance()!.RoomManager!;
        var idle = manager.CPUCamera!;
        // At 0.25 s a step, 30 s off are 120 steps and 1 s on is 4. One cycle is therefore 124
        // steps, and the loop runs two.
        const float step = 0.25f;
        var states = new List<bool>();
        for (int i = 0; i < 2 * 124; i++)
        {
            World.Step(step);
            states.Add(idle.ActiveSelf);
        }

        // Off for 120 steps of 0.25 s, then on for 4, twice over.
        bool[] cycle = [.. Enumerable.Repeat(false, 119), .. Enumerable.Repeat(true, 4), false];
        // States are read after each step. The 120th step already turns the camera on, so a cycle
        // reads as 119 off, 4 on and 1 off, the last being the step that turns it off again.
        Assert.Equal([.. cycle, .. cycle], states);

        // Another 120 steps bring the third cycle to the moment the camera turns on, so the room
        // below is created during the on phase.
        World.Step(step, 120);
        Assert.True(idle.ActiveSelf);
        RoomHost.CreateRoom("r");
        // These 200 steps are 50 s, far longer than the 1 s on phase. The camera is still on, so
        // the cycle stands still while a room exists and keeps the state it had.
        World.Step(step, 200);
        Assert.True(idle.ActiveSelf);
    }

    [Fact]
    public void A_face_mask_room_added_by_class_name_builds_from_its_own_template_and_stays_unregistered()
    {
        RoomHost.Boot();
        var fb = RoomFixtures.RoomTemplate("face mask");
        // Registered under the name "FBRoom", although the template's root object is called
        // "Room". The marker child tells which of the two templates the room was built from.
        Resources.RegisterBuiltin(fb, "FBRoom");
        _ = new SceneObject("FaceMaskRoom");
        int node = BridgeHost.Find("FaceMaskRoom");

        int handle = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", node, "OrvyAvatar.OrvyAvatarFaceBikiniRoom").I;
        var room = Assert.IsType<OrvyAvatarFaceBikiniRoom>(RoomHost.RoomOf(handle));

        Assert.NotNull(room._roomTemplate!.Transform.Find("face mask"));
        // The room holds a layer although RoomManager does not count it, so the layer has to be
        // given back by the room's own leaving, as checked at the end.
        Assert.Equal(9, room.GetLayerID());
        Assert.Null(OrvyAvatarRoom.shadownSource);
        Assert.Equal(0, RoomManager.RoomCount);
        Assert.Contains(("OrvyAvatarFaceBikiniRoom", "OrvyAvatarFaceBikiniRoom room awake"), BridgeHost.Lines("engineLogInfo"));

        room.Leave();
        Assert.Single(BridgeHost.Lines("engineLogInfo"), l => l == ("OrvyAvatarFaceBikiniRoom", "OrvyAvatarRoom OnDestroy"));
        Assert.Single(StandIn.Events("PvComponent_OnDestroy"), e => (int)e.Args[0]! == handle);
        Assert.Equal(0, LayerUtils.sLayerIDList![9]);
    }

    [Fact]
    public void A_paused_room_camera_renders_no_frames_until_it_resumes()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 72, 128);

        StandIn.Call(BridgeHost.RoomRecord, 1, "v(i)", room);
        // Drops the log up to and including the pause, so the later check on lines starting with
        // "roomID:" finds the resume line alone.
        StandIn.Clear();
        RoomHost.Step(3);
        Assert.Empty(StandIn.Events(RoomHost.FrameNotice));

        StandIn.Call(BridgeHost.RoomRecord, 2, "v(i)", room);
        RoomHost.Step(3);
        // Three steps after resuming give exactly three notices. The frames missed during the
        // pause are not made up for.
        Assert.Equal(3, StandIn.Events(RoomHost.FrameNotice).Count);
        Assert.Equal(["roomID: r resume camera."], RoomHost.Infos().Where(t => t.StartsWith("roomID:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_room_without_its_template_is_registered_and_empty_and_still_leaves()
    {
        RoomHost.Boot();
        // Boot registers the template, so it is removed after Boot and before the room that would
        // load it is created.
        Resources.UnregisterBuiltin(Resources.Load<Template>("Room")!);

        int handle = RoomHost.CreateRoom("r");
        // There is no camera to pause. The call has to pass without an exception and without a
        // "pause camera" line.
        StandIn.Call(BridgeHost.RoomRecord, 1, "v(i)", handle);
        RoomHost.Enter(handle, 1, RoomFixtures.Model(RoomFixtures.Boy));

        Assert.NotEqual(-1, handle);
        Assert.Equal(1, RoomManager.RoomCount);
        Assert.Equal(0, RoomHost.RoleCount(handle));
        // Without a template the room takes no layer and reports -1.
        Assert.Equal(-1, RoomHost.RoomOf(handle).GetLayerID());
        // Read after RoleCount, because that call writes one of the lines checked below.
        var infos = RoomHost.Infos();
        Assert.Contains("LoadRoomSceneObject Error -- Load Null", infos);
        Assert.Contains("onRoleEnter:avatarRoomComponent is null", infos);
        Assert.Contains("totalCharacterCount:_baseRoomComponent is null", infos);
        Assert.DoesNotContain(infos, t => t.Contains("pause camera", StringComparison.Ordinal));

        RoomHost.Leave(handle);
        Assert.Equal(0, RoomManager.RoomCount);
    }

    /// <summary>
    /// Gives the room's layer and the culling mask of its camera, which the layer test compares as
    /// a pair. The room must have been built from its template, since the camera belongs to that
    /// part.
    /// </summary>
    private static (int Layer, int Mask) LayerAndMask(int handle)
    {
        var room = RoomHost.RoomOf(handle);
        return (room.GetLayerID(), room.avatarRoomComponent!.GetCamera()!.CullingMask);
    }
}
