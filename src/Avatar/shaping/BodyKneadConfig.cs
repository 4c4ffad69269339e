using System.Text.Json;
using Engine;

namespace OrvyAvatar;

/// <summary>
/// The shaping configuration most recently parsed, one for the process: each role parses its own
/// text into it just before reading it.
/// </summary>
public static class BodyKneadConfig
{
    public static KneadProfileData? _profileData;

    /// <summary>Parses <paramref name="config"/> into <see cref="_profileData"/>; a text that does not parse leaves none (with an engine log line).</summary>
    public static void InitAvatarKneadConfig(string? config)
    {
        try
        {
            _profileData = string.IsNullOrEmpty(config) ? null : KneadProfileReader.Read(config);
        }
        catch (JsonException e)
        {
            EngineConsole.Log(e.Message);
            _profileData = null;
        }
    }
}
