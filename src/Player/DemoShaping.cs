using OpvCore;

namespace Player;

/// <summary>
/// The demo's shaping: the host gives a role its shaping values as a pending setting before the
/// role enters, through the preset component, so the role appears already shaped.
/// </summary>
internal static class DemoShaping
{
    /// <summary>The shaping sample the second room's role gets: long legs and a big head.</summary>
    public const string SampleName = "shaping-long-legs-big-head.json";

    /// <summary>Stores the sample for <paramref name="roleID"/> through a preset component of the host's.</summary>
    public static void Preset(long roleID)
    {
        if (DemoHost.Sample(SampleName) is not { } values)
        {
            return;
        }

        var preset = new Engine.SceneObject("Demo Preset").AddComponent<OrvyAvatarPreset>();
        preset.SetDeformation(roleID, values);
    }
}
