using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A rotation curve: spherical interpolation along the shorter arc between keys, held at its ends.
/// Key values are normalised when the curve is made. Evaluation never allocates.
/// </summary>
[Serializable]
public sealed class QuaternionCurve
{
    [Serialized] private QuaternionKeyframe[] _keys;

    private QuaternionCurve()
    {
        _keys = [];
    }

    public QuaternionCurve(params QuaternionKeyframe[] keys)
    {
        _keys = [.. (keys ?? []).Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i)
            .Select(p => new QuaternionKeyframe(p.k.Time, Normalised(p.k.Value)))];
    }

    /// <summary>A copy of the keys in time order.</summary>
    public QuaternionKeyframe[] Keys => (QuaternionKeyframe[])_keys.Clone();

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public static QuaternionCurve Of(params (float Time, Quaternion Value)[] points) =>
        new([.. points.Select(p => new QuaternionKeyframe(p.Time, p.Value))]);

    public static QuaternionCurve Constant(float start, float end, Quaternion value) =>
        new(new QuaternionKeyframe(start, value), new QuaternionKeyframe(end, value));

    public Quaternion Evaluate(float time)
    {
        int segment = 0;
        return Evaluate(time, ref segment);
    }

    /// <summary>
    /// The value at <paramref name="time"/>, as <see cref="Evaluate(float)"/>; <paramref name="segment"/>
    /// carries the key index found from one call to the next (start it at 0), so time moving
    /// forward finds its keys without a search.
    /// </summary>
    public Quaternion Evaluate(float time, ref int segment)
    {
        var keys = _keys;
        int n = keys.Length;
        int hint = segment;
        if ((uint)(hint + 1) < (uint)n)
        {
            // Still inside the last segment: the common case of a frame that moved a little.
            ref readonly var from = ref keys[hint];
            ref readonly var to = ref keys[hint + 1];
            if (from.Time <= time && time < to.Time) return CurveMath.Slerp(from.Value, to.Value, (time - from.Time) / (to.Time - from.Time));
        }
        if (n == 0) return Quaternion.Identity;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = CurveMath.FindSegment(keys, n, time, ref segment);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        return CurveMath.Slerp(a.Value, b.Value, (time - a.Time) / dt);
    }

    private static Quaternion Normalised(Quaternion q) =>
        q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
}
