namespace OrvyAvatar;

/// <summary>A camera request made before the camera's first initialisation; applied at every initialisation.</summary>
public sealed class PreCamera
{
    /// <summary>True when <see cref="camera"/> is camera JSON, false when it is a setup name.</summary>
    public bool isConfig;

    public string? camera;
}
