namespace Engine.Animation;

/// <summary>
/// A cross-fade from a state (or from any state) to <see cref="Destination"/>, taken when every
/// condition holds and, with <see cref="HasExitTime"/>, once the source reaches <see cref="ExitTime"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    [Serialized] private readonly List<AnimatorCondition> _conditions = [];
    [Serialized] public AnimatorState Destination;
    /// <summary>Fade length: seconds with <see cref="HasFixedDuration"/>, else a fraction of the source clip.</summary>
    [Serialized] public float Duration = 0.25f;
    [Serialized] public bool HasFixedDuration = true;
    [Serialized] public bool HasExitTime;
    /// <summary>Normalised time of the source; below 1 on a looping source it is met once per pass.</summary>
    [Serialized] public float ExitTime = 1f;
    /// <summary>Normalised start time of the destination.</summary>
    [Serialized] public float Offset;
    /// <summary>For any-state transitions: whether the destination may be the state already playing.</summary>
    [Serialized] public bool CanTransitionToSelf;

    public AnimatorStateTransition(AnimatorState destination)
    {
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
    }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter));
        return this;
    }
}
