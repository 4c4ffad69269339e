using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Shared animation data: curves on node paths (local position, rotation, scale), blend-shape
/// weight curves, a length, a frame rate, a wrap mode and a list of events. One clip may be played
/// by many animators at once; changing it is seen by all of them at their next evaluation.
/// </summary>
public sealed class AnimationClip : Asset
{
    [Serialized] private List<TransformCurves> _transforms = [];
    [Serialized] private List<BlendShapeCurve> _blendShapes = [];
    [Serialized] private List<AnimationEvent> _events = [];
    [Serialized] private float _length = -1f;
    [Serialized] private float _frameRate = 30f;
    [Serialized] private WrapMode _wrapMode = WrapMode.Once;
    [Serialized] private bool _legacy;
    private int _version;

    public AnimationClip() : this("AnimationClip")
    {
    }

    public AnimationClip(string name) : base(name)
    {
    }

    /// <summary>
    /// Length in seconds: the value set, or else the time of the last key of any curve.
    /// </summary>
    public float Length
    {
        get
        {
            return _length >= 0f ? _length : CurveEnd;
        }
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A clip length is a finite number of seconds, 0 or more.");
            _length = value;
        }
    }

    /// <summary>Frames per second the clip was made at; playback is continuous regardless.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A frame rate is a positive number.");
            _frameRate = value;
        }
    }

    public WrapMode WrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    public bool IsLooping => _wrapMode == WrapMode.Loop;

    /// <summary>Marks a clip meant for the legacy animation component; kept as data.</summary>
    public bool Legacy
    {
        get => _legacy;
        set => _legacy = value;
    }

    public IReadOnlyList<TransformCurves> TransformCurves => _transforms;

    public IReadOnlyList<BlendShapeCurve> BlendShapeCurves => _blendShapes;

    /// <summary>The length set through <see cref="Length"/>, or a negative number when it comes from the curves.</summary>
    internal float SetLength => _length;

    /// <summary>The time of the last key of any curve, what <see cref="Length"/> answers when none was set.</summary>
    internal float CurveEnd
    {
        get
        {
            float end = 0f;
            foreach (var t in _transforms) end = MathF.Max(end, t.EndTime);
            foreach (var b in _blendShapes) end = MathF.Max(end, b.Curve.EndTime);
            return end;
        }
    }

    /// <summary>The transform curves in place, for the evaluator's per-frame walk; valid until the clip changes.</summary>
    internal ReadOnlySpan<TransformCurves> TransformCurveSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transforms);

    /// <summary>The blend-shape curves in place, for the evaluator's per-frame walk; valid until the clip changes.</summary>
    internal ReadOnlySpan<BlendShapeCurve> BlendShapeCurveSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_blendShapes);

    /// <summary>Bumped whenever curves change, so players re-resolve their bindings.</summary>
    internal int Version => _version;

    /// <summary>Copies of the events in time order. Setting replaces them all.</summary>
    public AnimationEvent[] Events
    {
        get => [.. _events.Select(e => e.Clone())];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _events.Clear();
            foreach (var e in value) AddEvent(e);
        }
    }

    /// <summary>The events themselves, in time order, for players; never handed to users.</summary>
    internal List<AnimationEvent> EventList => _events;

    /// <summary>Adds a copy of the event, after any event of the same time.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time)) throw new ArgumentOutOfRangeException(nameof(animationEvent), "An event time is a finite number of seconds.");
        var copy = animationEvent.Clone();
        copy.FunctionName ??= "";
        copy.Text ??= "";
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > copy.Time) i--;
        _events.Insert(i, copy);
    }

    public void ClearEvents() => _events.Clear();

    public void SetPositionCurve(string path, Vector3Curve? curve) => Edit(path, t => t.Position = curve);

    public void SetRotationCurve(string path, QuaternionCurve? curve) => Edit(path, t => t.Rotation = curve);

    public void SetScaleCurve(string path, Vector3Curve? curve) => Edit(path, t => t.Scale = curve);

    /// <summary>Sets (or with null removes) the weight curve of one blend shape of one renderer.</summary>
    public void SetBlendShapeCurve(string rendererPath, string shapeName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(rendererPath);
        ArgumentNullException.ThrowIfNull(shapeName);
        int i = _blendShapes.FindIndex(b => b.RendererPath == rendererPath && b.ShapeName == shapeName);
        if (curve is null)
        {
            if (i >= 0) _blendShapes.RemoveAt(i);
        }
        else if (i >= 0) _blendShapes[i].Curve = curve;
        else _blendShapes.Add(new BlendShapeCurve(rendererPath, shapeName, curve));
        _version++;
    }

    /// <summary>Removes every curve; events, length and settings stay.</summary>
    public void ClearCurves()
    {
        _transforms.Clear();
        _blendShapes.Clear();
        _version++;
    }

    private void Edit(string path, Action<TransformCurves> set)
    {
        ArgumentNullException.ThrowIfNull(path);
        int i = _transforms.FindIndex(t => t.Path == path);
        var entry = i >= 0 ? _transforms[i] : new TransformCurves(path);
        set(entry);
        if (entry.IsEmpty)
        {
            if (i >= 0) _transforms.RemoveAt(i);
        }
        else if (i < 0) _transforms.Add(entry);
        _version++;
    }
}
