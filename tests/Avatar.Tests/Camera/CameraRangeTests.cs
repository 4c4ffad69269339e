/*
 * Feeds extreme numbers to the room camera and to the motion controller, then steps frames to see
 * whether any of them reached the camera. With() swaps a single member of a valid JSON text, so a
 * refusal can be traced to that member. Refusals are checked by comparing Snapshot() before and
 * after, or by showing that a motion already running keeps its manager, points and callback;
 * AssertFinite() then looks at the frames that follow. The constructor sets the global frame rate
 * and subscribes to the engine console, and Dispose() undoes both after each test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Flythrough;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>
/// Numbers the camera cannot carry, in camera JSON, motion JSON and the position a motion is aligned
/// to: each is refused with its reader's line and one answer, and nothing changes, so every later
/// frame places the camera where it was, at finite numbers. Numbers at the ends of the ranges are
/// taken and keep every frame finite.
/// </summary>
[Collection(NativeCollection.Name)]
public sealed class CameraRangeTests : IDisposable
{
    /// <summary>
    /// The valid baseline for the refused rows. The row that sets far to 0.1 goes below the near of
    /// 0.2 given here, so changing near also changes what that row tests.
    /// </summary>
    private const string Config =
        """{"config":{"id_name":"host","distance":5,"near":0.2,"far":80,"horizontal_offset":-0.25,"vertical_offset":1.2,"vertical_angle":-5,"view_distance":35,"bone_camera":false}}""";

    /// <summary>
    /// A number out of range gives the same line as text that does not parse, so the motion tests
    /// tell refusals apart by answer code and state, not by this text.
    /// </summary>
    private const string JsonError = "SetFlythroughConfig Error -- JsonParsing Error";

    private readonly CameraRig _rig = new CameraRig().Init();
    private readonly OrvyMotionTargetController _motion;
    /// <summary>
    /// Filled by OnMessage while frames run; the test at the ends of the motion ranges requires it
    /// to stay empty.
    /// </summary>
    private readonly List<string> _exceptions = [];

    public CameraRangeTests()
    {
        _motion = _rig.Root.AddComponent<OrvyMotionTargetController>();
        _motion.InitComponent(_rig.Camera, _rig.Root.Transform);
        // The target frame rate is global to the process, so a known -1 is set before each test;
        // the refusal tests compare against that value.
        Time.TargetFrameRate = -1;
        // The event outlives this object, so it must be paired with the removal in Dispose(), or
        // later tests would keep writing into this instance's list.
        EngineConsole.MessageReceived += OnMessage;
        StandIn.Clear();
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= OnMessage;
        Time.TargetFrameRate = -1;
    }

    private void OnMessage(string text, string stack, LogKind kind)
    {
        // Refusals are expected to log warnings and errors, so other kinds are let through
        // uncounted.
        if (kind == LogKind.Exception)
        {
            _exceptions.Add(text);
        }
    }

    /// <summary>
    /// A three-point path around the group; <paramref name="framerate"/> 0 would cap the frame rate
    /// at 9, so a refused motion that left any of itself behind shows in <see cref="Time.TargetFrameRate"/>.
    /// </summary>
    private static string Motion(bool loop = false, int framerate = 8) =>
        $$$"""
        {"motion":{"loop":{{{(loop ? "true" : "false")}}},"id_name":"orbit","framerate":{{{framerate}}},"rotation_damping":0,"position_damping":0,
          "max_roll_speed":10,"max_roll_angle":5,"position":{"x":1,"y":0,"z":2},"poi":[
          {"first":true,"auto_roll":false,"look_type":1,"look_position":{"x":1,"y":1.5,"z":2},"speed":3,"name":"p0","position":{"x":0,"y":1,"z":-3},"rotation":{"x":0,"y":0,"z":0}},
          {"first":false,"auto_roll":true,"look_type":1,"look_position":{"x":1,"y":1.5,"z":2},"speed":3,"name":"p1","position":{"x":3,"y":1,"z":0},"rotation":{"x":0,"y":-90,"z":0}},
          {"first":false,"auto_roll":false,"look_type":0,"look_position":{"x":1,"y":1.5,"z":2},"speed":3,"name":"p2","position":{"x":0,"y":1,"z":3},"rotation":{"x":0,"y":180,"z":0}}]}}
        """;

    /// <summary><paramref name="json"/> with the member at <paramref name="path"/> ("motion.poi.0.speed") replaced by the JSON <paramref name="value"/>.</summary>
    private static string With(string json, string path, string value)
    {
        // For "motion.poi.0.speed" the loop walks motion, poi and element 0, and the assignment
        // after it sets speed. The path must end in a member name that exists: a misspelt one
        // would be added as a new member and the text would stay valid.
        var root = JsonNode.Parse(json)!;
        string[] steps = path.Split('.');
        var parent = root;
        foreach (string step in steps[..^1])
        {
            // A step that reads as an integer is taken as an array index, any other as a member
            // name.
            parent = int.TryParse(step, out int index) ? parent[index]! : parent[step]!;
        }

        // Parsing the value as JSON keeps the number as written, so "1e400", which fits neither
        // float nor double, reaches the reader unrounded.
        parent[steps[^1]] = JsonNode.Parse(value);
        return root.ToJsonString();
    }

    /// <summary>
    /// A record, so Assert.Equal compares the members without tolerance. Its float members treat
    /// NaN as equal to NaN, which is why the tests call AssertFinite() beside the comparison.
    /// </summary>
    private sealed record Placement(CameraSetup? Setup, float Distance, float Target, Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, Vector3 Offset);

    /// <summary>
    /// Needs an initialised camera, because FollowTargetActive is dereferenced. It takes both the
    /// current distance and fDistance, so a changed target shows even before the camera has moved.
    /// </summary>
    private Placement Snapshot() => new(
        _rig.Camera.currentSetup,
        _rig.Camera.distance,
        _rig.Camera.fDistance,
        _rig.Camera.Transform.Position,
        _rig.Camera.Transform.Rotation,
        _rig.Lens.FieldOfView,
        _rig.Lens.NearClipPlane,
        _rig.Lens.FarClipPlane,
        _rig.Camera.FollowTargetActive!.LocalPosition);

    /// <summary>The camera's placement and the projection of the framed group are finite numbers.</summary>
    private void AssertFinite()
    {
        var camera = _rig.Camera.Transform;
        // System.Numerics multiplies row vectors, so the view matrix comes before the projection.
        // There is no division by W, so a group lying in the camera's own plane does not give an
        // infinity.
        var clip = Vector4.Transform(new Vector4(CameraRig.GroupPosition, 1f), _rig.Lens.WorldToCameraMatrix * _rig.Lens.ProjectionMatrix);
        // A sum is NaN or infinite as soon as one term is, so one check covers a whole vector. The
        // values tested here are far too small for finite terms to overflow the sum.
        Assert.True(
            float.IsFinite(camera.Position.X + camera.Position.Y + camera.Position.Z)
            && float.IsFinite(camera.Rotation.X + camera.Rotation.Y + camera.Rotation.Z + camera.Rotation.W)
            && float.IsFinite(clip.X + clip.Y + clip.Z + clip.W),
            $"camera at {camera.Position} {camera.Rotation}, group in clip space {clip}");
    }

    #region camera JSON

    /// <summary>
    /// Some rows sit just outside a limit, such as 1000.5 for a distance that may reach 1000,
    /// others at the edge of what a float can hold: 3e38 still fits, and 1e-45 is about the
    /// smallest positive float.
    /// </summary>
    [Theory]
    [InlineData("distance", "3e38")]
    [InlineData("distance", "1e400")]
    [InlineData("distance", "-0.5")]
    [InlineData("distance", "1000.5")]
    [InlineData("near", "0")]
    [InlineData("near", "2e6")]
    [InlineData("far", "2e6")]
    [InlineData("far", "0.1")]
    [InlineData("horizontal_offset", "3.4e38")]
    [InlineData("horizontal_offset", "-1.5e6")]
    [InlineData("vertical_offset", "1e7")]
    [InlineData("vertical_angle", "4000")]
    [InlineData("vertical_angle", "-3.4e38")]
    [InlineData("view_distance", "0.001")]
    [InlineData("view_distance", "1e-45")]
    [InlineData("view_distance", "180")]
    public void Camera_json_with_a_number_out_of_range_gives_one_error_line_and_leaves_the_camera_as_it_was_on_every_frame(string member, string value)
    {
        _rig.Camera.SetSmooth(-1f);
        _rig.Camera.SetCameraByConfig(Config);
        CameraRig.Step(2);
        var before = Snapshot();
        // Drops what the valid setup logged, so that the single error line expected below belongs
        // to the refused text.
        StandIn.Clear();

        _rig.Camera.SetCameraByConfig(With(Config, "config." + member, value));

        var error = Assert.Single(CameraRig.Errors(OrvyAvatarCamera.TAG));
        Assert.StartsWith("SetCameraByConfig Error:member \"" + member + "\" is out of range", error, StringComparison.Ordinal);
        // A refused value kept as a target would move the camera only in later frames, so one
        // comparison straight after the call would not be enough.
        for (int frame = 0; frame < 30; frame++)
        {
            CameraRig.Step();
            Assert.Equal(before, Snapshot());
            AssertFinite();
        }
    }

    // The far corner of every range, then the near one: the largest distance with the smallest field
    // of view and the widest clip range, and no distance with the widest field of view and the
    // thinnest clip range there is.
    [Theory]
    [InlineData(1000f, 1e-30f, 1e6f, 1e6f, -1e6f, 3600f, 0.01f)]
    [InlineData(0f, 999_999f, 1e6f, -1e6f, 1e6f, -3600f, 179.99f)]
    public void Camera_json_at_the_ends_of_its_ranges_applies_and_keeps_every_frame_finite(
        float distance, float near, float far, float horizontal, float vertical, float angle, float fieldOfView)
    {
        // The invariant culture keeps the decimal point; under a culture with a decimal comma 0.01
        // would become "0,01" and break the JSON.
        string text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $$$"""{"config":{"distance":{{{distance}}},"near":{{{near}}},"far":{{{far}}},"horizontal_offset":{{{horizontal}}},"vertical_offset":{{{vertical}}},"vertical_angle":{{{angle}}},"view_distance":{{{fieldOfView}}},"bone_camera":false}}""");

        _rig.Camera.SetCameraByConfig(text);

        Assert.Empty(CameraRig.Errors(OrvyAvatarCamera.TAG));
        // fDistance takes the new value at once, while distance eases toward it; that is why
        // distance is checked only after the 90 frames and with a tolerance.
        Assert.Equal((distance, fieldOfView, near, far), (_rig.Camera.fDistance, _rig.Lens.FieldOfView, _rig.Lens.NearClipPlane, _rig.Lens.FarClipPlane));
        for (int frame = 0; frame < 90; frame++)
        {
            CameraRig.Step();
            AssertFinite();
        }

        Assert.Equal(distance, _rig.Camera.distance, 0.01f);
    }

    #endregion

    #region motion JSON

    /// <summary>
    /// 3.4e38 is a valid float close to the largest one, so it parses, but adding it to itself
    /// gives infinity.
    /// </summary>
    [Theory]
    [InlineData("motion.position.x", "3.4e38")]
    [InlineData("motion.poi.0.position.x", "3.4e38")]
    [InlineData("motion.poi.0.position.y", "1e400")]
    [InlineData("motion.poi.1.look_position.z", "-2e6")]
    [InlineData("motion.poi.2.rotation.y", "4000")]
    [InlineData("motion.poi.0.speed", "2e6")]
    [InlineData("motion.rotation_damping", "1e7")]
    [InlineData("motion.position_damping", "-3e38")]
    [InlineData("motion.max_roll_speed", "1e30")]
    [InlineData("motion.max_roll_angle", "-5000")]
    public void Motion_json_with_a_number_out_of_range_is_answered_86005_once_and_the_running_motion_plays_on_untold(string path, string value)
    {
        var running = new List<int>();
        var refused = new List<int>();
        // Looped, so it cannot finish by itself: a code in this list before the stop could only
        // come from the refused request.
        _motion.ExecuteCameraMotion(Motion(loop: true), PvIntAction.Create(running.Add));
        CameraRig.Step(3);
        var manager = _motion._flythroughManagerCamera!;
        // Copied, so the comparison below is with the points as they were and not with a list the
        // manager may have changed since.
        var points = manager.Points.ToList();
        StandIn.Clear();

        _motion.ExecuteCameraMotion(With(Motion(framerate: 0), path, value), PvIntAction.Create(refused.Add));

        Assert.Equal([86005], refused);
        Assert.Equal([JsonError], CameraRig.Errors(OrvyMotionTargetHelper.TAG));
        Assert.Same(manager, _motion._flythroughManagerCamera);
        Assert.Equal(points, manager.Points);
        Assert.Equal(("orbit", -1), (manager.SceneObject.Name, Time.TargetFrameRate));
        for (int frame = 0; frame < 30; frame++)
        {
            CameraRig.Step();
            AssertFinite();
        }

        Assert.Equal(FlythroughState.Playing, manager.State);
        Assert.True(_rig.Camera.disable);
        Assert.Empty(running);
        // The 0 shows that the running motion still holds its own callback; the further frames
        // give the refused request time for a second answer, which must not come.
        _motion.StopCameraMotion();
        CameraRig.Step(5);
        Assert.Equal([0], running);
        Assert.Equal([86005], refused);
    }

    /// <summary>
    /// The same refusal with no motion running, so here the room camera itself must hold still and
    /// no manager may be created.
    /// </summary>
    [Fact]
    public void A_motion_whose_first_point_stands_at_x_3_4e38_gives_one_error_line_one_86005_and_the_camera_stays_where_it_was()
    {
        var codes = new List<int>();
        _rig.Camera.SetSmooth(-1f);
        CameraRig.Step(2);
        var before = Snapshot();

        _motion.ExecuteCameraMotion(With(Motion(), "motion.poi.0.position.x", "3.4e38"), PvIntAction.Create(codes.Add));

        Assert.Equal([JsonError], CameraRig.Errors(OrvyMotionTargetHelper.TAG));
        for (int frame = 0; frame < 60; frame++)
        {
            CameraRig.Step();
            Assert.Equal(before, Snapshot());
            AssertFinite();
        }

        Assert.Equal([86005], codes);
        Assert.Null(_motion._flythroughManagerCamera);
        Assert.False(_rig.Camera.disable);
    }

    // The path stands at an align position at the corner of the coordinates, its points a whole
    // range away from it, its look-at locations moved by the align position minus the authored one
    // (three ranges summed); the fastest speeds, a damping at each end, the largest roll limits.
    [Fact]
    public void A_motion_at_the_ends_of_every_range_plays_to_its_end_with_every_frame_finite()
    {
        // The placeholders are upper case and replaced ordinally, so the lower-case member names
        // "first", "name" and "position" stay intact. The second point, i = 1, gets false,
        // look_type 1, name p1 and the second position.
        const string Point =
            """{"first":FIRST,"auto_roll":true,"look_type":LOOK,"look_position":{"x":1e6,"y":-1e6,"z":1e6},"speed":1e6,"name":"NAME","position":POSITION,"rotation":{"x":3600,"y":-3600,"z":3600}}""";
        // Neighbouring corners differ in two axes by 2e6 each, so each leg spans about 2.83e6
        // units.
        string[] positions = ["""{"x":1e6,"y":1e6,"z":1e6}""", """{"x":-1e6,"y":-1e6,"z":1e6}""", """{"x":1e6,"y":-1e6,"z":-1e6}""", """{"x":-1e6,"y":1e6,"z":-1e6}"""];
        string poi = string.Join(",", positions.Select((p, i) => Point
            .Replace("FIRST", i == 0 ? "true" : "false", StringComparison.Ordinal)
            .Replace("LOOK", (i % 2).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("NAME", "p" + i, StringComparison.Ordinal)
            .Replace("POSITION", p, StringComparison.Ordinal)));
        string text = """{"motion":{"loop":false,"id_name":"far","framerate":8,"rotation_damping":1e6,"position_damping":-1e6,"max_roll_speed":1e6,"max_roll_angle":3600,"position":{"x":-1e6,"y":1e6,"z":-1e6},"poi":["""
            + poi + "]}}";
        var codes = new List<int>();

        // The align position is the opposite corner to the authored one, so the look-ats shift by
        // (2e6,-2e6,2e6) and end at (3e6,-3e6,3e6).
        _motion.ExecuteCameraMotion(text, new Vector3(1e6f, -1e6f, 1e6f), PvIntAction.Create(codes.Add));

        Assert.Empty(CameraRig.Errors(OrvyMotionTargetHelper.TAG));
        Assert.Equal(4, _motion._flythroughManagerCamera!.Points.Count);
        int frames = 0;
        // Limited to 1800 frames, one minute, so a motion that never answers fails the assertion
        // below instead of hanging the run.
        while (codes.Count == 0 && frames++ < 30 * 60)
        {
            CameraRig.Step();
            AssertFinite();
        }

        Assert.Equal([0], codes);
        Assert.Empty(_exceptions);
    }

    #endregion

    #region align positions

    [Theory]
    [InlineData(3.4e38f, 0f, 0f, false)]
    [InlineData(0f, -2e6f, 0f, false)]
    [InlineData(0f, 0f, float.PositiveInfinity, false)]
    [InlineData(3.4e38f, 0f, 0f, true)]
    [InlineData(0f, 1.5e6f, 0f, true)]
    public void An_align_position_out_of_range_given_or_at_a_bone_is_answered_86005_and_the_running_motion_plays_on_untold(float x, float y, float z, bool atBone)
    {
        var running = new List<int>();
        var refused = new List<int>();
        _rig.AddRole(out var head);
        _motion.ExecuteCameraMotion(Motion(loop: true), PvIntAction.Create(running.Add));
        CameraRig.Step(3);
        var manager = _motion._flythroughManagerCamera!;
        var placed = manager.Transform.Position;
        StandIn.Clear();

        // The bone exists, so the answer is 86005 for its position and not the 86002 of a missing
        // bone. The position is set before the request, which has to judge it during the call.
        if (atBone)
        {
            head.Position = new Vector3(x, y, z);
            _motion.ExecuteCameraMotion(Motion(framerate: 0), head, follow: true, PvIntAction.Create(refused.Add));
        }
        else
        {
            _motion.ExecuteCameraMotion(Motion(framerate: 0), new Vector3(x, y, z), PvIntAction.Create(refused.Add));
        }

        Assert.Equal([86005], refused);
        Assert.Contains(BridgeHost.Lines("engineLogWarn"), l => l.Tag == OrvyMotionTargetController.TAG && l.Text.Contains("out of range", StringComparison.Ordinal));
        Assert.Equal((placed, -1), (manager.Transform.Position, Time.TargetFrameRate));
        // The bone rows ask for follow: true; a refused request must not leave a follower on the
        // manager, or the running path would be dragged to the bone.
        Assert.Null(manager.SceneObject.GetComponent<OrvyMotionTargetFollow>());
        for (int frame = 0; frame < 30; frame++)
        {
            CameraRig.Step();
            AssertFinite();
        }

        Assert.Equal(FlythroughState.Playing, manager.State);
        Assert.Empty(running);
        _motion.StopCameraMotion();
        CameraRig.Step();
        Assert.Equal([0], running);
    }

    #endregion
}
