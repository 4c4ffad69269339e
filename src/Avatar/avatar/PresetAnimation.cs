using OrvyPackage;

namespace OpvCore;

/// <summary>An animation asked for a role before it exists (the newest one wins).</summary>
public class PresetAnimation
{
    public string animation = "";
    public PvIntAction? callback;
    public bool animationReady;
    public bool isOver;

    /// <summary>The callback has had its answer (a failure, or -1 when the entry was replaced or dropped).</summary>
    public bool answered;

    public AnimationAsset? mAsset;
    public long belowAvatar;
}
