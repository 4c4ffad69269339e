/*
 * Plays camera motions on a bare room camera and checks what OrvyMotionTargetController does to
 * the camera and which code it answers. Motion() builds the motion JSON, Callback() turns an
 * answer into an entry in _codes, and CameraRig.Step advances the frames between a request and its
 * checks. The codes met here are 0 for a motion that ended or was stopped, 86004 for one that was
 * interrupted, 86005 for unusable motion text or align position and 86002 for a missing bone. The
 * rig must exist before the controller, which is added to the rig's root.
 */
using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Flythrough;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

[Collection(NativeCollection.Name)]
public sealed class CameraMotionTests
{
    /// <summary>
    /// Equals the default "position" in Motion() and CameraRig.GroupPosition; expected path and
    /// look-at positions are computed from it, so the three must change together.
    /// </summary>
    private static readonly Vector3 Authored = new(1f, 0f, 2f);

    private readonly CameraRig _rig = new CameraRig().Init();
    private readonly OrvyMotionTargetController _motion;
    private readonly List<int> _codes = new();

    public CameraMotionTests()
    {
        _motion = _rig.Root.AddComponent<OrvyMotionTargetController>();
        _motion.InitComponent(_rig.Camera, _rig.Root.Transform);
        StandIn.Clear();
    }

    /// <summary>A three-point path around the group: in front, to the side, behind; each point looks at the head height.</summary>
    private static string Motion(bool loop = false, float speed = 3f, string position = """{"x":1,"y":0,"z":2}""") =>
        $$$"""
        {"motion":{"loop":{{{(loop ? "true" : "false")}}},"id_name":"orbit","framerate":8,"rotation_damping":0,"position_damping":0,
          "max_roll_speed":10,"max_roll_angle":5,"position":{{{position}}},"poi":[
          {"first":true,"auto_roll":false,"look_type":1,"look_position":{"x":1,"y":1.5,"z":2},"speed":{{{speed}}},"name":"p0","position":{"x":0,"y":1,"z":-3},"rotation":{"x":0,"y":0,"z":0}},
          {"first":false,"auto_roll":false,"look_type":1,"look_position":{"x":1,"y":1.5,"z":2},"speed":{{{speed}}},"name":"p1","position":{"x":3,"y":1,"z":0},"rotation":{"x":0,"y":-90,"z":0}},
          {"first":false,"auto_roll":false,"look_type":1,"look_position":{"x":1,"y":1.5,"z":2},"speed":{{{speed}}},"name":"p2","position":{"x":0,"y":1,"z":3},"rotation":{"x":0,"y":180,"z":0}}]}}
        """;

    /// <summary>
    /// Appends each code, so comparing _codes with a one-element list checks the code and also that
    /// no second answer came.
    /// </summary>
    private PvIntAction Callback() => PvIntAction.Create(_codes.Add);

    private Vector3 CameraPosition => _rig.Camera.Transform.Position;

    [Fact]
    public void A_motion_moves_the_camera_through_its_points_looking_at_the_role_and_its_natural_end_reports_0_and_gives_control_back()
    {
        _motion.ExecuteCameraMotion(Motion(), Callback());
        // No frame has been stepped yet: the request itself disables the room camera, sets the
        // lens and puts the camera on the first point, (1,0,2) + (0,1,-3) = (1,1,-1).
        Assert.True(_rig.Camera.disable);
        Assert.Equal(30f, _rig.Lens.FieldOfView);
        Assert.Equal(Authored + new Vector3(0f, 1f, -3f), CameraPosition);

        float nearest = float.MaxValue;
        var middle = Authored + new Vector3(3f, 1f, 0f);
        int frames = 0;
        while (_codes.Count == 0 && frames++ < 300)
        {
            CameraRig.Step();
            // In the frame that brings the answer the room camera has control again, so the path
            // checks below no longer apply.
            if (_codes.Count > 0)
            {
                break;
            }

            nearest = Math.Min(nearest, Vector3.Distance(CameraPosition, middle));
            // The path stands at its authored position, so the target is the JSON's look_position
            // unchanged; a dot product above 0.999 allows less than 3 degrees of error.
            var toRole = Vector3.Normalize(new Vector3(1f, 1.5f, 2f) - CameraPosition);
            Assert.True(Vector3.Dot(toRole, _rig.Camera.Transform.Forward) > 0.999f);
        }

        Assert.True(nearest < 0.1f, "the path passes the middle point, nearest " + nearest);
        Assert.InRange(frames, 30, 100);
        Assert.Equal([0], _codes);
        Assert.False(_rig.Camera.disable);
        // 40 is the view distance of the rig's default setup "Whole", so the lens has come back
        // from the motion's 30.
        Assert.Equal(40f, _rig.Lens.FieldOfView);
        Assert.Null(_rig.Root.Transform.Find("orbit"));
        CameraRig.Step(30);
        Assert.Equal([0], _codes);
    }

    [Fact]
    public void A_setup_applied_during_a_motion_interrupts_it_with_86004_once_and_0_never_comes()
    {
        _motion.ExecuteCameraMotion(Motion(), Callback());
        CameraRig.Step(5);

        _rig.Camera.SetCameraSetup("Close");
        // Well past the 100 frames within which the same motion ends by itself, so one that was
        // still alive would have reported 0 by now.
        CameraRig.Step(200);

        Assert.Equal([86004], _codes);
        Assert.False(_rig.Camera.disable);
        Assert.Equal(25f, _rig.Lens.FieldOfView);
    }

    [Fact]
    public void A_newer_motion_interrupts_the_older_with_86004_and_a_stopped_one_reports_0_next_frame()
    {
        var first = new List<int>();
        _motion.ExecuteCameraMotion(Motion(), PvIntAction.Create(first.Add));
        CameraRig.Step(3);
        _motion.ExecuteCameraMotion(Motion(), Callback());
        // The older motion is answered inside the call that replaces it, with no frame stepped
        // between. Three points, not six, show that its path was replaced and not extended.
        Assert.Equal([86004], first);
        Assert.Equal(3, _motion._flythroughManagerCamera!.Points.Count);

        _motion.StopCameraMotion();
        // Stopping gives control back at once but leaves the answer to the next frame.
        Assert.Empty(_codes);
        Assert.False(_rig.Camera.disable);
        CameraRig.Step();
        Assert.Equal([0], _codes);
        Assert.Null(_motion._flythroughManagerCamera);
    }

    [Fact]
    public void A_motion_started_from_the_answer_of_the_one_it_replaces_wins_and_every_request_is_answered_once()
    {
        var first = new List<int>();
        var fromAnswer = new List<int>();
        // The first motion's 86004 arrives inside the second request, and this callback starts a
        // third from there. The third keeps the camera, so the second request is itself answered
        // 86004 before its call returns, and the third stays unanswered until it is stopped.
        _motion.ExecuteCameraMotion(Motion(), PvIntAction.Create(code =>
        {
            first.Add(code);
            _motion.ExecuteCameraMotion(Motion(), PvIntAction.Create(fromAnswer.Add));
        }));
        CameraRig.Step(3);

        _motion.ExecuteCameraMotion(Motion(), Callback());

        Assert.Equal([86004], first);
        Assert.Equal([86004], _codes);
        Assert.Empty(fromAnswer);
        Assert.True(_rig.Camera.disable);
        _motion.StopCameraMotion();
        CameraRig.Step();
        Assert.Equal([0], fromAnswer);
        Assert.Equal([86004], _codes);
    }

    /// <summary>
    /// The rows go from text that does not parse, through missing members, to a complete motion
    /// whose poi list is empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("""{"motion":{"loop":false}}""")]
    [InlineData("""{"motion":{"loop":false,"id_name":"m","framerate":8,"rotation_damping":0,"position_damping":0,"max_roll_speed":1,"max_roll_angle":1,"position":{"x":0,"y":0,"z":0},"poi":[]}}""")]
    public void Unreadable_motion_json_or_a_motion_without_points_reports_86005_and_starts_nothing(string config)
    {
        _motion.ExecuteCameraMotion(config, Callback());
        var before = CameraPosition;
        CameraRig.Step(10);

        Assert.Equal([86005], _codes);
        Assert.False(_rig.Camera.disable);
        Assert.Null(_motion._flythroughManagerCamera);
        Assert.Equal(before, CameraPosition);
    }

    [Fact]
    public void The_path_stands_at_its_authored_position_unless_an_align_position_is_given_and_look_ats_move_with_it()
    {
        // A zero align position counts as none given, so the path stays at (1,0,2).
        _motion.ExecuteCameraMotion(Motion(), Vector3.Zero, Callback());
        var manager = _motion._flythroughManagerCamera!;
        Assert.Equal(Authored, manager.Transform.Position);
        Assert.All(manager.Points, p => Assert.Equal(new Vector3(1f, 1.5f, 2f), p.LookAtLocation));
        Assert.Equal("orbit", manager.SceneObject.Name);

        // Barely off zero, yet it counts as given. The look-ats shift by align minus Authored:
        // (1,1.5,2) + (0,0,0.001) - (1,0,2) = (0,1.5,0.001).
        var align = new Vector3(0f, 0f, 0.001f);
        _motion.ExecuteCameraMotion(Motion(), align, Callback());
        Assert.Same(manager, _motion._flythroughManagerCamera);
        Assert.Equal(align, manager.Transform.Position);
        Assert.All(manager.Points, p => Assert.True(Vector3.Distance(new Vector3(1f, 1.5f, 2f) + align - Authored, p.LookAtLocation) < 1e-5f));
        // The manager object is reused, so the first path's point objects must be gone.
        Assert.Equal(3, manager.Transform.ChildCount);
        Assert.Equal([86004], _codes);
    }

    [Fact]
    public void A_missing_body_part_answers_86002_and_a_non_finite_align_position_86005_changing_nothing()
    {
        // Both refusals are answered during their calls, in the order of the requests.
        _motion.ExecuteCameraMotion(Motion(), null, follow: true, Callback());
        _motion.ExecuteCameraMotion(Motion(), new Vector3(float.NaN, 0f, 0f), Callback());

        Assert.Equal([86002, 86005], _codes);
        Assert.False(_rig.Camera.disable);
        Assert.Null(_motion._flythroughManagerCamera);
        Assert.Contains(BridgeHost.Lines("engineLogWarn"), l => l.Tag == OrvyMotionTargetController.TAG);
    }

    [Fact]
    public void A_looped_motion_never_reports_by_itself()
    {
        _motion.ExecuteCameraMotion(Motion(loop: true, speed: 20f), Callback());
        CameraRig.Step(200);

        Assert.Empty(_codes);
        Assert.Equal(FlythroughState.Playing, _motion._flythroughManagerCamera!.State);
    }

    [Fact]
    public void A_followed_bone_carries_the_path_and_its_look_ats_along()
    {
        var role = _rig.AddRole(out var head);
        _motion.ExecuteCameraMotion(Motion(loop: true, speed: 0.01f), head, follow: true, Callback());
        var manager = _motion._flythroughManagerCamera!;
        Assert.Equal(head.Position, manager.Transform.Position);

        // The head goes from (1,1.6,2) to (3,1.6,2), so the look-ats must end at (1,1.5,2) +
        // (3,1.6,2) - (1,0,2) = (3,3.1,2). The 120 frames give the path four seconds to catch up.
        role.Position += new Vector3(2f, 0f, 0f);
        CameraRig.Step(120);

        Assert.True(Vector3.Distance(head.Position, manager.Transform.Position) < 1e-3f);
        Assert.All(manager.Points, p => Assert.True(Vector3.Distance(new Vector3(1f, 1.5f, 2f) + head.Position - Authored, p.LookAtLocation) < 1e-3f));
    }

    [Fact]
    public void Initialising_again_keeps_one_switch_listener_per_camera()
    {
        // The constructor has already initialised the controller once, so these are the second and
        // third times; one switch must still log one line.
        _motion.InitComponent(_rig.Camera, _rig.Root.Transform);
        _motion.InitComponent(_rig.Camera, _rig.Root.Transform);

        _rig.Camera.SetCameraSetup("Close");

        Assert.Single(BridgeHost.Lines("engineLogInfo"), l => l == (OrvyMotionTargetController.TAG, "OnCameraSwitch"));
    }
}
