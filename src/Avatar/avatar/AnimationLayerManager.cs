using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The motion last started on each layer of one role; a newer one releases the one it replaces.</summary>
public sealed class AnimationLayerManager
{
    private readonly Dictionary<AnimationLayer, PvMotion> _currentAnimation = new();

    /// <summary>The motion started last on <paramref name="layer"/>, or null.</summary>
    public PvMotion? Current(AnimationLayer layer) => _currentAnimation.GetValueOrDefault(layer);

    /// <summary>Makes <paramref name="motion"/> the layer's motion; the one it replaces gives up its own event and its package reference.</summary>
    public void UpdateAnimation(string seq, PvMotion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (_currentAnimation.TryGetValue(motion.layer, out var previous) && !ReferenceEquals(previous, motion))
        {
            previous.ReleaseReplaced(seq);
        }

        _currentAnimation[motion.layer] = motion;
    }

    /// <summary>Releases every motion held (the controller's events leave their clips, one package reference each) and empties the map.</summary>
    public void Release(string seq)
    {
        foreach (var motion in _currentAnimation.Values)
        {
            motion.Release(seq);
        }

        _currentAnimation.Clear();
    }
}
