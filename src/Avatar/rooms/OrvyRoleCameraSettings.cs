namespace OrvyAvatar;

/// <summary>The display and capture settings of one role, as the host gave them at entry.</summary>
public sealed class OrvyRoleCameraSettings
{
    /// <summary>The host's display ID, handed back in the character-created callback.</summary>
    public int displayID = -1;

    /// <summary>Always true; nothing reads it.</summary>
    public bool isUniqueLayer = true;

    /// <summary>The host's render size for the role; nothing reads it.</summary>
    public int renderWidth;

    /// <summary>The host's render height for the role; nothing reads it.</summary>
    public int renderHeight;

    /// <summary>The host's export flag; the controller keeps it.</summary>
    public bool exportTexture;
}
