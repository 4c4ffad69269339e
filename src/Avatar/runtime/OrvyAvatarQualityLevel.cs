namespace OpvCore;

/// <summary>The render quality chosen by the host; the capture component scales its texture by it.</summary>
public enum OrvyAvatarQualityLevel
{
    Origin = 0,
    Preferably = 1,
    General = 2,
    Poor = 3,
    Worst = 4,
}
