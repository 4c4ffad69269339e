namespace OrvyAvatar;

/// <summary>The look of a role template; selects the outfit class and the blend-shape binders.</summary>
public enum AvatarStyle
{
    SimulatorAvatar = 0,
    QAvatar = 1,
    MangaAvatar = 2,
}
