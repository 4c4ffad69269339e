using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A vector curve (position or scale) of hermite segments, held at its ends like
/// <see cref="AnimationCurve"/>. Evaluation never allocates.
/// </summary>
[Serializable]
public sealed class Vector3Curve
{
    [Serialized] private Vector3Keyframe[] _keys;

    private Vector3Curve()
    {
        _keys = [];
    }

    public Vector3Curve(params Vector3Keyframe[] keys)
    {
        _keys = [.. (keys ?? []).Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k)];
    }

    /// <summary>A copy of the keys in time order.</summary>
    public Vector3Keyframe[] Keys => (Vector3Keyframe[])_keys.Clone();

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A curve of straight segments through the given (time, value) pairs.</summary>
    public static Vector3Curve Linear(params (float Time, Vector3 Value)[] points)
    {
        var keys = new Vector3Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Vector3Keyframe(points[i].Time, points[i].Value);
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            float dt = keys[i + 1].Time - keys[i].Time;
            var slope = dt > 0f ? (keys[i + 1].Value - keys[i].Value) / dt : Vector3.Zero;
            keys[i].OutTangent = slope;
            keys[i + 1].InTangent = slope;
        }
        return new Vector3Curve(keys);
    }

    public static Vector3Curve Constant(float start, float end, Vector3 value) =>
        new(new Vector3Keyframe(start, value), new Vector3Keyframe(end, value));

    public Vector3 Evaluate(float time)
    {
        int segment = 0;
        return Evaluate(time, ref segment);
    }

    /// <summary>
    /// The value at <paramref name="time"/>, as <see cref="Evaluate(float)"/>; <paramref name="segment"/>
    /// carries the key index found from one call to the next (start it at 0), so time moving
    /// forward finds its keys without a search.
    /// </summary>
    public Vector3 Evaluate(float time, ref int segment)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = CurveMath.FindSegment(keys, n, time, ref segment);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt;
        return new Vector3(
            CurveMath.Hermite(a.Value.X, a.OutTangent.X, b.Value.X, b.InTangent.X, s, dt),
            CurveMath.Hermite(a.Value.Y, a.OutTangent.Y, b.Value.Y, b.InTangent.Y, s, dt),
            CurveMath.Hermite(a.Value.Z, a.OutTangent.Z, b.Value.Z, b.InTangent.Z, s, dt));
    }
}
