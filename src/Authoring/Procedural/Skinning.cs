/*
 * Computes bone influences for skinned vertices, four slots to a vertex. An instance holds every
 * bone's segment, and Weigh ranks a vertex's candidate bones by their distance to those segments.
 * The static methods need no segments: Single and Blend set weights directly, and Shift takes a
 * finished result and moves part of one bone's weight to another. Unused slots in the results
 * built here hold bone 0 with weight 0, so a slot's weight, not its bone index, tells whether it
 * counts.
 */
using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Smooth automatic skin weights: every candidate bone is a segment from its joint to its tip, and a
/// vertex takes inverse-distance weights (fourth power) from the closest four, so weights blend across
/// joints without steps.
/// </summary>
internal sealed class Skinning
{
    /// <summary>
    /// Indexed by bone number in parallel with _end. Both arrays are kept by reference, so later
    /// changes to them reach Weigh.
    /// </summary>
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

        // The larger share takes the first slot: t = 0.7 gives b 0.7, then a 0.3; an even 0.5 puts
        // a first.
        return t > 0.5f ? new BoneWeight4(b, t, a, 1f - t, 0, 0f, 0, 0f) : new BoneWeight4(a, 1f - t, b, t, 0, 0f, 0, 0f);
    }

    /// <summary>
    /// <paramref name="w"/> with <paramref name="share"/> (clamped to [0, 1]) of bone
    /// <paramref name="from"/>'s weight given to bone <paramref name="to"/>; still normalised,
    /// strongest first, influences under 1 % dropped. Unchanged when <paramref name="from"/> has no weight.
    /// </summary>
    public static BoneWeight4 Shift(BoneWeight4 w, int from, int to, float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        // Five slots, because w can already fill four and the receiving bone may be a fifth; the
        // weakest is cut after sorting.
        Span<int> bones = stackalloc int[5];
        Span<float> weights = stackalloc float[5];
        var count = 0;
        var moved = 0f;
        for (var k = 0; k < 4; k++)
        {
            var weight = w.Weight(k);
            if (weight <= 0f)
            {
                continue;
            }

            if (w.Bone(k) == from && from != to)
            {
                moved = weight * share;
                weight -= moved;
            }

            bones[count] = w.Bone(k);
            weights[count] = weight;
            count++;
        }

        // Nothing has moved when from is absent, from equals to, or share is 0; w then goes back
        // as it came, neither sorted nor trimmed.
        if (moved <= 0f)
        {
            return w;
        }

        var slot = bones[..count].IndexOf(to);
        if (slot < 0)
        {
            bones[count] = to;
            weights[count] = 0f;
            slot = count++;
        }

        // Shifting half of bone 2's 0.6 to bone 7, beside 0.4 on bone 5, leaves 0.3, 0.3 and 0.4;
        // the sort then orders them 5, 2, 7.
        weights[slot] += moved;

        // Strongest first, the lower bone index first among equals, as Weigh orders them.
        for (var i = 1; i < count; i++)
        {
            for (var j = i; j > 0 && (weights[j] > weights[j - 1] || (weights[j] == weights[j - 1] && bones[j] < bones[j - 1])); j--)
            {
                (weights[j], weights[j - 1]) = (weights[j - 1], weights[j]);
                (bones[j], bones[j - 1]) = (bones[j - 1], bones[j]);
            }
        }

        count = Math.Min(count, 4);
        var total = 0f;
        for (var k = 0; k < count; k++)
        {
            total += weights[k];
        }

        // Summed afresh, because the cut to four and the 1 % test both remove weight; dividing by
        // it brings the sum back to 1.
        var kept = 0f;
        for (var k = 0; k < count; k++)
        {
            if (weights[k] / total < 0.01f)
            {
                weights[k] = 0f;
                bones[k] = 0;
            }

            kept += weights[k];
        }

        for (var k = 0; k < 4; k++)
        {
            weights[k] = k < count ? weights[k] / kept : 0f;
            bones[k] = k < count ? bones[k] : 0;
        }

        return new BoneWeight4(bones[0], weights[0], bones[1], weights[1], bones[2], weights[2], bones[3], weights[3]);
    }

    /// <summary>
    /// Candidates are bone numbers into the segment arrays; an empty list gives four zero weights.
    /// </summary>
    public BoneWeight4 Weigh(Vector3 p, ReadOnlySpan<int> candidates)
    {
        Span<float> w = stackalloc float[candidates.Length];
        for (var i = 0; i < candidates.Length; i++)
        {
            // The added 0.001 keeps a vertex lying on the segment from dividing by zero. Padded
            // distances of 0.1 and 0.2 give 10000 and 625, a ratio of 16 to 1.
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

                // Equal weights go to the lower bone number, so the order of the candidates does
                // not affect the result.
                if (pick < 0 || w[i] > w[pick] || (w[i] == w[pick] && candidates[i] < candidates[pick]))
                {
                    pick = i;
                }
            }

            best[k] = candidates[pick];
            bestW[k] = w[pick];
            // Real weights are positive, so a negative one marks a candidate as taken.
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
            // Padded distances of 0.1, 0.2 and 0.4 give shares of about 0.938, 0.059 and 0.004;
            // the last is dropped and the others are rescaled to 0.941 and 0.059.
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
        // Clamping t keeps the nearest point between the ends; a zero-length bone counts as a
        // point at its joint.
        var t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + (ab * t));
    }
}
