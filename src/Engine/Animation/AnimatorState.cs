namespace Engine.Animation;

/// <summary>
/// A named state of a layer's state machine: plays one clip at <see cref="Speed"/> times the float
/// parameter <see cref="SpeedParameter"/> (when named).
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    [Serialized] private List<AnimatorStateTransition> _transitions = [];
    public string Name;
    /// <summary>The clip as authored; an override controller may play another one in its place.</summary>
    public AnimationClip? Clip;
    public float Speed = 1f;
    public string? SpeedParameter;

    private AnimatorState() : this("", null)
    {
    }

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination.Name);
        _transitions.Add(t);
        return t;
    }
}
