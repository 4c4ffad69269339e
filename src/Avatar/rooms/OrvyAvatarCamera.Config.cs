using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The reader of the host's camera JSON.</summary>
public partial class OrvyAvatarCamera
{
    /// <summary>
    /// Reads {"config": {...}} into a setup. Every member but "id_name" is required; "bone_name" and
    /// "follow_bone" are read only for a bone camera. Numbers must be finite as floats, and the lens
    /// one the engine camera takes: a field of view inside (0, 180), a near plane above 0 and a far
    /// plane beyond it.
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
            CheckLens(setup);
            if (setup.isBoneSetup)
            {
                string boneName = Text(config, "bone_name");
                setup.node = FindBone(avatarTarget, boneName);
                setup.FollowBone = Boolean(config, "follow_bone");
            }

            return setup;
        }

        // What the engine camera would refuse is refused here, before any of the setup is in force:
        // a setup the camera threw on half way would stay current and break every later apply.
        private static void CheckLens(CameraSetup setup)
        {
            if (!Camera.IsFieldOfView(setup.ViewDictance))
            {
                throw new FormatException("member \"view_distance\" is out of range: " + Invariant(setup.ViewDictance) + " is not between 0 and 180 degrees");
            }

            if (!Camera.IsClipDistance(setup.Near))
            {
                throw new FormatException("member \"near\" is out of range: " + Invariant(setup.Near) + " is not above 0");
            }

            if (!(setup.Far > setup.Near))
            {
                throw new FormatException("member \"far\" is out of range: " + Invariant(setup.Far) + " is not beyond the near plane " + Invariant(setup.Near));
            }
        }

        private static string Invariant(float value) => value.ToString(CultureInfo.InvariantCulture);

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
