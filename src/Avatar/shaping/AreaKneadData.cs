namespace OrvyAvatar;

/// <summary>One area of a shaping configuration: "face" or "body" (exact) and its parts.</summary>
public sealed class AreaKneadData
{
    public string? area;
    public List<PartData>? part_data;
}
