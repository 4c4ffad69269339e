namespace OrvyAvatar;

/// <summary>The area a shaping part belongs to; the member names are the configuration's area texts.</summary>
public enum BelongArea
{
    face = 0,
    body = 1,
}
