namespace Engine.Animation;

/// <summary>
/// What an animator plays: an <see cref="AnimatorController"/> or an
/// <see cref="AnimatorOverrideController"/> over one.
/// </summary>
public abstract class AnimatorControllerBase : Asset
{
    protected AnimatorControllerBase(string name) : base(name)
    {
    }

    /// <summary>The controller whose layers, states and parameters are played; null when unset.</summary>
    public abstract AnimatorController? Source { get; }

    /// <summary>The clips actually played, one per distinct clip, overrides applied.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var result = new List<AnimationClip>();
            var source = Source;
            if (source is null) return [];
            foreach (var layer in source.Layers)
                foreach (var state in layer.StateMachine.States)
                    if (ResolveClip(state.Clip) is { } clip && !result.Contains(clip)) result.Add(clip);
            return [.. result];
        }
    }

    /// <summary>Grows with every change that alters which clips play, along the whole chain.</summary>
    internal abstract int Version { get; }

    /// <summary>The clip played in place of <paramref name="original"/>.</summary>
    internal abstract AnimationClip? ResolveClip(AnimationClip? original);
}
