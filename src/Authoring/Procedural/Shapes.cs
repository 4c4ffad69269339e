using System.Numerics;

namespace Authoring.Procedural;

/// <summary>Small shared helpers for the surface generators.</summary>
internal static class Shapes
{
    public static float Smoothstep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>A bump that is 1 at 0 and falls smoothly to 0 at |x| = 1 and beyond.</summary>
    public static float Falloff(float x)
    {
        var a = x * x;
        return a >= 1f ? 0f : (1f - a) * (1f - a);
    }

    /// <summary>Piecewise smooth interpolation through keys (x ascending).</summary>
    public static float Profile(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, float x)
    {
        if (x <= xs[0])
        {
            return ys[0];
        }

        for (var i = 1; i < xs.Length; i++)
        {
            if (x <= xs[i])
            {
                var t = Smoothstep(xs[i - 1], xs[i], x);
                return ys[i - 1] + ((ys[i] - ys[i - 1]) * t);
            }
        }

        return ys[^1];
    }

    /// <summary>Two unit vectors perpendicular to <paramref name="d"/> and to each other.</summary>
    public static (Vector3 A, Vector3 B) Frame(Vector3 d)
    {
        var up = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var a = Vector3.Normalize(up - (d * Vector3.Dot(up, d)));
        return (a, Vector3.Cross(d, a));
    }

    /// <summary>
    /// Sparse blend shape from a deformed copy of the positions: only vertices that move, or whose normal
    /// turns, are kept.
    /// </summary>
    public static BlendShapeData Delta(string name, Vector3[] rest, Vector3[] restNormals, IReadOnlyList<int[]> subMeshes, Vector3[] deformed)
    {
        var normals = MeshBuilder.ComputeNormals(deformed, subMeshes);
        var indices = new List<int>();
        var dp = new List<Vector3>();
        var dn = new List<Vector3>();
        for (var i = 0; i < rest.Length; i++)
        {
            var d = deformed[i] - rest[i];
            var n = normals[i] - restNormals[i];
            if (d.LengthSquared() > 1e-14f || n.LengthSquared() > 1e-8f)
            {
                indices.Add(i);
                dp.Add(d);
                dn.Add(n);
            }
        }

        return new BlendShapeData(name, indices.ToArray(), dp.ToArray(), dn.ToArray());
    }
}
