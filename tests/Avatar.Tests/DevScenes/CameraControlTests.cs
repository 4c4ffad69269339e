/*
 * Drives the developer tools' camera components with scripted mouse, wheel, key and touch input
 * and checks where the camera ends up. Each test builds a main camera, adds one component to it,
 * queues input, and calls `Step` so that the component reads that input during a 0.02 s frame. The
 * base class supplies the fresh world and the 200×100 screen. Input state such as held keys
 * carries over between steps, so the order of presses, releases and steps is part of each
 * scenario.
 */
using System.Numerics;
using DevScenes;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Avatar.Tests.DevScenes;

public sealed class CameraControlTests : DevSceneWorld
{
    [Fact]
    public void A_framing_asked_for_twice_is_refused_the_second_time_and_changes_nothing()
    {
        var camera = MainCamera(new Vector3(0.3f, 1f, 5f), Vector3.Zero);
        var handler = camera.SceneObject.AddComponent<CameraHandler>();
        handler.Init(new SceneObject("role"));

        Assert.True(handler.SetViewport(ViewState.Head));
        Assert.Equal(new Vector3(0.3f, 1.73f, 1.4f), camera.Transform.Position);
        Assert.Equal((1.2f, 1.6f, false), (camera.NearClipPlane, camera.FarClipPlane, handler.enableRoate));

        // Moved by hand first, so that a refused call which still applied the framing would show
        // up as a jump back to the head position.
        camera.Transform.Position = new Vector3(9f, 9f, 9f);
        Assert.False(handler.SetViewport(ViewState.Head));
        Assert.Equal(new Vector3(9f, 9f, 9f), camera.Transform.Position);

        Assert.True(handler.SetViewport(ViewState.Whole));
        Assert.Equal((7f, 10f, true, ViewState.Whole), (camera.NearClipPlane, camera.FarClipPlane, handler.enableRoate, handler.GetViewport()));
    }

    [Fact]
    public void The_ground_camera_takes_the_wheel_only_with_left_control_and_no_drag_and_a_drag_keeps_its_mode()
    {
        var camera = MainCamera(new Vector3(0f, 5f, -5f), Vector3.Zero);
        var controller = camera.SceneObject.AddComponent<CameraController>();
        controller.cam = camera.Transform;
        controller.Init();
        // A frame runs before the baseline is read, so any movement at start-up is not mistaken
        // for zoom.
        Step();
        var start = camera.Transform.Position;

        Input.Scroll(3);
        Step();
        Assert.Equal(start, camera.Transform.Position);

        Input.PressKey(KeyCode.LeftControl);
        Input.Scroll(3);
        Step();
        var zoomed = camera.Transform.Position;
        // Three notches move the camera 0.3, or 0.1 a notch; the same three without the key moved
        // it not at all.
        Assert.Equal(0.3f, Vector3.Distance(start, zoomed), 4);

        // A drag begun with Left Control moves the camera over the ground even once the key is up.
        Input.MoveMouse(new Vector2(100, 50));
        // The pointer is placed before the button goes down, so the drag starts at (100, 50).
        Input.PressButton(0);
        Step();
        Input.ReleaseKey(KeyCode.LeftControl);
        // Swapping Left Control for Left Alt in mid-drag must not change the mode: status stays 1
        // and the rotation holds. The 50 pixels from 100 to 150 give −0.5 in X, or 0.01 a pixel.
        Input.PressKey(KeyCode.LeftAlt);
        var rotation = camera.Transform.Rotation;
        Input.MoveMouse(new Vector2(150, 50));
        Step();
        Assert.Equal(1, controller.cursorStatus);
        Assert.Equal(rotation, camera.Transform.Rotation);
        Assert.Equal(zoomed.X - 0.5f, camera.Transform.Position.X, 4);
        Assert.Equal(zoomed.Y, camera.Transform.Position.Y, 4);

        // The wheel is ignored while dragging, even with Left Control.
        Input.PressKey(KeyCode.LeftControl);
        var dragged = camera.Transform.Position;
        Input.Scroll(5);
        Step();
        Assert.Equal(dragged, camera.Transform.Position);
    }

    [Fact]
    public void The_orbit_test_camera_stops_zooming_for_good_once_outside_its_range()
    {
        var player = new SceneObject("player").Transform;
        var camera = MainCamera(new Vector3(0f, 0f, -2.5f), Vector3.Zero);
        var test = camera.SceneObject.AddComponent<CameraTest>();
        test.player = player;
        test.camera = camera.Transform;

        Input.Scroll(2);
        Step();
        // Two notches add 0.3, from −2.5 to −2.2; the next three add 0.45 and reach −1.75, at 0.15
        // a notch.
        Assert.Equal(-2.2f, camera.Transform.Position.Z, 4);
        Input.Scroll(3);
        Step();
        Assert.Equal(-1.75f, camera.Transform.Position.Z, 4);

        // Five notches back would be 0.75 and return the camera to −2.5, where it began, yet
        // neither attempt moves it.
        Input.Scroll(-5);
        Step();
        Input.Scroll(-5);
        Step();
        Assert.Equal(-1.75f, camera.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_scene_camera_keeps_wheel_zoom_off_after_a_scene_framing_until_space_resets()
    {
        var target = new SceneObject("target").Transform;
        var camera = MainCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var scene = camera.SceneObject.AddComponent<SceneController>();
        scene.target = target;
        Step();
        Assert.False(SceneController.setDistanceOn);

        scene.changeCamera(4f, target, 10f, 20f);
        Input.Scroll(10);
        Step();
        // The wheel turned in the same frame leaves the distance at 10, and the framing's 4 is
        // held separately in `setDistance`.
        Assert.Equal(10f, scene.distance);
        Assert.Equal((4f, 10f, 20f), (SceneController.setDistance, SceneController.setX, SceneController.setY));

        Input.PressKey(KeyCode.Space);
        Step();
        // Released before the wheel turns, so the zoom frame runs without the reset key.
        Input.ReleaseKey(KeyCode.Space);
        Assert.False(SceneController.setDistanceOn);
        Input.Scroll(10);
        Step();
        // With the zoom free again the result is 10 − 1 × 15 × 0.02 = 9.7.
        Assert.Equal(10f - 1f * 15f * Frame, scene.distance, 4);
    }

    [Fact]
    public void A_pinch_past_the_nearest_distance_stops_at_exactly_that_distance()
    {
        var target = new SceneObject("target").Transform;
        var camera = MainCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        var cameras = camera.SceneObject.AddComponent<Cameras>();
        cameras.needDamping = false;
        cameras.Init(target);

        Input.BeginTouch(0, new Vector2(90, 50));
        Input.BeginTouch(1, new Vector2(110, 50));
        Step();
        // The fingers start 20 pixels apart and spread to 21 in a frame of their own; the jump to
        // 200 then asks for far more zoom than the range allows.
        Input.MoveTouch(0, new Vector2(89, 50));
        Step();
        Input.MoveTouch(0, new Vector2(0, 50));
        Input.MoveTouch(1, new Vector2(200, 50));
        Step();

        // Compared without tolerance, so the limit itself must be stored. The actual distance may
        // still lie between it and the starting 3.
        Assert.Equal(cameras.minDistance, cameras.targetDistance);
        Assert.InRange(cameras.distance, cameras.minDistance, 3f);
    }
}
