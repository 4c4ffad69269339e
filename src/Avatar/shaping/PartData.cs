namespace OrvyAvatar;

/// <summary>One shaping part: its display name, the key the host sets it by, and the bones it moves.</summary>
public sealed class PartData
{
    public string? part_name;
    public string? part_key;
    public List<InfluenceBones>? influence_bones;
}
