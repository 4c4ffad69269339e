using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;

namespace Avatar.Tests.Rooms;

[Collection(NativeCollection.Name)]
public sealed class RoleEntryTests
{
    /// <summary>
    /// The first use writes the fixture archive, and later uses share it. The path has the form
    /// folder/roles/Boy.
    /// </summary>
    private static readonly string Boy = RoomFixtures.Model(RoomFixtures.Boy);

    [Fact]
    public void Roles_entered_before_capture_stay_hidden_and_are_called_back_in_entry_order_at_the_first_captured_frame()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        int node = RoomHost.CaptureNode(room);
        int first = RoomHost.NewCreatedCallback(), second = RoomHost.NewCreatedCallback();
        // Role 7 is registered and entered before role 3, so a queue ordered by role ID would give
        // second, first and fail the order check.
        RoomHost.RegisterCreated(room, 7, first);
        RoomHost.RegisterCreated(room, 3, second);

        RoomHost.Enter(room, 7, Boy, display: 70);
        RoomHost.Enter(room, 3, Boy, display: 30);
        // Frames pass without a capture, which shows that stepping alone does not make the room
        // camera-ready.
        RoomHost.Step(2);

        Assert.Empty(RoomHost.Created());
        Assert.Equal(2, RoomHost.RoleCount(room));
        var roles = RoomHost.RoomOf(room).avatarRoomComponent!.getCurrentRoles();
        // The room's camera renders layers 9 and 5, so a role on layer 0 exists and is counted but
        // is not drawn.
        Assert.All(roles.Values, c => Assert.Equal(0, c.SceneObject.Layer));

        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        RoomHost.Step();

        var created = StandIn.Events(RoomHost.CreatedNotice);
        Assert.Equal([first, second], created.Select(e => (int)e.Args[0]!));
        Assert.Equal([(7L, 70, roles[7].SceneObject.InstanceId, node), (3L, 30, roles[3].SceneObject.InstanceId, node)], RoomHost.Created());
        Assert.All(roles.Values, c => Assert.Equal(9, c.SceneObject.Layer));
        // The layer has to reach the child objects too, since the meshes sit on children such as
        // Body and not on the root.
        Assert.All(roles.Values, c => Assert.Equal(9, c.Transform.Find("Body")!.SceneObject.Layer));
    }

    [Fact]
    public void SetCameraAvatar_says_which_role_and_a_role_that_is_not_live_is_an_error()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.Enter(room, 7, Boy);
        // Drops what creation and entry logged, so the checks below see the two SetCameraAvatar
        // calls alone.
        StandIn.Clear();

        StandIn.Call(BridgeHost.RoomRecord, 24, "v(il)", room, 7L);
        // Role 8 was never entered. Both calls log their role ID, but this one alone adds an
        // error, so the ID is logged whether or not the role is found.
        StandIn.Call(BridgeHost.RoomRecord, 24, "v(il)", room, 8L);

        Assert.Equal(["SetCameraAvatar role:7", "SetCameraAvatar role:8"], RoomHost.Infos().Where(l => l.StartsWith("SetCameraAvatar role:", StringComparison.Ordinal)));
        Assert.Equal(["SetCameraAvatar -- Avatar Not Exist"], BridgeHost.Errors());
    }

    [Fact]
    public void After_readiness_the_callback_comes_before_the_entry_returns()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        // This frame makes the room camera-ready. Without it the entry below would be queued and
        // no notice would exist when it is checked.
        RoomHost.Step();
        int callback = RoomHost.NewCreatedCallback();
        RoomHost.RegisterCreated(room, 1, callback);

        RoomHost.Enter(room, 1, Boy);

        // No frame is stepped after Enter, so a notice found here was sent during the call.
        Assert.Equal(1L, Assert.Single(RoomHost.Created()).Role);
        Assert.Contains("Show Avatar camera ready", RoomHost.Infos());
    }

    [Fact]
    public void Exit_destroys_the_role_and_re_entry_builds_a_new_one()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        RoomHost.Step();
        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, 1, Boy);
        // Taken before the exit, because the role can no longer be looked up in the room
        // afterwards.
        var old = RoomHost.RoomOf(room).avatarRoomComponent!.getCurrentRoles()[1].SceneObject;

        RoomHost.Exit(room, 1);
        Assert.False(old.IsAlive());
        Assert.Equal(0, RoomHost.RoleCount(room));
        Assert.Contains(("RoomManager", "OnRoleExit room:r role:1"), BridgeHost.Lines("engineLogInfo"));

        // Re-entry gets a callback of its own, so both shows send a notice and their role object
        // handles can be compared.
        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, 1, Boy);

        var created = RoomHost.Created();
        Assert.Equal(2, created.Count);
        Assert.NotEqual(created[0].RoleObject, created[1].RoleObject);
        Assert.Equal(1, RoomHost.RoleCount(room));

        RoomHost.Exit(room, 1);
        // The first of these exits removes the role. The second finds none and logs that, without
        // an error.
        RoomHost.Exit(room, 1);
        Assert.Contains("onRoleExit Failed: Role Not Exist", RoomHost.Infos());
    }

    [Fact]
    public void A_wrong_model_path_drops_the_callback_with_the_loader_warning()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        RoomHost.Step();
        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());

        // The archive exists but holds no template of this name, so the failure comes from loading
        // the model and not from an unready camera.
        RoomHost.Enter(room, 1, RoomFixtures.Model("Nobody"));

        Assert.Contains(BridgeHost.Lines("engineLogWarn"), l => l.Tag == "OrvyResources" && l.Text.StartsWith("LoadFromFile error: ", StringComparison.Ordinal));
        Assert.Equal(["Role Object Load Error", "Role Enter Error -- obj load failed"], BridgeHost.Errors());
        Assert.Equal(0, RoomHost.RoleCount(room));

        // The right path now loads, but the failed entry already dropped the callback. The role
        // therefore enters with no notice, and the log says the callback is null.
        RoomHost.Enter(room, 1, Boy);
        Assert.Empty(RoomHost.Created());
        Assert.Contains("Show Avatar callback is Null", RoomHost.Infos());
    }

    [Fact]
    public void A_role_whose_creation_fails_part_way_is_destroyed_and_its_callback_dropped()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());

        // FaultyController.init throws after the role object has been made, so the entry fails
        // with a half-built object in hand. No capture is running: this failure does not wait for
        // the camera.
        RoomHost.Enter(room, 1, RoomFixtures.Model(RoomFixtures.Faulty));

        var group = RoomHost.RoomOf(room).avatarRoomComponent!.playerGroupObj!;
        // The half-built role must be gone from the group at once, as no frame is stepped in which
        // a delayed destruction could finish.
        Assert.Equal(0, group.Transform.ChildCount);
        Assert.StartsWith("init role obj error: the template is broken, trace: ", BridgeHost.Errors()[0]);
        Assert.Equal("Role Enter Error -- obj load failed", BridgeHost.Errors()[1]);
        // An entry left in this dictionary would be picked up by a later role with the same ID.
        Assert.Empty(RoomHost.RoomOf(room)._characterCreatedCallBackDic!);
    }

    [Fact]
    public void A_role_that_exits_before_the_camera_is_ready_loses_its_queued_show_and_callback()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        int stale = RoomHost.NewCreatedCallback(), fresh = RoomHost.NewCreatedCallback();
        RoomHost.RegisterCreated(room, 1, stale);
        RoomHost.Enter(room, 1, Boy);
        // Exits while the show is still queued. If the queue kept it, the first captured frame
        // would answer the stale callback or report the role twice.
        RoomHost.Exit(room, 1);
        RoomHost.RegisterCreated(room, 1, fresh);
        RoomHost.Enter(room, 1, Boy);

        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        RoomHost.Step();

        var created = Assert.Single(StandIn.Events(RoomHost.CreatedNotice));
        Assert.Equal(fresh, (int)created.Args[0]!);
        // Args[3] is the role object's handle, the same position RoomHost.Created reads it from.
        Assert.NotEqual(-1, (int)created.Args[3]!);
    }

    [Fact]
    public void A_host_that_leaves_the_room_from_a_character_callback_ends_the_remaining_shows_quietly()
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        var called = new List<long>();
        // Registered on the engine object with a managed body, since the callback has to act on
        // the room. The wrappers from NewCreatedCallback can only be observed through the notices
        // they send.
        room.RegisterCharacterCreatedCallBack(1, OpvCore.PvIntPtrIntSceneObjectSceneObjectAction.Create((role, _, _, _) =>
        {
            called.Add(role);
            // Leaves the room while role 2's show is still waiting in the same pass, so the loop
            // over queued shows has to stop when its room is destroyed under it.
            room.Leave();
        }));
        room.RegisterCharacterCreatedCallBack(2, OpvCore.PvIntPtrIntSceneObjectSceneObjectAction.Create((role, _, _, _) => called.Add(role)));
        RoomHost.Enter(handle, 1, Boy);
        RoomHost.Enter(handle, 2, Boy);
        int capture = RoomHost.CaptureComponent(handle);

        RoomHost.StartCapture(capture, 72, 128);
        RoomHost.Step(3);

        Assert.Equal([1L], called);
        Assert.True(room.isDestroy);
        Assert.Equal(0, RoomManager.RoomCount);
        // Three frames are stepped but one frame notice is sent: the room is gone after the first,
        // and its capture with it.
        Assert.Single(StandIn.Events(RoomHost.FrameNotice));
        Assert.DoesNotContain(BridgeHost.Errors(), e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_registration_replaces_the_first_and_an_entry_of_a_live_role_changes_nothing()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 720, 1280);
        RoomHost.Step();
        int replaced = RoomHost.NewCreatedCallback(), kept = RoomHost.NewCreatedCallback(), later = RoomHost.NewCreatedCallback();
        RoomHost.RegisterCreated(room, 1, replaced);
        RoomHost.RegisterCreated(room, 1, kept);
        RoomHost.Enter(room, 1, Boy);
        // Registered while role 1 is live. The next entry shows nothing, so this callback has to
        // stay unused and remain in the dictionary, as the last assertion checks.
        RoomHost.RegisterCreated(room, 1, later);

        RoomHost.Enter(room, 1, Boy);

        // The list holds kept alone: replaced was overwritten before any show, and the entry of
        // the live role sent no notice.
        Assert.Equal([kept], StandIn.Events(RoomHost.CreatedNotice).Select(e => (int)e.Args[0]!));
        Assert.Contains("onRoleEnter: RoleExist", RoomHost.Infos());
        Assert.Equal(1, RoomHost.RoleCount(room));
        Assert.True(RoomHost.RoomOf(room)._characterCreatedCallBackDic!.ContainsKey(1));
    }

    [Fact]
    public void The_camera_update_callback_is_answered_at_registration_with_the_capture_node()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        var capture = RoomHost.RoomOf(room).avatarRoomComponent!.captureNode!;

        // CaptureNode registers a new callback and reads the node from that callback's notice
        // without stepping a frame, so it works only if the answer comes during registration.
        int node = RoomHost.CaptureNode(room);

        Assert.Equal(capture.InstanceId, node);
        var answer = Assert.Single(StandIn.Events(RoomHost.CameraUpdateNotice));
        // Args[0] is the callback's own handle and is skipped. The four values left are 0, 0, the
        // node's handle and 0.
        Assert.Equal([0L, 0, node, 0], answer.Args.Skip(1));
    }

    /// <summary>
    /// Three keys and five values give min(3, 5) = 3 pairs. With one null among three keys, 3 - 1 =
    /// 2 remain. A null key array gives 0, whatever the values hold.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { "1", "2", "3", "4", "5" }, 3)]
    [InlineData(new[] { "a", null, "c" }, new[] { "1", "2", "3" }, 2)]
    [InlineData(null, new[] { "1" }, 0)]
    public void Property_pairs_are_counted_up_to_the_shorter_array_skipping_absent_keys(string?[]? keys, string?[]? values, int count)
    {
        RoomHost.Boot();
        var room = RoomHost.RoomOf(RoomHost.CreateRoom("r"));

        room.onRoleEnter(5, 0, Boy, 720, 1280, true, keys, values);

        Assert.Contains("on role enter, role id: 5, path:" + Boy + ", property count: " + count + ", w: 720, h: 1280,exportTexture: True", RoomHost.Infos());
        Assert.True(room.avatarRoomComponent!.getCurrentRoles()[5]._exportTexture);
    }

    [Fact]
    public void The_first_role_of_a_room_becomes_the_camera_target_and_later_roles_leave_it()
    {
        RoomHost.Boot();
        // Boot has already registered the standard camera. It has to be replaced before
        // CreateRoom, because the room builds its camera from this template while it is being
        // created.
        Resources.UnregisterBuiltin(Resources.Load<Template>("AvatarCamera")!);
        var recording = SceneObject.CreateDetached("AvatarCamera");
        recording.AddComponent<Engine.Rendering.Camera>();
        recording.AddComponent<TargetRecordingCamera>();
        Resources.RegisterBuiltin(new Template(recording));
        var room = RoomHost.RoomOf(RoomHost.CreateRoom("r"));
        // Confirms that the room took the replacement. With the standard camera there would be no
        // record of targets to check.
        var camera = Assert.IsType<TargetRecordingCamera>(room.avatarRoomComponent!._avatarCamera);

        room.onRoleEnter(1, 0, Boy, 720, 1280, false, null, null);
        room.onRoleEnter(2, 0, Boy, 720, 1280, false, null, null);

        var roles = room.avatarRoomComponent!.getCurrentRoles();
        // Two roles entered, yet the list has a single element, role 1's transform. A camera that
        // followed each new role would have recorded two.
        Assert.Equal([roles[1].Transform], camera.Targets);
    }

    [Fact]
    public void Property_arrays_of_null_texts_let_the_role_enter()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 64, 64);
        RoomHost.Step();
        int callback = RoomHost.NewCreatedCallback();
        RoomHost.RegisterCreated(room, 5, callback);
        // Of the 52 keys only index 3 has a text. The expected count is still 52: null texts sent
        // through native arrays are counted, whereas null keys handed to onRoleEnter directly are
        // skipped.
        var nulls = new string?[52];
        nulls[3] = "skin";

        using (var keys = new Bridge.NativeTextArray(nulls))
        using (var values = new Bridge.NativeTextArray(new string?[52]))
        {
            // RoomHost.Enter passes null pointers for both arrays, so the record is called
            // directly here. The two pointers are used inside the using blocks, before the arrays
            // are disposed.
            StandIn.Call(BridgeHost.RoomRecord, 4, "v(ilisiiipp)", room, 5L, 1, Boy, 720, 1280, 0, keys.Pointer, values.Pointer);
        }

        Assert.Equal(5L, Assert.Single(RoomHost.Created()).Role);
        Assert.Equal(1, RoomHost.RoleCount(room));
        Assert.Empty(BridgeHost.Errors());
        Assert.Contains(RoomHost.Infos(), l => l.Contains("property count: 52", StringComparison.Ordinal));
    }
}

/// <summary>An avatar camera that records the targets it is given.</summary>
public sealed class TargetRecordingCamera : OrvyAvatarCamera
{
    public List<Transform> Targets { get; } = [];

    /// <summary>
    /// The base method is not called, so a target given to this camera is recorded and has no other
    /// effect.
    /// </summary>
    public override void SetCameraAvatarTarget(Transform avatar) => Targets.Add(avatar);
}
