namespace OrvyAvatar;

/// <summary>The ranges a part moves one bone by: one entry per moved axis of position, rotation and scale.</summary>
public struct BoneParams
{
    public List<KOffset>? position;
    public List<KOffset>? rotation;
    public List<KOffset>? scale;
}
