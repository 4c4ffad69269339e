namespace OrvyAvatar.Gif;

/// <summary>The host's multi-animation recording request: a level and the animation package paths.</summary>
public sealed class RecordAnimationsEmojiConfig
{
    public int Level { get; set; }

    public List<string>? Animations { get; set; }
}
