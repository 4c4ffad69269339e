namespace OpvCore;

/// <summary>A camera waiting for its room: a setup name, or camera JSON when <see cref="isConfig"/>.</summary>
public sealed class PreetCamera
{
    public bool isConfig;
    public string? camera;
}
