/*
 * Checks which room's camera receives pointer input when one or several rooms are open. Rooms are
 * created through RoomHost, a scripted input source replaces the world's own, and Drag plays a
 * press, move and release over three frames. A lone room's camera turns without its surface being
 * touched, while with two rooms a pointer-down on a surface decides which one turns. The last test
 * covers the sorting order that surfaces draw from a shared static counter.
 */
using System.Numerics;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Input;
using Engine.UI;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

[Collection(NativeCollection.Name)]
public sealed class RoomInputTests
{
    private readonly ScriptedInputSource _input = new();

    /// <summary>
    /// Adds a default setup before InitCamera, so the camera has one to start from, and orbits the
    /// room's player group. The surface is returned so that a test can send it pointer events
    /// directly.
    /// </summary>
    private (OrvyAvatarCamera Camera, EventImageHandler Surface) CreateRoom(string id)
    {
        var owner = RoomHost.RoomOf(RoomHost.CreateRoom(id));
        var room = owner.avatarRoomComponent!;
        var camera = room._avatarCamera!;
        camera.AlignItems.Add(new AlignItem { IDName = "Whole", Distance = 4f, IsDefualt = true });
        camera.InitCamera(owner, room.playerGroupObj!.Transform);
        return (camera, room._imageHandler!);
    }

    private void Drag()
    {
        _input.MoveMouse(new Vector2(100f, 100f));
        _input.PressButton(0);
        // The press gets a frame of its own, so the next frame sees the 30 pixels as movement with
        // the button already held.
        RoomHost.Step();
        _input.MoveMouse(new Vector2(130f, 100f));
        RoomHost.Step();
        _input.ReleaseButton(0);
        RoomHost.Step();
    }

    [Fact]
    public void A_single_rooms_camera_always_takes_input()
    {
        RoomHost.Boot();
        // Set on the current world after Boot, and before the first frame that reads input.
        InputSystem.For(World.Current).Source = _input;
        var (camera, _) = CreateRoom("one");

        Drag();

        Assert.True(camera.x > 1f);
    }

    [Fact]
    public void With_two_rooms_only_the_room_whose_surface_the_pointer_went_down_on_turns()
    {
        RoomHost.Boot();
        InputSystem.For(World.Current).Source = _input;
        var (a, surfaceA) = CreateRoom("a");
        var (b, _) = CreateRoom("b");
        RoomHost.Step();

        // The handler is called directly with a null event, so it must not depend on the event's
        // data.
        surfaceA.OnPointerDown(null!);
        Drag();

        Assert.True(a.x > 1f, "room a turned by " + a.x);
        Assert.Equal(0f, b.x);

        surfaceA.OnPointerUp(null!);
        // Room a has already turned, so the second drag is compared with this yaw and not with 0.
        float turned = a.x;
        Drag();
        Assert.Equal(turned, a.x);
    }

    /// <summary>
    /// The canvas takes the counter's value, 7, and the counter moves on to 8. At int.MaxValue
    /// there is no next number, so the canvas keeps its 3 and the counter stays put.
    /// </summary>
    [Fact]
    public void Each_surface_canvas_takes_the_next_sorting_order_in_screen_space_camera_mode()
    {
        RoomHost.Boot();
        var parent = new SceneObject("EventHandle");
        var canvas = parent.AddComponent<Canvas>();
        var surface = new SceneObject("Image");
        surface.Transform.SetParent(parent.Transform, keepWorld: false);
        var handler = surface.AddComponent<EventImageHandler>();
        EventImageHandler.renderOrder = 7;

        handler.InitEventHandler(null!, null!);

        Assert.Equal((RenderMode.ScreenSpaceCamera, 7, 8), (canvas.RenderMode, canvas.SortingOrder, EventImageHandler.renderOrder));
        EventImageHandler.renderOrder = int.MaxValue;
        canvas.SortingOrder = 3;
        handler.InitEventHandler(null!, null!);
        Assert.Equal((3, int.MaxValue), (canvas.SortingOrder, EventImageHandler.renderOrder));
        // The counter is static, so it is put back for the tests that follow.
        EventImageHandler.renderOrder = 0;
    }
}
