namespace OrvyAvatar.Gif;

/// <summary>One animation package to record as its own GIF. Compared by identity.</summary>
public sealed class RecordAnimationInfo
{
    private RecordAnimationInfo(string name, string path, int level)
    {
        this.name = name;
        this.path = path;
        this.level = level;
    }

    /// <summary>The package path's last component.</summary>
    public string name { get; }

    /// <summary>The animation package path.</summary>
    public string path { get; }

    public int level { get; }

    public static RecordAnimationInfo Create(string name, string path, int level) => new(name, path, level);
}
