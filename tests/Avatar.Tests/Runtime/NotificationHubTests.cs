/*
 * Checks who gets called when OrvyAvatarCommonInfoUpdateHelper, aliased as Hub, raises a notice.
 * Skeleton and face listeners are registered under a role and an id, camera listeners under a room
 * and an id. A raise names the role it concerns and the id of the raiser, whose own listener is
 * skipped; a camera raise first finds the rooms holding that role through CheckAvatarIsRoom. The
 * registrations are static, so some tests remove theirs at the end. The nested Room gives the
 * camera tests a holder with a fixed list of roles.
 */
using Avatar.Tests.Native;
using Engine;
using OpvCore;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace Avatar.Tests.Runtime;

/// <summary>The notification hub: who is called back, who is skipped, and what a raise survives.</summary>
[Collection(NativeCollection.Name)]
public sealed class NotificationHubTests
{
    public NotificationHubTests() => World.Reset();

    /// <summary>
    /// Values for the Register and Raise helpers, which compare against "begin" and send any other
    /// text to the skeleton update event.
    /// </summary>
    public static TheoryData<string> SkeletonNotices => new() { "begin", "rebuilt" };

    [Theory]
    [MemberData(nameof(SkeletonNotices))]
    public void A_raise_skips_the_raisers_own_listener_and_reaches_the_others(string notice)
    {
        var role = new SceneObject("role");
        var other = new SceneObject("other role");
        var calls = new List<string>();
        Register(notice, role, "makeup", () => calls.Add("makeup"));
        Register(notice, role, "shaping", () => calls.Add("shaping"));
        // The id "shaping" is already taken for this role, so this registration is ignored and the
        // first listener stays. With "makeup" skipped as the raiser and "elsewhere" under another
        // role, one call remains.
        Register(notice, role, "shaping", () => calls.Add("second shaping"));
        Register(notice, other, "elsewhere", () => calls.Add("elsewhere"));

        Raise(notice, role, "makeup");

        Assert.Equal(["shaping"], calls);
    }

    [Fact]
    public void A_listener_that_unregisters_itself_during_a_raise_does_not_break_it()
    {
        var role = new SceneObject("role");
        var calls = new List<string>();
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "a", () => calls.Add("a"));
        // This listener changes the role's map in the middle of a raise. The raise must work on
        // the listeners present when it began: "b" is still called, and "late" has to wait for the
        // next raise.
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "self", () =>
        {
            calls.Add("self");
            // Role and id are enough to find the entry, so null may stand in for the listener.
            Hub.UnRegisterAvatarSkeletonBoneUpdateEvent(role, "self", null);
            Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "late", () => calls.Add("late"));
        });
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "b", () => calls.Add("b"));

        Hub.AvatarSkeletonBoneUpdate(role, "raiser");
        // Sorting the calls keeps the test from depending on the order in which listeners run.
        Assert.Equal(["a", "b", "self"], calls.Order());

        calls.Clear();
        Hub.AvatarSkeletonBoneUpdate(role, "raiser");
        Assert.Equal(["a", "b", "late"], calls.Order());
    }

    [Fact]
    public void A_camera_notice_reaches_only_the_rooms_that_hold_the_role()
    {
        var role = new SceneObject("role");
        var holding = new Room(role);
        var alsoHolding = new Room(role);
        var notHolding = new Room(new SceneObject("someone else"));
        var calls = new List<string>();
        Hub.RegisterCameraStateUpdateEvent(holding, "camera 1", () => calls.Add("camera 1"));
        // Shares its id with the raiser below, so it is skipped even though its room holds the
        // role.
        Hub.RegisterCameraStateUpdateEvent(holding, "shaping", () => calls.Add("shaping's own"));
        Hub.RegisterCameraStateUpdateEvent(alsoHolding, "camera 2", () => calls.Add("camera 2"));
        Hub.RegisterCameraStateUpdateEvent(notHolding, "camera 3", () => calls.Add("camera 3"));

        try
        {
            Hub.UpdateCameraState(role, "shaping");
            Assert.Equal(["camera 1", "camera 2"], calls.Order());

            calls.Clear();
            // No room holds this role, so the raise finds nobody to call and must simply return.
            Hub.UpdateCameraState(new SceneObject("held by nobody"), "shaping");
            Assert.Empty(calls);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise these rooms would stay in the static
            // map and could be reached by later raises.
            Hub.UnRegisterCameraStateUpdateEvent(holding, "camera 1", null);
            Hub.UnRegisterCameraStateUpdateEvent(holding, "shaping", null);
            Hub.UnRegisterCameraStateUpdateEvent(alsoHolding, "camera 2", null);
            Hub.UnRegisterCameraStateUpdateEvent(notHolding, "camera 3", null);
        }
    }

    [Fact]
    public void A_camera_listener_may_leave_during_the_raise_and_the_last_one_out_removes_the_room()
    {
        var role = new SceneObject("role");
        var room = new Room(role);
        var calls = 0;
        // The listener removes itself, the room's last one, while the raise is still walking the
        // rooms. The raise has to survive the loss of both the entry and its room; the second
        // raise then finds nothing, so calls stays at 1.
        Hub.RegisterCameraStateUpdateEvent(room, "camera", () =>
        {
            calls++;
            Hub.UnRegisterCameraStateUpdateEvent(room, "camera", null);
        });

        Hub.UpdateCameraState(role, "shaping");
        Hub.UpdateCameraState(role, "shaping");

        Assert.Equal(1, calls);
        Assert.False(Hub.onCameraStateUpdateDelegates.ContainsKey(room));
    }

    [Fact]
    public void A_destroyed_room_cannot_register_a_camera_listener()
    {
        var room = new SceneObject("room").AddComponent<OrvyAvatar.OrvyAvatarRoom>();
        EngineObject.DestroyImmediate(room.SceneObject);

        // After DestroyImmediate the variable still holds a non-null reference, so a plain null
        // test would let it in. Registration has to notice the destroyed state and add no entry.
        Hub.RegisterCameraStateUpdateEvent(room, "camera", () => { });

        Assert.False(Hub.onCameraStateUpdateDelegates.ContainsKey(room));
    }

    [Fact]
    public void RemoveEvent_drops_every_per_role_registration()
    {
        var role = new SceneObject("role");
        var calls = 0;
        Hub.RegisterAvatarSkeletonBoneUpdateBeginEvent(role, "a", () => calls++);
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "a", () => calls++);
        Hub.RegisterAvatarLockAvatarFeetPositionEvent(role, "a", () => calls++);
        Hub.RegisterOnResetFaceExpressionEvent(role, "a", () => calls++);

        // The two skeleton events are checked by raising them, with an id that matches no listener
        // so that none is skipped as the raiser. The feet and face registrations are checked by
        // their missing keys.
        Hub.RemoveEvent(role);
        Hub.AvatarSkeletonBoneUpdateBegin(role, "raiser");
        Hub.AvatarSkeletonBoneUpdate(role, "raiser");

        Assert.Equal(0, calls);
        Assert.False(Hub.avatarLockFeetPositionDelegates.ContainsKey(role));
        Assert.False(Hub.avatarResetFaceExpressionDelegates.ContainsKey(role));
    }

    [Fact]
    public void Unregistering_the_last_rebuilt_listener_keeps_the_roles_empty_map()
    {
        var role = new SceneObject("role");
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, "a", () => { });

        Hub.UnRegisterAvatarSkeletonBoneUpdateEvent(role, "a", null);

        // Unlike the camera map, which drops a room with its last listener, this one keeps the
        // role's key with an empty map; the indexer would throw if the key were gone. RemoveEvent
        // then clears the leftover.
        Assert.Empty(Hub.avatarSkeletonBoneUpdateDelegates[role]);
        Hub.RemoveEvent(role);
    }

    [Fact]
    public void Event_ids_drawn_in_quick_succession_differ()
    {
        // Drawing 2000 ids in a tight loop puts many of them in the same clock tick, so ids taken
        // from the time alone would repeat.
        var ids = Enumerable.Range(0, 2000).Select(_ => Hub.GetEventID()).ToList();

        // The id is also passed as the failure message, so a bad one shows up in the test output.
        Assert.All(ids, id => Assert.True(id.Length >= 11 && id.All(char.IsAsciiDigit), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    private static void Register(string notice, SceneObject role, string id, Action listener)
    {
        if (notice == "begin")
        {
            Hub.RegisterAvatarSkeletonBoneUpdateBeginEvent(role, id, listener);
        }
        else
        {
            Hub.RegisterAvatarSkeletonBoneUpdateEvent(role, id, listener);
        }
    }

    private static void Raise(string notice, SceneObject role, string id)
    {
        if (notice == "begin")
        {
            Hub.AvatarSkeletonBoneUpdateBegin(role, id);
        }
        else
        {
            Hub.AvatarSkeletonBoneUpdate(role, id);
        }
    }

    /// <summary>A room holding a fixed set of roles.</summary>
    private sealed class Room(params SceneObject[] roles) : IAvatarRoleHolder
    {
        /// <summary>
        /// Answers from the fixed list, so a room made without a role does not receive that role's
        /// camera notices.
        /// </summary>
        public bool CheckAvatarIsRoom(SceneObject role) => roles.Contains(role);
    }
}
