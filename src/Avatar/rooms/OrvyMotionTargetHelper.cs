using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Flythrough;
using OpvCore;

namespace OrvyAvatar;

/// <summary>Reads motion JSON into a flythrough manager: its settings, its placement and its points of interest.</summary>
public static class OrvyMotionTargetHelper
{
    public static readonly string TAG = "OrvyMotionTargetHelper";

    private const float AlignEpsilonSquared = 1e-10f;

    /// <summary>
    /// Configures <paramref name="manager"/> from the "motion" member of <paramref name="config"/>.
    /// The path stands at its authored "position", or at <paramref name="alignPosition"/> when that is
    /// not the zero vector; look-at locations move with it. Answers false when the text is empty, has
    /// no "motion", or fails to read (what was set before the failure stays).
    /// </summary>
    public static bool SetFlythroughConfig(FlythroughManager manager, string? config, Vector3 alignPosition)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (string.IsNullOrEmpty(config))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(config);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("motion", out var motion))
            {
                return false;
            }

            manager.PlayMode = Boolean(motion, "loop") ? FlythroughPlayMode.Loop : FlythroughPlayMode.SingleShot;
            manager.SceneObject.Name = Text(motion, "id_name");
            manager.ChangeFrameRate(Integer(motion, "framerate"));
            manager.HeightCheck = FlythroughHeightCheck.None;
            manager.RotationDamping = Number(motion, "rotation_damping");
            manager.PositionDamping = Number(motion, "position_damping");
            manager.MaxAutoRollSpeed = Number(motion, "max_roll_speed");
            manager.MaxAutoRollAngle = Number(motion, "max_roll_angle");
            var authored = Vector(motion, "position");
            manager.Transform.Position = alignPosition.LengthSquared() < AlignEpsilonSquared ? authored : alignPosition;
            var placed = manager.Transform.Position;

            foreach (var point in Member(motion, "poi").EnumerateArray())
            {
                bool first = Boolean(point, "first");
                bool autoRoll = Boolean(point, "auto_roll");
                int lookType = Integer(point, "look_type");
                var lookPosition = Vector(point, "look_position");
                float speed = Number(point, "speed");
                string name = Text(point, "name");
                var position = Vector(point, "position");
                var rotation = Vector(point, "rotation");

                var node = new SceneObject(name);
                node.Transform.SetParent(manager.Transform, keepWorld: false);
                node.Transform.LocalPosition = position;
                node.Transform.LocalRotation = MathUtil.Euler(rotation);
                var poi = node.AddComponent<FlythroughPoi>();
                poi.LookType = (FlythroughLookType)lookType;
                poi.CustomStartSpeed = speed;
                poi.Kind = FlythroughPoiKind.Manual;
                poi.HeightCheck = FlythroughHeightCheck.None;
                poi.AutoRoll = autoRoll;
                poi.IsFirst = first;
                poi.LookAtLocation = placed - authored + lookPosition;
                manager.AddPoint(poi);
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            PvLog.e(TAG, "SetFlythroughConfig Error -- JsonParsing Error");
            return false;
        }
    }

    private static JsonElement Member(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) ? value : throw new KeyNotFoundException("member \"" + key + "\" is missing");

    private static bool Boolean(JsonElement obj, string key) => Member(obj, key).GetBoolean();

    private static int Integer(JsonElement obj, string key) => Member(obj, key).GetInt32();

    private static string Text(JsonElement obj, string key) => Member(obj, key).GetString() ?? throw new FormatException("member \"" + key + "\" is null");

    private static float Number(JsonElement obj, string key)
    {
        float value = (float)Member(obj, key).GetDouble();
        return float.IsFinite(value) ? value : throw new FormatException("member \"" + key + "\" is out of range");
    }

    private static Vector3 Vector(JsonElement obj, string key)
    {
        var value = Member(obj, key);
        return new Vector3(Number(value, "x"), Number(value, "y"), Number(value, "z"));
    }
}
