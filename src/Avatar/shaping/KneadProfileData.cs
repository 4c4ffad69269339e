namespace OrvyAvatar;

/// <summary>A shaping configuration: its areas in configuration order. Members are read by exact name.</summary>
public sealed class KneadProfileData
{
    public List<AreaKneadData>? ProfileData;
}
