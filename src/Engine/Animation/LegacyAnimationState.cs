/*
 * Plays one clip onto the nodes and blend shapes below a root. The owning component's step calls
 * Advance to move the time, then Sample to write the pose if the state is still enabled. Sample
 * calls Bind first when the clip's version differs from the bound one. Bind fills two arrays
 * parallel to the clip's curve lists, so entry i of each belongs to curve i.
 */
namespace Engine.Animation;

/// <summary>
/// One clip of a <see cref="LegacyAnimation"/>: its time, speed (negative plays backward) and
/// whether it is playing. A non-looping play stops and holds at its end: forward at the clip's
/// length, backward at 0.
/// </summary>
public sealed class LegacyAnimationState
{
    private readonly Transform _root;
    private Transform?[] _nodes = [];
    private (IBlendShapeTarget? Target, int Index)[] _shapes = [];
    private int _boundVersion = -1;

    internal LegacyAnimationState(string name, AnimationClip clip, Transform root)
    {
        Name = name;
        Clip = clip;
        _root = root;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public WrapMode WrapMode { get; set; }

    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        // A clip of length 0 reports 0 instead of dividing by zero.
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal void Advance(float deltaTime)
    {
        Time += deltaTime * Speed;
        float length = Length;
        // Looping time is left unwrapped here; Sample wraps its own copy.
        if (WrapMode == WrapMode.Loop) return;
        if (Speed > 0f && Time >= length)
        {
            Time = length;
            // The end pose must be written before disabling, because the component's step samples
            // only states still enabled. With length 2, time 1.9 and a step of 0.25, time becomes
            // 2.15, is set to 2 and sampled.
            Sample();
            Enabled = false;
        }
        else if (Speed < 0f && Time <= 0f)
        {
            Time = 0f;
            Sample();
            Enabled = false;
        }
    }

    /// <summary>Writes the clip's pose at <see cref="Time"/>, whatever the speed.</summary>
    internal void Sample()
    {
        if (_boundVersion != Clip.Version) Bind();
        float length = Length;
        float t = Time;
        if (length <= 0f) t = 0f;
        else if (WrapMode == WrapMode.Loop)
        {
            t %= length;
            // The remainder keeps the sign of the time, so backward play needs this shift: at
            // length 2, -0.5 becomes 1.5.
            if (t < 0f) t += length;
        }
        else t = Math.Clamp(t, 0f, length);

        var curves = Clip.TransformCurves;
        for (int i = 0; i < curves.Count && i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            if (node is null || node.IsDestroyed) continue;
            var c = curves[i];
            if (c.Position is { } p) node.LocalPosition = p.Evaluate(t);
            if (c.Rotation is { } r) node.LocalRotation = r.Evaluate(t);
            if (c.Scale is { } s) node.LocalScale = s.Evaluate(t);
        }
        var shapes = Clip.BlendShapeCurves;
        for (int i = 0; i < shapes.Count && i < _shapes.Length; i++)
        {
            var (target, index) = _shapes[i];
            if (target is null || (target is EngineObject o && o.IsDestroyed)) continue;
            target.SetBlendShapeWeight(index, shapes[i].Curve.Evaluate(t));
        }
    }

    private void Bind()
    {
        _boundVersion = Clip.Version;
        _nodes = [.. Clip.TransformCurves.Select(c => _root.Find(c.Path))];
        _shapes = [.. Clip.BlendShapeCurves.Select(b =>
        {
            var target = _root.Find(b.RendererPath)?.GetComponent<IBlendShapeTarget>();
            int index = target?.GetBlendShapeIndex(b.ShapeName) ?? -1;
            // A shape that isn't found keeps its slot with a null target, so later entries stay
            // aligned with their curves.
            return index < 0 ? ((IBlendShapeTarget?)null, -1) : (target, index);
        })];
    }
}
