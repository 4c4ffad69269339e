using Engine;

namespace OrvyAvatar.Gif;

/// <summary>The settings of one output file.</summary>
public sealed class GIFProperty
{
    /// <summary>Capacity of the file's frame store; the oldest frames fall out beyond it.</summary>
    public int maxCapturedFrames = 1000;

    /// <summary>Seconds of the recorded clip; -1 for recordings without a clip, whose rate comes from <see cref="playbackFrameRate"/>.</summary>
    public float playTime = -1f;

    /// <summary>The capture rate used for the playback rate when <see cref="playTime"/> is not positive.</summary>
    public int playbackFrameRate = Time.TargetFrameRate;

    /// <summary>Whether the GIF loops forever.</summary>
    public bool loopPlayback = true;

    /// <summary>Recording level; a value outside the level table means the last level.</summary>
    public int level = -1;
}
