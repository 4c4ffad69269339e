using System.Numerics;

namespace Engine;

/// <summary>
/// A 3-D k-d tree over a fixed set of points, built once, answering nearest-point queries. The
/// points are copied at construction, so later changes of the source array do not reach the tree.
/// Ties between equally near points go to the lower index.
/// </summary>
public sealed class KdTree
{
    private readonly Vector3[] _points;

    // Point indices in tree order: each subrange's median is its node, split on the node's axis.
    private readonly int[] _order;
    private readonly byte[] _axis;

    /// <summary>A tree over a copy of <paramref name="points"/>.</summary>
    public KdTree(ReadOnlySpan<Vector3> points)
    {
        _points = points.ToArray();
        _order = new int[_points.Length];
        _axis = new byte[_points.Length];
        for (int i = 0; i < _order.Length; i++)
        {
            _order[i] = i;
        }
        Build(0, _order.Length);
    }

    /// <summary>The number of points in the tree.</summary>
    public int Count => _points.Length;

    /// <summary>
    /// The index of the point nearest to <paramref name="query"/>, or -1 for an empty tree or a
    /// query with a non-finite coordinate; <paramref name="squaredDistance"/> is its squared
    /// distance (float.MaxValue when none).
    /// </summary>
    public int FindNearest(Vector3 query, out float squaredDistance)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        if (float.IsFinite(query.X) && float.IsFinite(query.Y) && float.IsFinite(query.Z))
        {
            Search(0, _order.Length, query, ref best, ref bestDistance);
        }
        squaredDistance = bestDistance;
        return best;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private void Build(int start, int end)
    {
        while (end - start > 1)
        {
            int axis = WidestAxis(start, end);
            int mid = (start + end) / 2;
            var points = _points;
            Array.Sort(_order, start, end - start, Comparer<int>.Create((a, b) =>
            {
                int c = Component(points[a], axis).CompareTo(Component(points[b], axis));
                return c != 0 ? c : a.CompareTo(b);
            }));
            _axis[mid] = (byte)axis;
            Build(start, mid);
            start = mid + 1;
        }
    }

    private int WidestAxis(int start, int end)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = start; i < end; i++)
        {
            min = Vector3.Min(min, _points[_order[i]]);
            max = Vector3.Max(max, _points[_order[i]]);
        }
        var size = max - min;
        return size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
    }

    private void Search(int start, int end, Vector3 query, ref int best, ref float bestDistance)
    {
        if (start >= end)
        {
            return;
        }
        int mid = (start + end) / 2;
        int index = _order[mid];
        var point = _points[index];
        float d = Vector3.DistanceSquared(point, query);
        if (d < bestDistance || (d == bestDistance && index < best))
        {
            best = index;
            bestDistance = d;
        }
        if (end - start == 1)
        {
            return;
        }
        int axis = _axis[mid];
        float delta = Component(query, axis) - Component(point, axis);
        bool lowFirst = delta <= 0f;
        if (lowFirst)
        {
            Search(start, mid, query, ref best, ref bestDistance);
        }
        else
        {
            Search(mid + 1, end, query, ref best, ref bestDistance);
        }
        // The far side can only hold a nearer (or equally near, lower-index) point within the split distance.
        if (delta * delta <= bestDistance)
        {
            if (lowFirst)
            {
                Search(mid + 1, end, query, ref best, ref bestDistance);
            }
            else
            {
                Search(start, mid, query, ref best, ref bestDistance);
            }
        }
    }
}
