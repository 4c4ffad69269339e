using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The reader of the host's camera JSON.</summary>
public partial class OrvyAvatarCamera
{
    /// <summary>
    /// Reads {"config": {...}} into a setup. Every member but "id_name" is required; "bone_name" and
    /// "follow_bone" are read only for a bone camera. Every number must lie in its range of
    /// <see cref="CameraRanges"/> (the distance, the offsets, the vertical angle, the clip planes with
    /// the far one beyond the near one, the field of view), so the orbit and the projection stay
    /// finite and the lens is one the engine camera takes.
    /// </summary>
    internal static class CameraConfig
    {
        /// <summary>
        /// Reads <paramref name="text"/>, taking bones from <paramref name="avatarTarget"/>; a text that
        /// does not read writes the reader's error line and answers false.
        /// </summary>
        public static bool TryRead(string? text, Transform? avatarTarget, [NotNullWhen(true)] out CameraSetup? setup)
        {
            if (JsonText.TryRead<CameraSetup>(text, t => Read(t, avatarTarget), out setup, out var error))
            {
                return true;
            }

            PvLog.e(TAG, "SetCameraByConfig Error:" + error);
            return false;
        }

        /// <summary>
        /// True when <paramref name="text"/> reads as camera JSON, else the reader's error line and
        /// false. Bones are not looked for, so it answers alike before the camera knows its avatar.
        /// </summary>
        public static bool Check(string? text) => TryRead(text, null, out _);

        private static CameraSetup Read(string text, Transform? avatarTarget)
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("config", out var config)
                || config.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("member \"config\" is missing or not an object");
            }

            var setup = new CameraSetup
            {
                name = config.TryGetProperty("id_name", out var idName) && idName.ValueKind == JsonValueKind.String ? idName.GetString() : null,
                Distance = Number(config, "distance", CameraRanges.Distance),
                Near = Number(config, "near", CameraRanges.ClipPlane),
                Far = Number(config, "far", CameraRanges.ClipPlane),
                HorizontalOffset = Number(config, "horizontal_offset", CameraRanges.Coordinate),
                VerticalOffset = Number(config, "vertical_offset", CameraRanges.Coordinate),
                VerticalAngle = Number(config, "vertical_angle", CameraRanges.Angle),
                ViewDictance = Number(config, "view_distance", CameraRanges.FieldOfView),
                isBoneSetup = Boolean(config, "bone_camera"),
                AutoFit = false,
            };
            if (!(setup.Far > setup.Near))
            {
                throw new FormatException("member \"far\" is out of range: " + Invariant(setup.Far) + " is not beyond the near plane " + Invariant(setup.Near));
            }

            if (setup.isBoneSetup)
            {
                string boneName = Text(config, "bone_name");
                setup.node = FindBone(avatarTarget, boneName);
                setup.FollowBone = Boolean(config, "follow_bone");
            }

            return setup;
        }

        private static string Invariant(float value) => value.ToString(CultureInfo.InvariantCulture);

        // Everything is checked before the setup exists, so a refused text leaves no part of itself in
        // force: a setup the engine camera threw on half way would stay current and break every later apply.
        private static float Number(JsonElement obj, string key, CameraRange range)
        {
            var value = Member(obj, key);
            if (value.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException("member \"" + key + "\" is not a number");
            }

            return range.TryRead(value, out float number)
                ? number
                : throw new FormatException("member \"" + key + "\" is out of range: " + value.GetRawText() + " is not within " + range);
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
            obj.TryGetProperty(key, out var value) ? value : throw new FormatException("member \"" + key + "\" is missing");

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
