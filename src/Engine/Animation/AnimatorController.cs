namespace Engine.Animation;

/// <summary>
/// Ordered named layers with their state machines, and the parameters they read. Animators read
/// the layers, states and parameters when the controller is assigned; clip changes show at once.
/// </summary>
public sealed class AnimatorController : AnimatorControllerBase
{
    [Serialized] private List<AnimatorLayer> _layers = [];
    [Serialized] private List<AnimatorControllerParameter> _parameters = [];
    private int _version;

    public AnimatorController() : this("AnimatorController")
    {
    }

    public AnimatorController(string name) : base(name)
    {
    }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public override AnimatorController Source => this;

    internal override int Version => _version;

    /// <summary>Adds a layer at the end. The first layer gets weight 1, later ones start at 0.</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        var layer = new AnimatorLayer(name) { DefaultWeight = _layers.Count == 0 ? 1f : defaultWeight };
        _layers.Add(layer);
        _version++;
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"A parameter named \"{name}\" already exists.", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        _parameters.Add(p);
        _version++;
        return p;
    }

    internal override AnimationClip? ResolveClip(AnimationClip? original) => original;
}
