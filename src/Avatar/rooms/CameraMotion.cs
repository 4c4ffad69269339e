using System.Numerics;

namespace OrvyAvatar;

/// <summary>A motion as its JSON describes it, every number within its range.</summary>
public sealed record CameraMotion(
    bool Loop,
    string Name,
    int FrameRate,
    float RotationDamping,
    float PositionDamping,
    float MaxRollSpeed,
    float MaxRollAngle,
    Vector3 Position,
    IReadOnlyList<CameraMotionPoint> Points);

/// <summary>One point of interest of a <see cref="CameraMotion"/>: position and rotation relative to the path, the look-at location as authored.</summary>
public sealed record CameraMotionPoint(
    bool First,
    bool AutoRoll,
    int LookType,
    Vector3 LookPosition,
    float Speed,
    string Name,
    Vector3 Position,
    Vector3 Rotation);
