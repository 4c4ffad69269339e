using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Flythrough;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Reads motion JSON into a flythrough manager: its settings, its placement and its points of
/// interest. The whole text is read and checked first (<see cref="TryRead"/>), every number within
/// its range of <see cref="CameraRanges"/>; only a motion that reads is put on a manager.
/// </summary>
public static class OrvyMotionTargetHelper
{
    public static readonly string TAG = "OrvyMotionTargetHelper";

    private const float AlignEpsilonSquared = 1e-10f;

    /// <summary>
    /// Configures <paramref name="manager"/> from the "motion" member of <paramref name="config"/>.
    /// The path stands at its authored "position", or at <paramref name="alignPosition"/> when that is
    /// not the zero vector; look-at locations move with it. Answers false, and leaves the manager as
    /// it was, when the text is empty, has no "motion", or does not read.
    /// </summary>
    public static bool SetFlythroughConfig(FlythroughManager manager, string? config, Vector3 alignPosition)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (!TryRead(config, out var motion))
        {
            return false;
        }

        Apply(manager, motion, alignPosition);
        return true;
    }

    /// <summary>
    /// Reads the "motion" member of <paramref name="config"/>. False without a line for an empty text
    /// or one without "motion"; false with the reader's error line for a text that does not read: not
    /// JSON, a member missing or of the wrong kind, a number outside its range.
    /// </summary>
    public static bool TryRead(string? config, [NotNullWhen(true)] out CameraMotion? motion)
    {
        motion = null;
        if (string.IsNullOrEmpty(config))
        {
            return false;
        }

        if (!JsonText.TryRead(config, Read, out var read, out _))
        {
            PvLog.e(TAG, "SetFlythroughConfig Error -- JsonParsing Error");
            return false;
        }

        motion = read;
        return motion is not null;
    }

    /// <summary>Sets <paramref name="manager"/> up for <paramref name="motion"/> placed at <paramref name="alignPosition"/> (its authored position when that is zero).</summary>
    public static void Apply(FlythroughManager manager, CameraMotion motion, Vector3 alignPosition)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(motion);
        manager.PlayMode = motion.Loop ? FlythroughPlayMode.Loop : FlythroughPlayMode.SingleShot;
        manager.SceneObject.Name = motion.Name;
        manager.ChangeFrameRate(motion.FrameRate);
        manager.HeightCheck = FlythroughHeightCheck.None;
        manager.RotationDamping = motion.RotationDamping;
        manager.PositionDamping = motion.PositionDamping;
        manager.MaxAutoRollSpeed = motion.MaxRollSpeed;
        manager.MaxAutoRollAngle = motion.MaxRollAngle;
        manager.Transform.Position = alignPosition.LengthSquared() < AlignEpsilonSquared ? motion.Position : alignPosition;
        var placed = manager.Transform.Position;

        foreach (var point in motion.Points)
        {
            var node = new SceneObject(point.Name);
            node.Transform.SetParent(manager.Transform, keepWorld: false);
            node.Transform.LocalPosition = point.Position;
            node.Transform.LocalRotation = MathUtil.Euler(point.Rotation);
            var poi = node.AddComponent<FlythroughPoi>();
            poi.LookType = (FlythroughLookType)point.LookType;
            poi.CustomStartSpeed = point.Speed;
            poi.Kind = FlythroughPoiKind.Manual;
            poi.HeightCheck = FlythroughHeightCheck.None;
            poi.AutoRoll = point.AutoRoll;
            poi.IsFirst = point.First;
            poi.LookAtLocation = placed - motion.Position + point.LookPosition;
            manager.AddPoint(poi);
        }
    }

    #region reading

    private static CameraMotion? Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("motion", out var motion))
        {
            return null;
        }

        bool loop = Boolean(motion, "loop");
        string name = Text(motion, "id_name");
        int frameRate = Integer(motion, "framerate");
        float rotationDamping = Number(motion, "rotation_damping", CameraRanges.Damping);
        float positionDamping = Number(motion, "position_damping", CameraRanges.Damping);
        float maxRollSpeed = Number(motion, "max_roll_speed", CameraRanges.AngularSpeed);
        float maxRollAngle = Number(motion, "max_roll_angle", CameraRanges.Angle);
        var position = Vector(motion, "position", CameraRanges.Coordinate);

        var points = new List<CameraMotionPoint>();
        foreach (var point in Member(motion, "poi").EnumerateArray())
        {
            points.Add(new CameraMotionPoint(
                First: Boolean(point, "first"),
                AutoRoll: Boolean(point, "auto_roll"),
                LookType: Integer(point, "look_type"),
                LookPosition: Vector(point, "look_position", CameraRanges.Coordinate),
                Speed: Number(point, "speed", CameraRanges.Speed),
                Name: Text(point, "name"),
                Position: Vector(point, "position", CameraRanges.Coordinate),
                Rotation: Vector(point, "rotation", CameraRanges.Angle)));
        }

        return new CameraMotion(loop, name, frameRate, rotationDamping, positionDamping, maxRollSpeed, maxRollAngle, position, points);
    }

    private static JsonElement Member(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) ? value : throw new FormatException("member \"" + key + "\" is missing");

    private static bool Boolean(JsonElement obj, string key) => Member(obj, key).GetBoolean();

    private static int Integer(JsonElement obj, string key) => Member(obj, key).GetInt32();

    private static string Text(JsonElement obj, string key) => Member(obj, key).GetString() ?? throw new FormatException("member \"" + key + "\" is null");

    private static float Number(JsonElement obj, string key, CameraRange range)
    {
        return range.TryRead(Member(obj, key), out float value) ? value : throw new FormatException("member \"" + key + "\" is not a number within " + range);
    }

    private static Vector3 Vector(JsonElement obj, string key, CameraRange range)
    {
        var value = Member(obj, key);
        return new Vector3(Number(value, "x", range), Number(value, "y", range), Number(value, "z", range));
    }

    #endregion
}
