namespace Engine.Animation;

/// <summary>The transform channels a pose write carries.</summary>
[Flags]
public enum PoseChannels
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}
