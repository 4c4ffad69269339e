/*
 * Runs camera motions through a room and checks the code each one answers with. The constructor
 * boots a fresh host and prepares room "m" with two setups, and tests then play a motion, step
 * frames and read the collected codes. While a motion has the camera, _camera.disable is true, and
 * it turns false when the camera is given back. A stopped motion answers 0, an interrupted one
 * 86004, a body part the role lacks 86002, and a room without content 86000.
 */
using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>Camera setups and motions as the host reaches them: through the room's operations.</summary>
[Collection(NativeCollection.Name)]
public sealed class RoomMotionTests
{
    /// <summary>
    /// The motion loops, so it does not end by itself during a test, and an answer comes from a
    /// stop, an interruption or a refusal.
    /// </summary>
    private const string Motion =
        """
        {"motion":{"loop":true,"id_name":"m","framerate":8,"rotation_damping":0,"position_damping":0,"max_roll_speed":1,"max_roll_angle":1,
          "position":{"x":0,"y":0,"z":0},"poi":[
          {"first":true,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"a","position":{"x":0,"y":1,"z":3},"rotation":{"x":0,"y":0,"z":0}},
          {"first":false,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"b","position":{"x":2,"y":1,"z":2},"rotation":{"x":0,"y":0,"z":0}}]}}
        """;

    /// <summary>
    /// The archive is written to disk on first use and then shared, because xUnit builds a new
    /// instance of this class for each test.
    /// </summary>
    private static readonly Lazy<string> s_poser = new(WritePoser);

    private readonly List<int> _codes = new();
    private readonly OrvyAvatarRoom _room;
    private readonly OrvyAvatarCamera _camera;

    public RoomMotionTests()
    {
        RoomHost.Boot();
        _room = RoomHost.RoomOf(RoomHost.CreateRoom("m"));
        _camera = _room.avatarRoomComponent!._avatarCamera!;
        // The setups are added before InitCameraComponent. "Whole" is the default with a view of
        // 35 and "Close" has 25, so the lens alone tells which one is in force.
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
        // Ten more frames give a second answer time to appear, and the list must still hold
        // exactly one.
        RoomHost.Step(10);

        Assert.Equal([86004], _codes);
        Assert.False(_camera.disable);
        Assert.Equal(25f, _room.avatarRoomComponent!.GetCamera()!.FieldOfView);
    }

    /// <summary>
    /// The callback starts a new motion while the room is still handling the interruption. The new
    /// motion must survive the rest of SetCamera, so it holds the camera and has no answer until it
    /// is stopped.
    /// </summary>
    [Fact]
    public void A_motion_started_from_an_86004_answer_runs_and_is_answered()
    {
        var next = new List<int>();
        _room.PlayCameraMotion(Motion, PvIntAction.Create(code =>
        {
            _codes.Add(code);
            _room.PlayCameraMotion(Motion, PvIntAction.Create(next.Add));
        }));
        RoomHost.Step(3);

        _room.SetCamera("Close");
        RoomHost.Step(3);

        Assert.Equal([86004], _codes);
        Assert.Empty(next);
        Assert.True(_camera.disable);
        Assert.True(_room.avatarRoomComponent!.MotionController()!._flythroughManagerCamera.IsAlive());
        _room.StopCameraMotion();
        RoomHost.Step();
        Assert.Equal([0], next);
        Assert.False(_camera.disable);
    }

    /// <summary>
    /// Leaving interrupts a running motion with 86004. If a stop is already pending, its 0 wins and
    /// no 86004 follows it.
    /// </summary>
    [Theory]
    [InlineData(false, 86004)]
    [InlineData(true, 0)]
    public void A_room_left_during_a_motion_answers_it_once(bool stoppedFirst, int answer)
    {
        int handle = RoomHost.CreateRoom("left");
        var room = RoomHost.RoomOf(handle);
        room.InitCameraComponent();
        room.PlayCameraMotion(Motion, PvIntAction.Create(_codes.Add));
        RoomHost.Step(3);
        if (stoppedFirst)
        {
            // Stopped but not yet answered: the 0 the next frame would have brought comes with the leave.
            room.StopCameraMotion();
        }

        RoomHost.Leave(handle);
        RoomHost.Step(3);

        Assert.Equal([answer], _codes);
    }

    [Fact]
    public void A_role_entering_during_a_motion_re_applies_the_default_setup_and_interrupts_it()
    {
        _room.PlayCameraMotion(Motion, PvIntAction.Create(_codes.Add));
        RoomHost.Step();

        // Creating "m" again gives the handle of the room already open, so the role enters the
        // room whose motion is playing.
        RoomHost.Enter(RoomHost.CreateRoom("m"), 1, RoomFixtures.Model(RoomFixtures.Boy));
        RoomHost.Step();

        Assert.Equal([86004], _codes);
        // 35 is the view of the default "Whole", which shows that the setup was applied again and
        // the camera did not just stop where the motion had it.
        Assert.Equal(35f, _room.avatarRoomComponent!.GetCamera()!.FieldOfView);
    }

    /// <summary>A role whose base skeleton maps the head part to its "head" bone, 1.5 above its root.</summary>
    private static string WritePoser()
    {
        TypeRegistry.Register(typeof(RoomMotionTests).Assembly);
        var root = SceneObject.CreateDetached("Poser");
        var controller = root.AddComponent<OrvyAvatarController>();
        var body = SceneObject.CreateDetached("Body");
        body.Transform.SetParent(root.Transform, keepWorld: false);
        var head = SceneObject.CreateDetached("head");
        head.Transform.SetParent(root.Transform, keepWorld: false);
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // Only the head is mapped to a bone, which lets the same role serve as the one lacking a
        // left hand.
        controller._baseInfo = new AvatarBaseInfo
        {
            bodyMesh = body.AddComponent<SkinnedMeshRenderer>(),
            headMesh = head.AddComponent<SkinnedMeshRenderer>(),
            baseSkeleton = [new BaseSkeleton { part = AvatarPart.Head, bone = head.Transform }],
        };
        string folder = Directory.CreateTempSubdirectory("orvy-posers-").FullName;
        var writer = new AssetArchiveWriter();
        writer.Add(new Template(root));
        writer.Write(Path.Combine(folder, "posers"));
        // The path is the archive file "posers" followed by the template's name, which comes from
        // the root object "Poser".
        return folder + "/posers/Poser";
    }

    [Fact]
    public void A_motion_aligned_to_a_body_part_stands_at_its_bone_and_a_part_the_role_lacks_answers_86002()
    {
        int handle = RoomHost.CreateRoom("m");
        RoomHost.Enter(handle, 1, s_poser.Value);
        var head = _camera.GetAvatarTarget()!.Find("head")!;

        _room.PlayCameraMotion(Motion, (int)AvatarPart.LeftHand, true, PvIntAction.Create(_codes.Add));
        // No frame is stepped before this check: the refusal is answered within the call, and the
        // camera is never taken.
        Assert.Equal([86002], _codes);
        Assert.False(_camera.disable);

        _room.PlayCameraMotion(Motion, (int)AvatarPart.Head, true, PvIntAction.Create(_codes.Add));
        var manager = _room.avatarRoomComponent!.MotionController()!._flythroughManagerCamera!;
        // The motion's manager stands at the head bone's world position, so the points of the
        // motion are laid out from there.
        Assert.Equal(head.Position, manager.Transform.Position);
        Assert.True(_camera.disable);
    }

    [Fact]
    public void Stopping_through_the_room_reports_0_next_frame_and_a_room_camera_setup_names_its_map()
    {
        _room.PlayCameraMotion(Motion, 0.5f, 0f, 0f, PvIntAction.Create(_codes.Add));
        _room.StopCameraMotion();
        // Stopping does not call back at once. The 0 is delivered by the next frame.
        Assert.Empty(_codes);
        RoomHost.Step();
        Assert.Equal([0], _codes);

        _room.SetCameraSmooth(0.85f);
        _room.EnableCameraScale(false);
        _room.SetCameraRotateMode(0);
        // The room passes its value on to the camera, which stores 1 - 0.85 = 0.15.
        Assert.Equal(0.15f, _camera.blendSmooth, 5);
        Assert.Equal((false, RotateMode.Avatar), (_camera.m_isScale, _camera.RotateMode));
    }

    [Fact]
    public void A_room_whose_content_did_not_load_answers_each_camera_motion_86000_once()
    {
        // Both the loaded resources and the templates the room class remembers are dropped. With a
        // remembered template left, the new room could still be built with its content.
        Resources.Reset();
        OrvyAvatarRoom.ForgetTemplates();
        int bare = RoomHost.CreateRoom("bare");
        Assert.Null(RoomHost.RoomOf(bare).avatarRoomComponent);
        int aligned = RoomHost.NewIntAction(), plain = RoomHost.NewIntAction(), atPart = RoomHost.NewIntAction();

        // The calls go through the room record with a signature whose letters match the arguments:
        // an int handle, the string, three floats and the int callback handle. The next two calls
        // follow the same pattern.
        StandIn.Call(BridgeHost.RoomRecord, 25, "v(isfffi)", bare, Motion, 1f, 0f, 0f, aligned);
        StandIn.Call(BridgeHost.RoomRecord, 26, "v(isi)", bare, Motion, plain);
        StandIn.Call(BridgeHost.RoomRecord, 27, "v(isiii)", bare, Motion, (int)AvatarPart.Head, 1, atPart);
        RoomHost.Step(3);

        var answers = StandIn.Events("PvIntAction_PvIntAction_CallBack").Select(e => ((int)e.Args[0]!, (int)e.Args[1]!));
        // Comparing the whole list checks three things at once: each handle is answered, none
        // twice, and in the order of the calls.
        Assert.Equal([(aligned, 86000), (plain, 86000), (atPart, 86000)], answers);
    }
}
