namespace Engine.Animation;

/// <summary>
/// A named state of a layer's state machine: plays one clip at <see cref="Speed"/> times the float
/// parameter <see cref="SpeedParameter"/> (when named).
/// </summary>
public sealed class AnimatorState
{
    [Serialized] private readonly List<AnimatorStateTransition> _transitions = [];
    [Serialized] private AnimationClip? _clip;
    [Serialized] public string Name;
    [Serialized] public float Speed = 1f;
    [Serialized] public string? SpeedParameter;
    private readonly AnimatorController? _owner;

    internal AnimatorState(string name, AnimationClip? clip, AnimatorController? owner)
    {
        Name = name;
        _clip = clip;
        _owner = owner;
    }

    /// <summary>The clip as authored; an override controller may play another one in its place.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _owner?.Touch();
        }
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }
}
