namespace OpvCore;

/// <summary>A hair colour pair waiting for the role's first hair put-on.</summary>
public sealed class PresetHairColor
{
    public string? startColor;
    public string? endColor;
}
