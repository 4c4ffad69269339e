using OpvCore;

namespace Player;

/// <summary>
/// The demo's shaping: the host gives a role its shaping values as a pending setting before the
/// role enters, through the preset component, so the role appears already shaped. The room's
/// camera is given the same way before the room exists, so the camera that re-frames the shaped
/// role has its setup from the start.
/// </summary>
internal static class DemoShaping
{
    /// <summary>The shaping sample the second room's role gets: long legs and a big head.</summary>
    public const string SampleName = "shaping-long-legs-big-head.json";

    /// <summary>The camera the room gets before it exists.</summary>
    public const string CameraName = "camera-fullbody.json";

    /// <summary>Stores the sample for <paramref name="roleID"/> and the camera for <paramref name="roomID"/> through a preset component of the host's.</summary>
    public static void Preset(long roleID, string roomID)
    {
        var preset = new Engine.SceneObject("Demo Preset").AddComponent<OrvyAvatarPreset>();
        if (DemoHost.Sample(CameraName) is { } camera)
        {
            preset.SetCameraByConfig(roomID, camera);
        }

        if (DemoHost.Sample(SampleName) is { } values)
        {
            preset.SetDeformation(roleID, values);
        }
    }
}
