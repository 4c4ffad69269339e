using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>Camera setups and motions as the host reaches them: through the room's operations.</summary>
[Collection(NativeCollection.Name)]
public sealed class RoomMotionTests
{
    private const string Motion =
        """
        {"motion":{"loop":true,"id_name":"m","framerate":8,"rotation_damping":0,"position_damping":0,"max_roll_speed":1,"max_roll_angle":1,
          "position":{"x":0,"y":0,"z":0},"poi":[
          {"first":true,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"a","position":{"x":0,"y":1,"z":3},"rotation":{"x":0,"y":0,"z":0}},
          {"first":false,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"b","position":{"x":2,"y":1,"z":2},"rotation":{"x":0,"y":0,"z":0}}]}}
        """;

    private readonly List<int> _codes = new();
    private readonly OrvyAvatarRoom _room;
    private readonly OrvyAvatarCamera _camera;

    public RoomMotionTests()
    {
        RoomHost.Boot();
        _room = RoomHost.RoomOf(RoomHost.CreateRoom("m"));
        _camera = _room.avatarRoomComponent!._avatarCamera!;
        _camera.AlignItems.Add(new AlignItem { IDName = "Whole", Distance = 3f, IsDefualt = true, ViewDictance = 35f });
        _camera.AlignItems.Add(new AlignItem { IDName = "Close", Distance = 1.5f, ViewDictance = 25f });
        _room.InitCameraComponent();
    }

    [Fact]
    public void SetCamera_during_a_motion_interrupts_it_once_and_gives_the_camera_back()
    {
        _room.PlayCameraMotion(Motion, PvIntAction.Create(_codes.Add));
        RoomHost.Step(3);
        Assert.True(_camera.disable);

        _room.SetCamera("Close");
        RoomHost.Step(10);

        Assert.Equal([86004], _codes);
        Assert.False(_camera.disable);
        Assert.Equal(25f, _room.avatarRoomComponent!.GetCamera()!.FieldOfView);
    }

    [Fact]
    public void A_role_entering_during_a_motion_re_applies_the_default_setup_and_interrupts_it()
    {
        _room.PlayCameraMotion(Motion, PvIntAction.Create(_codes.Add));
        RoomHost.Step();

        RoomHost.Enter(RoomHost.CreateRoom("m"), 1, RoomFixtures.Model(RoomFixtures.Boy));
        RoomHost.Step();

        Assert.Equal([86004], _codes);
        Assert.Equal(35f, _room.avatarRoomComponent!.GetCamera()!.FieldOfView);
    }

    [Fact]
    public void Stopping_through_the_room_reports_0_next_frame_and_a_room_camera_setup_names_its_map()
    {
        _room.PlayCameraMotion(Motion, 0.5f, 0f, 0f, PvIntAction.Create(_codes.Add));
        _room.StopCameraMotion();
        Assert.Empty(_codes);
        RoomHost.Step();
        Assert.Equal([0], _codes);

        _room.SetCameraSmooth(0.85f);
        _room.EnableCameraScale(false);
        _room.SetCameraRotateMode(0);
        Assert.Equal(0.15f, _camera.blendSmooth, 5);
        Assert.Equal((false, RotateMode.Avatar), (_camera.m_isScale, _camera.RotateMode));
    }
}
