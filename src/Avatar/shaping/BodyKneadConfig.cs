using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The shaping configuration most recently parsed, one for the process: each role parses its own
/// text into it just before reading it.
/// </summary>
public static class BodyKneadConfig
{
    public static KneadProfileData? _profileData;

    /// <summary>
    /// Parses <paramref name="config"/> into <see cref="_profileData"/>; a text that cannot be read
    /// (see <see cref="JsonText"/>) leaves none, with an engine log line, so its role gets no shaping parts.
    /// </summary>
    public static void InitAvatarKneadConfig(string? config)
    {
        if (string.IsNullOrEmpty(config))
        {
            _profileData = null;
        }
        else if (!JsonText.TryRead(config, KneadProfileReader.Read, out _profileData, out var error))
        {
            EngineConsole.Log(error);
            _profileData = null;
        }
    }
}
