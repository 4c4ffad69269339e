namespace Engine.Animation;

/// <summary>The states of one layer, the state it starts in, and the transitions from any state.</summary>
[Serializable]
public sealed class AnimatorStateMachine
{
    [Serialized] private List<AnimatorState> _states = [];
    [Serialized] private List<AnimatorStateTransition> _anyState = [];
    [Serialized] private string? _defaultState;

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    /// <summary>The state a layer starts in: the one set, else the first added.</summary>
    public AnimatorState? DefaultState
    {
        get => (_defaultState is null ? null : FindState(_defaultState)) ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value is not null && !_states.Contains(value)) throw new ArgumentException("The default state must belong to this state machine.", nameof(value));
            _defaultState = value?.Name;
        }
    }

    /// <summary>Adds a state; names are unique within a layer.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"A state named \"{name}\" already exists in this layer.", nameof(name));
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (!_states.Contains(destination)) throw new ArgumentException("The destination must belong to this state machine.", nameof(destination));
        var t = new AnimatorStateTransition(destination.Name);
        _anyState.Add(t);
        return t;
    }
}
