using System.Numerics;

namespace OrvyAvatar;

/// <summary>
/// The ranges of every number the host hands the room camera and its motions. Each reader refuses a
/// value outside its range, non-finite ones included, before anything is put in force, so the
/// camera keeps what it had and every later frame places it at finite numbers.
/// <list type="bullet">
/// <item>Camera JSON (<see cref="OrvyAvatarCamera.SetCameraByConfig"/>, also what the preset stores):
/// "distance" <see cref="Distance"/>; "near" and "far" <see cref="ClipPlane"/>, the far plane beyond
/// the near one; "horizontal_offset" and "vertical_offset" <see cref="Coordinate"/>; "vertical_angle"
/// <see cref="Angle"/>; "view_distance" <see cref="FieldOfView"/>.</item>
/// <item>Motion JSON (<see cref="OrvyMotionTargetHelper"/>): "rotation_damping" and "position_damping"
/// <see cref="Damping"/>; "max_roll_speed" <see cref="AngularSpeed"/>; "max_roll_angle"
/// <see cref="Angle"/>; "position", and each point's "position" and "look_position",
/// <see cref="Coordinate"/>; each point's "speed" <see cref="Speed"/> and "rotation" <see cref="Angle"/>.</item>
/// <item>The position a camera motion is aligned to, given by the host or read from the body part's
/// bone: <see cref="Coordinate"/> (86005 otherwise).</item>
/// <item>Taken as they are: the camera smoothing (room and preset; any finite value becomes a blend
/// between 0 and 1, non-finite ones are refused), and the integers that only select: "framerate",
/// "look_type", the rotate mode, the body part.</item>
/// </list>
/// <para>
/// Why these bounds. The camera works in single precision (3.4e38 at most). A path's arithmetic
/// multiplies its coordinates before anything is drawn: a point's world position is the placement
/// plus its local position, a look-at location the placement minus the authored position plus the
/// authored look-at (three coordinates summed), the path's end points are extrapolated (2·p1 - p2)
/// and the Catmull-Rom terms weigh four such points by up to 12 in all, then segment lengths and look
/// directions are squared and summed. With every coordinate within <see cref="Coordinate"/> the
/// largest of these stays below 1e15, and a projection (at most 1/tan(0.005°) ≈ 1.2e4 times a view
/// coordinate at the narrowest <see cref="FieldOfView"/>; depth terms at most 2·far·near/(far - near)
/// within <see cref="ClipPlane"/>) below 1e20: far from overflowing, where 3.4e38 overflowed at its
/// first doubling. Beyond 1e6 a float resolves a metre only to a sixteenth, so no camera could be
/// placed there to any use either. A field of view of 1e-45 degrees, inside (0, 180), gave an infinite projection.
/// </para>
/// <para>
/// The orbit distance comes back through the camera's smoothing, which closes 15 % of the gap a
/// frame by default: from <see cref="Distance"/>'s 1000 m a camera is within a centimetre of a 3 m
/// framing after 71 frames (2.4 s at 30 frames a second), where a switch from the zoom range's own
/// 15 m takes 44 frames and 3e38 took 574 (19 s). Angles go through sines and cosines and never
/// overflow; ten turns is more than any rotation needs and keeps a thousandth of a degree. Speeds
/// and times multiply and divide the frame time and the segment length, and the path takes at most
/// 64 segments a frame, so no bounded value costs a frame more than its ordinary work.
/// </para>
/// </summary>
public static class CameraRanges
{
    /// <summary>A position or offset component, metres: motion and point positions, look-at locations, align positions, the camera's offsets.</summary>
    public static readonly CameraRange Coordinate = new(-1e6f, 1e6f, "metres");

    /// <summary>The orbit distance of camera JSON, metres; 0 places the camera at the framed point.</summary>
    public static readonly CameraRange Distance = new(0f, 1000f, "metres");

    /// <summary>A clip plane, metres: the near plane within it, the far plane within it and beyond the near one.</summary>
    public static readonly CameraRange ClipPlane = new(0f, 1e6f, "metres", AboveMin: true);

    /// <summary>The field of view, degrees: inside the engine camera's (0, 180), and wide enough that its projection stays bounded.</summary>
    public static readonly CameraRange FieldOfView = new(0.01f, 180f, "degrees", BelowMax: true);

    /// <summary>An angle, degrees: the camera's vertical angle, point rotations, the roll limit (a negative limit allows no roll).</summary>
    public static readonly CameraRange Angle = new(-3600f, 3600f, "degrees");

    /// <summary>The automatic roll's speed limit, degrees per second (a negative limit allows no roll).</summary>
    public static readonly CameraRange AngularSpeed = new(-1e6f, 1e6f, "degrees per second");

    /// <summary>A point's speed, metres per second; a speed of 0 or less moves at the path's default speed.</summary>
    public static readonly CameraRange Speed = new(-1e6f, 1e6f, "metres per second");

    /// <summary>A damping time, seconds; 0 or less follows at once.</summary>
    public static readonly CameraRange Damping = new(-1e6f, 1e6f, "seconds");

    /// <summary>True when every component of <paramref name="position"/> is a <see cref="Coordinate"/>.</summary>
    public static bool IsPosition(Vector3 position) =>
        Coordinate.Contains(position.X) && Coordinate.Contains(position.Y) && Coordinate.Contains(position.Z);
}
