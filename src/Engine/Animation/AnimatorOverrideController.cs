namespace Engine.Animation;

/// <summary>
/// Plays a controller (or another override controller) with some clips replaced, keyed by the
/// name of the clip they replace. Changing an entry is seen by every animator playing it at its
/// next evaluation; a playing state whose clip is replaced goes on at its current time.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorControllerBase
{
    [Serialized] private AnimatorControllerBase? _baseController;
    [Serialized] private List<ClipOverride> _overrides = [];
    private int _version;

    public AnimatorOverrideController() : this(null)
    {
    }

    public AnimatorOverrideController(AnimatorControllerBase? baseController, string name = "AnimatorOverrideController") : base(name)
    {
        BaseController = baseController;
    }

    /// <summary>The controller this one overrides; it may be another override controller.</summary>
    public AnimatorControllerBase? BaseController
    {
        get => _baseController;
        set
        {
            for (var c = value; c is AnimatorOverrideController o; c = o._baseController)
                if (ReferenceEquals(o, this)) throw new ArgumentException("An override controller cannot be based on itself.", nameof(value));
            _baseController = value;
            _version++;
        }
    }

    public override AnimatorController? Source => _baseController?.Source;

    /// <summary>The clip played in place of the clip named <paramref name="originalClipName"/>; null when not overridden here.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get
        {
            int i = IndexOf(originalClipName);
            return i >= 0 ? _overrides[i].Clip : null;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(originalClipName);
            int i = IndexOf(originalClipName);
            if (value is null)
            {
                if (i >= 0) _overrides.RemoveAt(i);
            }
            else if (i >= 0) _overrides[i] = new ClipOverride(originalClipName, value);
            else _overrides.Add(new ClipOverride(originalClipName, value));
            _version++;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.Name];
        set => this[original.Name] = value;
    }

    public int OverridesCount => _overrides.Count;

    internal override int Version => _version + (_baseController?.Version ?? 0);

    /// <summary>Fills <paramref name="into"/> with each original clip of the source and what this controller plays for it (null: not overridden here).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var source = Source;
        if (source is null) return;
        var seen = new HashSet<AnimationClip>();
        foreach (var layer in source.Layers)
            foreach (var state in layer.StateMachine.States)
                if (state.Clip is { } clip && seen.Add(clip))
                    into.Add(new(clip, this[clip.Name]));
    }

    internal override AnimationClip? ResolveClip(AnimationClip? original)
    {
        if (original is not null)
        {
            int i = IndexOf(original.Name);
            if (i >= 0 && _overrides[i].Clip is { } replacement) return replacement;
        }
        return _baseController is null ? original : _baseController.ResolveClip(original);
    }

    private int IndexOf(string originalName)
    {
        for (int i = 0; i < _overrides.Count; i++)
            if (string.Equals(_overrides[i].OriginalName, originalName, StringComparison.Ordinal)) return i;
        return -1;
    }
}
