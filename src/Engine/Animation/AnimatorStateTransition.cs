namespace Engine.Animation;

/// <summary>
/// A cross-fade from a state (or from any state) to the state named <see cref="DestinationName"/>, taken when every
/// condition holds and, with <see cref="HasExitTime"/>, once the source reaches <see cref="ExitTime"/>.
/// </summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    [Serialized] private List<AnimatorCondition> _conditions = [];
    /// <summary>The state of the same layer the transition leads to.</summary>
    public string DestinationName;
    /// <summary>Fade length: seconds with <see cref="HasFixedDuration"/>, else a fraction of the source clip.</summary>
    public float Duration = 0.25f;
    public bool HasFixedDuration = true;
    public bool HasExitTime;
    /// <summary>Normalised time of the source; below 1 on a looping source it is met once per pass.</summary>
    public float ExitTime = 1f;
    /// <summary>Normalised start time of the destination.</summary>
    public float Offset;
    /// <summary>For any-state transitions: whether the destination may be the state already playing.</summary>
    public bool CanTransitionToSelf;

    private AnimatorStateTransition() : this("")
    {
    }

    public AnimatorStateTransition(string destinationName)
    {
        DestinationName = destinationName ?? throw new ArgumentNullException(nameof(destinationName));
    }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter));
        return this;
    }
}
