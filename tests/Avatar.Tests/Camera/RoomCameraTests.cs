/*
 * Checks a room's orbit camera through CameraRig, which builds a camera, a lens and scripted input
 * without a whole room. Most tests follow one path: build the rig, call Init to put the default
 * setup in force, send a request or input, step frames, then read the camera. fDistance holds the
 * distance asked for, and distance is the blended value that follows it frame by frame, so tests
 * of position step many frames or set the blend to jump. Refused requests are recognised by the
 * errors CameraRig collects and by state that has not moved.
 */
using System.Numerics;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>
/// Stepping frames and reading errors are static calls on CameraRig, so these tests share state.
/// One xUnit collection keeps them from running in parallel with the other tests of that
/// collection.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class RoomCameraTests
{
    /// <summary>
    /// Wide enough for expected positions written to four decimals, such as -1.4641 for 2 - 4 cos
    /// 30.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Holds each member the reader demands, plus id_name. Tests derive their variants by replacing
    /// exact substrings, commas and spacing included, so reformatting this text would make a
    /// Replace silently do nothing.
    /// </summary>
    private const string FullConfig =
        """{"config":{"id_name":"host","distance":5,"near":0.2,"far":80,"horizontal_offset":-0.25,"vertical_offset":1.2,"vertical_angle":-5,"view_distance":35,"bone_camera":false}}""";

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    // The camera orbits the pivot's offset point (group + (h, v, 0)) at the distance, along the
    // rotation Euler(pitch + vertical angle, yaw, 0); with +Z forward a pitch of 30 degrees turns
    // (0, 0, -4) into (0, 4 sin 30, -4 cos 30) = (0, 2, -3.4641), and a yaw of 90 then turns -Z into -X.
    [Theory]
    [InlineData(0f, 20f, 1.5f, 3f, -1.4641f)]
    [InlineData(90f, 20f, -1.9641f, 3f, 2f)]
    [InlineData(0f, -10f, 1.5f, 1f, -2f)]
    public void The_default_setup_places_the_camera_where_the_orbit_formula_says(float yaw, float pitch, float ex, float ey, float ez)
    {
        // The orbited point is (1.5, 1, 2), and 10 degrees of vertical angle are added to the
        // pitch. Pitch 20 gives 30, so z is 2 - 3.4641 = -1.4641 at yaw 0, and x is 1.5 - 3.4641 =
        // -1.9641 at yaw 90. Pitch -10 gives 0, which leaves the camera level, 4 behind the point.
        var rig = new CameraRig(yaw, pitch).Init();

        AssertNear(new Vector3(ex, ey, ez), rig.Camera.Transform.Position);
        Assert.Equal(40f, rig.Lens.FieldOfView);
        Assert.Equal((0.3f, 50f), (rig.Lens.NearClipPlane, rig.Lens.FarClipPlane));
        // Looking at the orbited point.
        var toTarget = Vector3.Normalize(new Vector3(1.5f, 1f, 2f) - rig.Camera.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, rig.Camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Camera_json_with_every_member_places_the_camera_by_the_formula_and_is_kept_out_of_the_map()
    {
        var rig = new CameraRig(0f, 20f).Init();

        rig.Camera.SetCameraByConfig(FullConfig);
        // The distance blends from the default 4 towards 5, so the position is compared only after
        // 60 frames.
        CameraRig.Step(60);

        // Distance 5 reached; rotation Euler(15, 0, 0): offset (0, 5 sin 15, -5 cos 15).
        var pivot = CameraRig.GroupPosition + new Vector3(-0.25f, 1.2f, 0f);
        // The rig's pitch of 20 plus the configured vertical angle of -5 gives 15 degrees.
        float rad = 15f * MathF.PI / 180f;
        AssertNear(pivot + new Vector3(0f, 5f * MathF.Sin(rad), -5f * MathF.Cos(rad)), rig.Camera.Transform.Position);
        Assert.Equal((35f, 0.2f, 80f), (rig.Lens.FieldOfView, rig.Lens.NearClipPlane, rig.Lens.FarClipPlane));
        Assert.False(rig.Camera.currentSetup!.AutoFit);
        Assert.Equal("host", rig.Camera.currentSetup.name);
        // A JSON setup is in force under its id_name without being registered, so it cannot be
        // found by name among the map's setups.
        Assert.False(rig.Camera.CameraSetupDic.ContainsKey("host"));
    }

    /// <summary>
    /// One case for each required member. id_name is absent from the list because a config without
    /// it is still accepted.
    /// </summary>
    [Theory]
    [InlineData("distance")]
    [InlineData("near")]
    [InlineData("far")]
    [InlineData("horizontal_offset")]
    [InlineData("vertical_offset")]
    [InlineData("vertical_angle")]
    [InlineData("view_distance")]
    [InlineData("bone_camera")]
    public void Camera_json_missing_a_member_fails_whole_and_changes_nothing(string member)
    {
        var rig = new CameraRig().Init();
        // Taken after Init, so the comparison is against the default setup in force, not against
        // an empty camera.
        var before = (rig.Camera.currentSetup, rig.Camera.fDistance, rig.Lens.FieldOfView);
        var text = System.Text.Json.Nodes.JsonNode.Parse(FullConfig)!;
        text["config"]!.AsObject().Remove(member);

        rig.Camera.SetCameraByConfig(text.ToJsonString());

        Assert.Equal(before, (rig.Camera.currentSetup, rig.Camera.fDistance, rig.Lens.FieldOfView));
        // The prefix "SetCameraByConfig Error:" is 24 characters long, so a greater length proves
        // that a reason follows it.
        Assert.Single(CameraRig.Errors("OrvyAvatarCamera"), e => e.StartsWith("SetCameraByConfig Error:", StringComparison.Ordinal) && e.Length > 24);
    }

    /// <summary>
    /// The cases cover text that is not JSON, no config object, a number given as a string, 1e300
    /// overflowing a float, and a bone camera without follow_bone. Then come view angles of 180 and
    /// -1, a negative near plane, near equal to far, and an id_name that is half a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"other":{}}""")]
    [InlineData("""{"config":{"distance":"5","near":0.2,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":35,"bone_camera":false}}""")]
    [InlineData("""{"config":{"distance":1e300,"near":0.2,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":35,"bone_camera":false}}""")]
    [InlineData("""{"config":{"distance":5,"near":0.2,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":35,"bone_camera":true,"bone_name":"head"}}""")]
    // Lenses the engine camera refuses are the reader's failures too, never a setup half in force.
    [InlineData("""{"config":{"distance":5,"near":0.2,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":180,"bone_camera":false}}""")]
    [InlineData("""{"config":{"distance":5,"near":0.2,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":-1,"bone_camera":false}}""")]
    [InlineData("""{"config":{"distance":5,"near":-0.1,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":35,"bone_camera":false}}""")]
    [InlineData("""{"config":{"distance":5,"near":2,"far":2,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":35,"bone_camera":false}}""")]
    [InlineData("""{"config":{"id_name":"\ud800","distance":5,"near":0.2,"far":80,"horizontal_offset":0,"vertical_offset":1,"vertical_angle":0,"view_distance":35,"bone_camera":false}}""")]
    public void Unreadable_camera_json_fails_and_the_id_name_alone_may_be_missing(string config)
    {
        var rig = new CameraRig().Init();
        var before = rig.Camera.currentSetup;

        rig.Camera.SetCameraByConfig(config);

        Assert.Same(before, rig.Camera.currentSetup);
        Assert.Single(CameraRig.Errors("OrvyAvatarCamera"));

        // The same camera then takes a good config, which shows that a refusal leaves it usable.
        // Without id_name the setup's name is null, not empty.
        rig.Camera.SetCameraByConfig(FullConfig.Replace("\"id_name\":\"host\",", "", StringComparison.Ordinal));
        Assert.Null(rig.Camera.currentSetup!.name);
        Assert.Equal(5f, rig.Camera.fDistance);
    }

    /// <summary>
    /// With yaw and pitch 0 the "Face" setup puts the camera 1 unit behind the head along -Z, so
    /// the expected position is the head plus (0, 0, -1).
    /// </summary>
    [Fact]
    public void A_bone_setup_follows_the_head_every_frame()
    {
        var rig = new CameraRig(0f, 0f).Init();
        var role = rig.AddRole(out var head);
        rig.Camera.SetCameraAvatarTarget(role);

        rig.Camera.SetCameraSetup("Face");
        // A value of -1 maps to a blend of 1, so the camera closes the whole gap each frame. With
        // a slower blend the single step after the head moves would leave it short.
        rig.Camera.SetSmooth(-1f);
        CameraRig.Step(40);
        AssertNear(head.Position + new Vector3(0f, 0f, -1f), rig.Camera.Transform.Position);

        head.Position += new Vector3(0.3f, -0.2f, 0.1f);
        CameraRig.Step();
        AssertNear(head.Position, rig.Camera.FollowTarget!.Position);
        AssertNear(head.Position + new Vector3(0f, 0f, -1f), rig.Camera.Transform.Position);
        Assert.Equal(20f, rig.Lens.FieldOfView);
    }

    /// <summary>
    /// A missing bone is handled differently from unreadable JSON: the setup still replaces the
    /// current one, its node stays null, and one error is logged.
    /// </summary>
    [Fact]
    public void A_json_bone_camera_without_that_bone_stays_in_force_without_node()
    {
        var rig = new CameraRig().Init();
        rig.Camera.SetCameraAvatarTarget(rig.AddRole(out _));

        rig.Camera.SetCameraByConfig(FullConfig.Replace("\"bone_camera\":false", "\"bone_camera\":true,\"bone_name\":\"tail\",\"follow_bone\":true", StringComparison.Ordinal));

        Assert.True(rig.Camera.currentSetup!.isBoneSetup);
        Assert.Null(rig.Camera.currentSetup.node);
        Assert.Equal(["SetCameraSetup Error -- node null"], CameraRig.Errors("OrvyAvatarCamera"));
    }

    /// <summary>
    /// The JSON is checked when it is handed over, not at Init. The refused text with view_distance
    /// 0 therefore logs at once and does not overwrite the good request already waiting.
    /// </summary>
    [Fact]
    public void Camera_json_refused_before_initialisation_keeps_the_request_waiting_before_it()
    {
        var rig = new CameraRig();
        rig.Camera.SetCameraByConfig(FullConfig);

        rig.Camera.SetCameraByConfig(FullConfig.Replace("\"view_distance\":35", "\"view_distance\":0", StringComparison.Ordinal));
        rig.Init();

        Assert.Single(CameraRig.Errors("OrvyAvatarCamera"), e => e.StartsWith("SetCameraByConfig Error:member \"view_distance\"", StringComparison.Ordinal));
        Assert.Equal("host", rig.Camera.currentSetup!.name);
        Assert.Equal(35f, rig.Lens.FieldOfView);
    }

    [Fact]
    public void Requests_before_initialisation_are_applied_at_every_initialisation_default_first_then_json()
    {
        var rig = new CameraRig();
        // Before Init a named switch is only remembered, so currentSetup is still null here.
        rig.Camera.SwitchCameraSetup("Close");
        Assert.Null(rig.Camera.currentSetup);

        rig.Init();
        Assert.Equal(25f, rig.Lens.FieldOfView);
        // "Whole" is asked for after Init, so it holds only until the next one. The second Init
        // applies the remembered "Close" again and the view returns to 25.
        rig.Camera.SetCameraSetup("Whole");
        rig.Init();
        Assert.Equal(25f, rig.Lens.FieldOfView);

        var json = new CameraRig();
        int switches = 0;
        json.Camera.SetCameraSwitchEvent(() => switches++);
        json.Camera.SetCameraByConfig(FullConfig);
        json.Init();
        // Init tells the listeners twice, once for the default setup and once for the JSON laid
        // over it. The distance is already 5 with no frame stepped.
        Assert.Equal(2, switches);
        Assert.Equal("host", json.Camera.currentSetup!.name);
        Assert.Equal(5f, json.Camera.distance);
    }

    /// <summary>
    /// The blend is 1 minus the value clamped to 0..1: 0.85 gives 0.15, -1 gives 1 and 3 gives 0.
    /// NaN and infinity end at 0.15. For infinity this differs from clamping, which would give 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.85f, 0.15f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(float.NaN, 0.15f)]
    [InlineData(float.PositiveInfinity, 0.15f)]
    public void SetSmooth_maps_its_value_and_refuses_non_finite_ones(float smooth, float blend)
    {
        var rig = new CameraRig();

        rig.Camera.SetSmooth(smooth);

        Assert.Equal(blend, rig.Camera.blendSmooth, 5);
    }

    /// <summary>
    /// Smooth 1 means blend 0, so distance stays at 4 however many frames pass while the target is
    /// 9. Smooth -1 means blend 1, and one frame covers all of it.
    /// </summary>
    [Fact]
    public void A_frozen_blend_holds_the_distance_and_a_jump_reaches_it_in_one_frame()
    {
        var rig = new CameraRig().Init();
        rig.Camera.SetSmooth(1f);
        rig.Camera.UpdateDistance(9f);
        CameraRig.Step(5);
        Assert.Equal(4f, rig.Camera.distance);

        rig.Camera.SetSmooth(-1f);
        CameraRig.Step();
        Assert.Equal(9f, rig.Camera.distance);
    }

    [Fact]
    public void Fingers_moving_apart_by_100_in_one_frame_bring_the_target_distance_in_by_zoom_speed_over_the_frame_rate()
    {
        var rig = new CameraRig().Init();
        rig.Camera.AllowEventReceive = true;
        rig.Input.BeginTouch(0, new Vector2(100f, 100f));
        rig.Input.BeginTouch(1, new Vector2(200f, 100f));
        // The frame in which both fingers land only records where they are, so the distance must
        // not change yet.
        CameraRig.Step();
        Assert.Equal(4f, rig.Camera.fDistance, 4);

        rig.Input.MoveTouch(0, new Vector2(50f, 100f));
        rig.Input.MoveTouch(1, new Vector2(250f, 100f));
        CameraRig.Step();

        // The gap grows from 100 to 200, a change of 100. At zoom speed 0.5 and 30 frames a second
        // the target falls by 1.6667, from 4 to 2.3333.
        Assert.Equal(4f - (100f * 0.5f / 30f), rig.Camera.fDistance, 4);
        Assert.Equal(2, rig.Camera.m_dicTouch.Count);
    }

    [Fact]
    public void Wheel_steps_by_zoom_speed_within_the_limits_and_only_while_input_reaches_the_camera()
    {
        var rig = new CameraRig().Init();
        rig.Input.Scroll(1f);
        CameraRig.Step();
        // AllowEventReceive is still off, so the scroll is dropped. It is not saved up either,
        // since the next check sees one scroll's effect.
        Assert.Equal(4f, rig.Camera.fDistance);

        rig.Camera.AllowEventReceive = true;
        rig.Input.Scroll(1f);
        CameraRig.Step();
        Assert.Equal(3.5f, rig.Camera.fDistance, 4);

        rig.Camera.distanceMax = 4.2f;
        rig.Input.Scroll(-1f);
        CameraRig.Step();
        Assert.Equal(4.2f, rig.Camera.fDistance, 4);

        rig.Camera.EnableCameraScale(false);
        rig.Input.Scroll(1f);
        CameraRig.Step();
        Assert.Equal(4.2f, rig.Camera.fDistance, 4);
    }

    [Fact]
    public void A_mouse_drag_orbits_and_the_pitch_stops_at_its_limit()
    {
        var rig = new CameraRig(0f, 20f).Init();
        rig.Camera.AllowEventReceive = true;
        rig.Input.MoveMouse(new Vector2(100f, 100f));
        rig.Input.PressButton(0);
        // This frame registers the press at (100, 100), and the drag is measured from there.
        CameraRig.Step();

        rig.Input.MoveMouse(new Vector2(110f, 0f));
        CameraRig.Step();

        // Mouse X = 10 px * 0.1 = 1: yaw += 1/30 * 1 * 70 * 20; Mouse Y = -10: pitch would rise by 333, clamped to 60.
        Assert.Equal(1f / 30f * 70f * 20f, rig.Camera.x, 3);
        Assert.Equal(60f, rig.Camera.y);
        // x is the yaw asked for and fx the smoothed one that follows it, so they agree only after
        // enough frames.
        CameraRig.Step(60);
        Assert.Equal(rig.Camera.x, rig.Camera.fx, 2);

        // The button is still held, so the unchanged yaw below comes from the mode and not from a
        // drag that has ended.
        rig.Camera.SetCameraMode((int)RotateMode.Avatar);
        float yaw = rig.Camera.x;
        rig.Input.MoveMouse(new Vector2(150f, 0f));
        CameraRig.Step();
        Assert.Equal(yaw, rig.Camera.x);
    }

    /// <summary>
    /// The drag turns the group and leaves the camera's own yaw at 0. The sign is negative, so 30
    /// pixels to the right give -5.75 degrees, read back as 354.25.
    /// </summary>
    [Fact]
    public void In_avatar_mode_a_drag_spins_the_player_group_about_the_vertical_axis()
    {
        var rig = new CameraRig().Init();
        rig.Camera.AllowEventReceive = true;
        rig.Camera.SetCameraMode((int)RotateMode.Avatar);
        rig.Input.MoveMouse(new Vector2(100f, 100f));
        rig.Input.PressButton(0);
        CameraRig.Step();

        rig.Input.MoveMouse(new Vector2(130f, 120f));
        CameraRig.Step();

        // 30 px · rotate speed 2.3 · 1/30 s · -2.5.
        Assert.Equal(360f - 5.75f, rig.Group.EulerAngles.Y, 2);
        Assert.Equal(0f, rig.Camera.x);

        // After the release a further 70 pixels of movement must leave the group where it was.
        rig.Input.ReleaseButton(0);
        CameraRig.Step();
        rig.Input.MoveMouse(new Vector2(200f, 120f));
        CameraRig.Step();
        Assert.Equal(360f - 5.75f, rig.Group.EulerAngles.Y, 2);
    }

    [Fact]
    public void Re_applying_the_setup_for_a_changed_avatar_does_not_tell_the_switch_listeners()
    {
        var rig = new CameraRig().Init();
        int switches = 0;
        // Registered after Init, so the switch made by Init itself is not counted.
        rig.Camera.SetCameraSwitchEvent(() => switches++);
        rig.Group.Position += new Vector3(0f, 0.5f, 0f);
        // A deliberately wrong view angle: only a setup that is really applied again brings back
        // 40.
        rig.Lens.FieldOfView = 90f;

        rig.Camera.OnCameraUpdateState();

        Assert.Equal(0, switches);
        Assert.Equal(40f, rig.Lens.FieldOfView);
        AssertNear(rig.Group.Position, rig.Camera.FollowTarget!.Position);
    }
}
