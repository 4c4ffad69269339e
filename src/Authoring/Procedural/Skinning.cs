using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Smooth automatic skin weights: every candidate bone is a segment from its joint to its tip, and a
/// vertex takes inverse-distance weights (fourth power) from the closest four, so weights blend across
/// joints without steps.
/// </summary>
internal sealed class Skinning
{
    private readonly Vector3[] _start;
    private readonly Vector3[] _end;

    public Skinning(Vector3[] start, Vector3[] end)
    {
        _start = start;
        _end = end;
    }

    public static BoneWeight4 Single(int bone) => new(bone, 1f, 0, 0f, 0, 0f, 0, 0f);

    /// <summary>Two bones blended by <paramref name="t"/> (0 = all <paramref name="a"/>).</summary>
    public static BoneWeight4 Blend(int a, int b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t <= 0.001f)
        {
            return Single(a);
        }

        if (t >= 0.999f)
        {
            return Single(b);
        }

        return t > 0.5f ? new BoneWeight4(b, t, a, 1f - t, 0, 0f, 0, 0f) : new BoneWeight4(a, 1f - t, b, t, 0, 0f, 0, 0f);
    }

    public BoneWeight4 Weigh(Vector3 p, ReadOnlySpan<int> candidates)
    {
        Span<float> w = stackalloc float[candidates.Length];
        for (var i = 0; i < candidates.Length; i++)
        {
            var d = DistanceToSegment(p, _start[candidates[i]], _end[candidates[i]]) + 1e-3f;
            var d2 = d * d;
            w[i] = 1f / (d2 * d2);
        }

        Span<int> best = stackalloc int[4];
        Span<float> bestW = stackalloc float[4];
        var count = 0;
        for (var k = 0; k < 4 && k < candidates.Length; k++)
        {
            var pick = -1;
            for (var i = 0; i < candidates.Length; i++)
            {
                if (w[i] < 0f)
                {
                    continue;
                }

                if (pick < 0 || w[i] > w[pick] || (w[i] == w[pick] && candidates[i] < candidates[pick]))
                {
                    pick = i;
                }
            }

            best[k] = candidates[pick];
            bestW[k] = w[pick];
            w[pick] = -1f;
            count++;
        }

        var total = 0f;
        for (var k = 0; k < count; k++)
        {
            total += bestW[k];
        }

        // Drop tiny influences; they cost work and add nothing visible.
        var kept = 0f;
        for (var k = 0; k < count; k++)
        {
            bestW[k] /= total;
            if (bestW[k] < 0.01f)
            {
                bestW[k] = 0f;
                best[k] = 0;
            }

            kept += bestW[k];
        }

        for (var k = 0; k < count; k++)
        {
            bestW[k] /= kept;
        }

        for (var k = count; k < 4; k++)
        {
            best[k] = 0;
            bestW[k] = 0f;
        }

        return new BoneWeight4(best[0], bestW[0], best[1], bestW[1], best[2], bestW[2], best[3], bestW[3]);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + (ab * t));
    }
}
