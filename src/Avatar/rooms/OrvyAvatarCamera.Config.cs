using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine;

namespace OrvyAvatar;

/// <summary>The reader of the host's camera JSON.</summary>
public partial class OrvyAvatarCamera
{
    /// <summary>
    /// Reads {"config": {...}} into a setup. Every member but "id_name" is required; "bone_name" and
    /// "follow_bone" are read only for a bone camera. Numbers must be finite as floats.
    /// </summary>
    internal static class CameraConfig
    {
        public static bool TryRead(string? text, Transform? avatarTarget, [NotNullWhen(true)] out CameraSetup? setup, out string error)
        {
            setup = null;
            error = string.Empty;
            try
            {
                using var document = JsonDocument.Parse(text ?? string.Empty);
                if (document.RootElement.ValueKind != JsonValueKind.Object
                    || !document.RootElement.TryGetProperty("config", out var config)
                    || config.ValueKind != JsonValueKind.Object)
                {
                    error = "member \"config\" is missing or not an object";
                    return false;
                }

                var result = new CameraSetup
                {
                    name = config.TryGetProperty("id_name", out var idName) && idName.ValueKind == JsonValueKind.String ? idName.GetString() : null,
                    Distance = Number(config, "distance"),
                    Near = Number(config, "near"),
                    Far = Number(config, "far"),
                    HorizontalOffset = Number(config, "horizontal_offset"),
                    VerticalOffset = Number(config, "vertical_offset"),
                    VerticalAngle = Number(config, "vertical_angle"),
                    ViewDictance = Number(config, "view_distance"),
                    isBoneSetup = Boolean(config, "bone_camera"),
                    AutoFit = false,
                };
                if (result.isBoneSetup)
                {
                    string boneName = Text(config, "bone_name");
                    result.node = FindBone(avatarTarget, boneName);
                    result.FollowBone = Boolean(config, "follow_bone");
                }

                setup = result;
                return true;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                error = e.Message;
                return false;
            }
        }

        private static float Number(JsonElement obj, string key)
        {
            var value = Member(obj, key);
            if (value.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException("member \"" + key + "\" is not a number");
            }

            float number = (float)value.GetDouble();
            return float.IsFinite(number) ? number : throw new FormatException("member \"" + key + "\" is out of range");
        }

        private static bool Boolean(JsonElement obj, string key)
        {
            var value = Member(obj, key);
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("member \"" + key + "\" is not a boolean"),
            };
        }

        private static string Text(JsonElement obj, string key)
        {
            var value = Member(obj, key);
            return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException("member \"" + key + "\" is not a text");
        }

        private static JsonElement Member(JsonElement obj, string key) =>
            obj.TryGetProperty(key, out var value) ? value : throw new KeyNotFoundException("member \"" + key + "\" is missing");

        private static Transform? FindBone(Transform? root, string name)
        {
            if (!root.IsAlive())
            {
                return null;
            }

            if (string.Equals(root.Name, name, StringComparison.Ordinal) && root.SceneObject.ActiveInHierarchy)
            {
                return root;
            }

            foreach (var child in root.Children)
            {
                if (FindBone(child, name) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }
}
