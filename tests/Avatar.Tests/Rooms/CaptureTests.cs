/*
 * Covers the camera capture component, which renders a room's camera into a texture and notifies
 * the host of each rendered frame. A test boots the root, creates a room, starts capture through
 * RoomHost and steps frames, then reads the recorded host events and log lines. StandIn.Clear
 * drops what was recorded so far, so its place in a test decides which events and lines are
 * counted. The texture size calculation is static and is tested without a room.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KxCamera;
using OpvCore;

namespace Avatar.Tests.Rooms;

/// <summary>
/// The tests share static state such as the booted root, the quality level and the recorded events.
/// xUnit does not run tests of one collection in parallel, which keeps them from disturbing each
/// other.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class CaptureTests
{
    /// <summary>
    /// Results are cut down, not rounded: 1080 / 1.1 = 981.8 gives 981. The General row depends on
    /// float arithmetic, because 1.2f is slightly above 1.2, so 1080 / 1.2f falls just under 900
    /// and becomes 899; decimal or double-rounded maths would break it. An undefined level such as
    /// 9 leaves the size as requested.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, OrvyAvatarQualityLevel.Origin, 1080, 1920)]
    [InlineData(1080, 1920, OrvyAvatarQualityLevel.Preferably, 981, 1745)]
    [InlineData(1080, 1920, OrvyAvatarQualityLevel.General, 899, 1599)]
    [InlineData(720, 1280, OrvyAvatarQualityLevel.Poor, 514, 914)]
    [InlineData(1080, 1920, OrvyAvatarQualityLevel.Worst, 675, 1200)]
    [InlineData(1080, 1920, (OrvyAvatarQualityLevel)9, 1080, 1920)]
    public void The_texture_is_the_request_divided_by_the_quality_factor_in_single_precision(int w, int h, OrvyAvatarQualityLevel level, int tw, int th) =>
        Assert.Equal((tw, th), KxCameraCaptureComponent.CaptureSize(w, h, level));

    [Fact]
    public void A_start_renders_the_room_camera_into_a_16_bit_depth_half_float_texture_sized_by_the_level()
    {
        RoomHost.Boot();
        // Set after Boot, since a plain boot is expected to leave the level at Origin, and before
        // the start, which sizes the texture from it.
        OrvyAvatarEngineRoot.currentQualityLevel = OrvyAvatarQualityLevel.General;
        int room = RoomHost.CreateRoom("r");
        int capture = RoomHost.CaptureComponent(room);

        RoomHost.StartCapture(capture, 1080, 1920);

        var texture = RoomHost.RoomOf(room).avatarRoomComponent!.GetCamera()!.TargetTexture!;
        Assert.Equal((899, 1599, 16, RenderTextureFormat.RGBAHalf, "captured_camera_tex"), (texture.Width, texture.Height, texture.Depth, texture.Format, texture.Name));
        Assert.Contains("startCameraCapture width:1080 height:1920 currentQuality:General", RoomHost.Infos());
    }

    [Fact]
    public void Every_rendering_of_a_capturing_room_camera_notifies_the_host_and_the_first_makes_the_room_camera_ready()
    {
        RoomHost.Boot();
        // The second room gets a capture component that is never started, to show that readiness
        // comes from capturing and not from having the component.
        int room = RoomHost.CreateRoom("r"), quiet = RoomHost.CreateRoom("q");
        int capture = RoomHost.CaptureComponent(room);
        RoomHost.CaptureComponent(quiet);
        // Stepping alone must not notify the host, so the three notices counted later can only
        // come from the started capture.
        RoomHost.Step(3);
        Assert.Empty(StandIn.Events(RoomHost.FrameNotice));
        Assert.False(RoomHost.RoomOf(room).cameraReady);

        RoomHost.StartCapture(capture, 720, 1280);
        RoomHost.Step(3);

        var notices = StandIn.Events(RoomHost.FrameNotice);
        Assert.Equal(3, notices.Count);
        Assert.All(notices, n => Assert.Equal(capture, (int)n.Args[0]!));
        var texture = (long)notices[0].Args[1]!;
        Assert.NotEqual(0L, texture);
        // The same non-zero texture value in every notice means the texture is kept between frames
        // and not made anew for each one.
        Assert.All(notices, n => Assert.Equal(texture, (long)n.Args[1]!));
        Assert.True(RoomHost.RoomOf(room).cameraReady);
        Assert.False(RoomHost.RoomOf(quiet).cameraReady);
    }

    [Fact]
    public void A_restart_keeps_one_frame_handler_with_the_new_texture_and_a_stop_ends_the_notices()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        int capture = RoomHost.CaptureComponent(room);
        var camera = RoomHost.RoomOf(room).avatarRoomComponent!.GetCamera()!;
        RoomHost.StartCapture(capture, 720, 1280);
        RoomHost.Step();
        // Kept so that the test can check below that the restart destroyed the old texture, which
        // the camera no longer refers to by then.
        var first = camera.TargetTexture!;

        RoomHost.StartCapture(capture, 360, 640);
        // Clearing after the restart leaves just the two steps to count. Two notices mean one
        // handler; had the first start's handler stayed attached, there would be four.
        StandIn.Clear();
        RoomHost.Step(2);

        Assert.False(first.IsAlive());
        Assert.Equal((360, 640), (camera.TargetTexture!.Width, camera.TargetTexture.Height));
        Assert.Equal(2, StandIn.Events(RoomHost.FrameNotice).Count);

        RoomHost.StopCapture(capture);
        // The repeated stop must do no harm: capture stays off and the camera keeps no target.
        RoomHost.StopCapture(capture);
        StandIn.Clear();
        RoomHost.Step(2);

        Assert.Empty(StandIn.Events(RoomHost.FrameNotice));
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void Restart_and_stop_write_their_lines_and_a_second_stop_warns()
    {
        RoomHost.Boot();
        int capture = RoomHost.CaptureComponent(RoomHost.CreateRoom("r"));
        StandIn.Clear();

        RoomHost.StartCapture(capture, 720, 1280);
        RoomHost.StartCapture(capture, 720, 1280);
        RoomHost.StopCapture(capture);
        RoomHost.StopCapture(capture);

        // Of the two starts only the second finds capture running, so the restart line appears
        // once; likewise only the second stop warns.
        Assert.Single(RoomHost.Infos(), t => t == "Texture capture restart");
        Assert.Equal(["KmCameraCaptureComponent have not start, stopCameraCapture have no effect."], BridgeHost.Lines("engineLogWarn").Select(l => l.Text));
        Assert.All(BridgeHost.Lines("engineLogWarn"), l => Assert.Equal("KmCameraCaptureComponent", l.Tag));
    }

    /// <summary>
    /// One bad side is enough to refuse the request: 0 is just below the range and 8193 just above
    /// it, each paired with a valid 100.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 8193)]
    [InlineData(-5, -5)]
    public void Sizes_outside_1_to_8192_are_refused_and_leave_capture_stopped(int width, int height)
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        var component = RoomHost.RoomOf(room).avatarRoomComponent!.cameraCaptureComponent!;
        StandIn.Clear();

        component.startCameraCapture(width, height);
        RoomHost.Step();

        Assert.False(component.mStarted);
        // The inner Assert.Single also fails if the refusal logs more than one error.
        Assert.StartsWith("startCameraCapture Error == ", Assert.Single(BridgeHost.Errors()));
        Assert.Empty(StandIn.Events(RoomHost.FrameNotice));
    }

    [Fact]
    public void The_frame_rate_is_measured_over_three_second_windows_of_the_stepped_clock()
    {
        RoomHost.Boot();
        int capture = RoomHost.CaptureComponent(RoomHost.CreateRoom("r"));
        RoomHost.StartCapture(capture, 72, 128);

        // No window has closed yet, so the rate is still 0.
        Assert.Equal(0f, RoomHost.RealFps(capture));
        // At 30 steps a second, 200 steps last about 6.7 seconds, enough for two full windows of
        // 90 frames.
        RoomHost.Step(200);

        Assert.Equal(30f, RoomHost.RealFps(capture), 1);
        // An unknown handle gives -1, which can't be confused with the 0 of a capture that has not
        // been measured yet.
        Assert.Equal(-1f, RoomHost.RealFps(12345678));
    }

    [Fact]
    public void A_start_draws_the_room_canvases_into_the_room_camera_except_the_event_surface_and_world_space_ones()
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("r");
        var room = RoomHost.RoomOf(handle);
        // The FPS display brings the overlay canvas that capture should bind, so it has to exist
        // before the start.
        RoomHost.EnableShowFPS(handle, true);
        var world = new SceneObject("Sign");
        world.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // The sign is parented to the room so that capture comes across it and has to decide to
        // leave it alone.
        world.Transform.SetParent(room.Transform, keepWorld: false);
        var camera = room.avatarRoomComponent!.GetCamera()!;
        StandIn.Clear();

        RoomHost.StartCapture(RoomHost.CaptureComponent(handle), 720, 1280);

        var overlay = room._roomShowFPS!.FPSCanvas!.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceCamera, camera), (overlay.RenderMode, overlay.WorldCamera));
        // The canvas lies 0.1 beyond the near plane, close enough to be drawn in front of the
        // scene without being clipped.
        Assert.Equal(camera.NearClipPlane + 0.1f, overlay.PlaneDistance);
        var events = room.avatarRoomComponent._imageHandler!.SceneObject.GetComponentInParent<Canvas>()!;
        // The surface's own handler set its canvas to screen-space-camera mode; capture leaves it unbound.
        Assert.Equal((RenderMode.ScreenSpaceCamera, null), (events.RenderMode, events.WorldCamera));
        Assert.Equal(RenderMode.WorldSpace, world.GetComponent<Canvas>()!.RenderMode);
        // Searching for "anvas" catches both "Canvas" and "canvas", and sorting makes the check
        // independent of the order in which canvases are visited. Exactly two lines also means
        // that the event surface is passed over silently.
        Assert.Equal(["Canvas renderMode is WorldSpace, ignore without capture: Sign", "Capture ui canvas: " + overlay.SceneObject.Name],
            BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == "KmCameraCaptureComponent" && l.Text.Contains("anvas", StringComparison.Ordinal)).Select(l => l.Text).Order());
    }

    [Fact]
    public void After_release_a_start_only_logs()
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("r");
        var component = RoomHost.RoomOf(room).avatarRoomComponent!.cameraCaptureComponent!;
        RoomHost.Step();
        component.Release();
        StandIn.Clear();

        component.startCameraCapture(720, 1280);
        RoomHost.Step();

        // The request is logged before the released state stops the start, so this line appears
        // although no texture is made.
        Assert.Equal(["startCameraCapture width:720 height:1280 currentQuality:Origin"], RoomHost.Infos());
        Assert.Null(component.m3DContentTexture);
    }
}
