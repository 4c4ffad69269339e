namespace Engine.Animation;

/// <summary>One entry of an override controller: the clip played in place of the clip named <see cref="OriginalName"/>.</summary>
[Serializable]
public struct ClipOverride
{
    public string OriginalName;
    public AnimationClip? Clip;

    public ClipOverride(string originalName, AnimationClip? clip)
    {
        OriginalName = originalName;
        Clip = clip;
    }
}
