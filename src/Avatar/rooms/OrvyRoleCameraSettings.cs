namespace OrvyAvatar;

/// <summary>The display and capture settings of one role, as the host asked for them.</summary>
public sealed class OrvyRoleCameraSettings
{
    public int displayID = -1;

    /// <summary>Always true; nothing reads it.</summary>
    public bool isUniqueLayer = true;

    /// <summary>The host's render size for the role; nothing reads it.</summary>
    public int renderWidth;
    public int renderHeight;

    /// <summary>The host's export flag; the role's controller keeps it.</summary>
    public bool exportTexture;
}
