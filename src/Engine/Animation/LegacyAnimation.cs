namespace Engine.Animation;

/// <summary>
/// Plays clips by name on the nodes below its object, without layers or a controller. Evaluated
/// in the animation stage after the animators, so its channels win over theirs.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    [Serialized] private AnimationClip? _clip;
    [Serialized] private List<NamedClip> _clips = [];

    private readonly List<LegacyAnimationState> _states = [];
    private bool _statesBuilt;

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            EnsureStates();
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    public int ClipCount
    {
        get
        {
            EnsureStates();
            return _states.Count;
        }
    }

    /// <summary>The state of the clip added under <paramref name="name"/>, or null.</summary>
    public LegacyAnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        EnsureStates();
        RemoveClip(name);
        _clips.Add(new NamedClip(name, clip));
        _states.Add(new LegacyAnimationState(name, clip, Transform));
    }

    public void RemoveClip(string name)
    {
        EnsureStates();
        _clips.RemoveAll(c => c.Name == name);
        _states.RemoveAll(s => s.Name == name);
    }

    public bool IsPlayingClip(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(StateNameOf(_clip));

    /// <summary>
    /// Plays the named clip from its current time, stopping the others; a clip that already ran
    /// to its end in the direction of its speed starts again. False when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var s in _states) if (!ReferenceEquals(s, state)) s.Enabled = false;
        if (!state.Enabled && state.WrapMode != WrapMode.Loop)
        {
            if (state.Speed > 0f && state.Time >= state.Length) state.Time = 0f;
            else if (state.Speed < 0f && state.Time <= 0f) state.Time = state.Length;
        }
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every clip; poses and times stay where they are.</summary>
    public void Stop()
    {
        EnsureStates();
        foreach (var s in _states) s.Enabled = false;
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) s.Enabled = false;
    }

    /// <summary>Writes the pose of every playing clip at its current time now, also at speed 0.</summary>
    public void Sample()
    {
        EnsureStates();
        foreach (var s in _states) if (s.Enabled) s.Sample();
    }

    internal void Step(float deltaTime)
    {
        EnsureStates();
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            s.Advance(deltaTime);
            if (s.Enabled) s.Sample();
        }
    }

    private string StateNameOf(AnimationClip clip)
    {
        EnsureStates();
        foreach (var s in _states) if (ReferenceEquals(s.Clip, clip)) return s.Name;
        AddClip(clip, clip.Name);
        return clip.Name;
    }

    private void EnsureStates()
    {
        if (_statesBuilt) return;
        _statesBuilt = true;
        _states.Clear();
        foreach (var c in _clips)
            if (c.Clip is not null) _states.Add(new LegacyAnimationState(c.Name, c.Clip, Transform));
    }

    protected internal override void OnEnable() => AnimationSystem.For(World.Current).Add(this);

    protected internal override void OnDisable() => AnimationSystem.For(World.Current).Remove(this);
}
