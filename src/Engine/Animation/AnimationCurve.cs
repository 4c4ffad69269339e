namespace Engine.Animation;

/// <summary>
/// A float curve over time made of hermite segments between keys. Before the first key it holds
/// the first value, after the last key the last value; clips decide how time wraps.
/// Evaluation never allocates.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [Serialized] private Keyframe[] _keys;

    private AnimationCurve()
    {
        _keys = [];
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    /// <summary>A copy of the keys in time order.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int Length => _keys.Length;

    /// <summary>The time of the last key, 0 for an empty curve.</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A curve of straight segments through the given (time, value) pairs.</summary>
    public static AnimationCurve Linear(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].Time, points[i].Value);
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            float dt = keys[i + 1].Time - keys[i].Time;
            float slope = dt > 0f ? (keys[i + 1].Value - keys[i].Value) / dt : 0f;
            keys[i].OutTangent = slope;
            keys[i + 1].InTangent = slope;
        }
        return new AnimationCurve(keys);
    }

    /// <summary>A curve that holds one value from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static AnimationCurve Constant(float start, float end, float value) =>
        new(new Keyframe(start, value), new Keyframe(end, value));

    public float Evaluate(float time)
    {
        int segment = 0;
        return Evaluate(time, ref segment);
    }

    /// <summary>
    /// The value at <paramref name="time"/>, as <see cref="Evaluate(float)"/>; <paramref name="segment"/>
    /// carries the key index found from one call to the next (start it at 0), so time moving
    /// forward finds its keys without a search.
    /// </summary>
    public float Evaluate(float time, ref int segment)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = CurveMath.FindSegment(keys, n, time, ref segment);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        return CurveMath.Hermite(a.Value, a.OutTangent, b.Value, b.InTangent, (time - a.Time) / dt, dt);
    }

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        var copy = keys is null ? [] : (Keyframe[])keys.Clone();
        // A stable sort keeps keys of equal time in the order given, so a jump stays a jump.
        var indexed = copy.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k);
        return indexed.ToArray();
    }
}
