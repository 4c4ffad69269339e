/*
 * Generates box, cylinder and sphere meshes. Each method fills parallel lists of positions,
 * normals and texture coordinates plus a triangle index list, then hands them to Finish, which
 * makes the mesh. One entry must go into all three vertex lists for every vertex, since the
 * indices address them together. Vertices are repeated wherever a normal or texture coordinate has
 * to jump, as at box edges, cylinder rims and the seam where a circle closes.
 */
using System.Numerics;

using Engine;

namespace Authoring.Scenes;

/// <summary>Simple closed meshes for scene props, centred on the origin, with normals and texture coordinates.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        var half = size * 0.5f;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Any axis not parallel to n will do; a parallel one would make the cross product zero
            // and flatten the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // For the top face of a box sized (1.2, 0.08, 0.4), u is +X and v is -Z, so the
                // corner (-1, -1) lands at (-0.6, 0.04, 0.2).
                vertices.Add((n + (u * a) + (v * b)) * half);
                normals.Add(n);
                uv.Add(new Vector2((a + 1f) * 0.5f, (b + 1f) * 0.5f));
            }
            // This order makes the cross product of a triangle's edges point along n, as v is
            // built from n and u; reversing u or v would turn the faces round.
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Finish(name, vertices, normals, uv, triangles);
    }

    /// <summary>An upright cylinder (capped) of the given radius and height, standing on y = 0.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments = 24)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Runs to segments inclusive: the last column repeats the first position with t = 1, so
        // the texture does not run backwards across the closing strip.
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            var (sin, cos) = MathF.SinCos(t * MathF.Tau);
            var n = new Vector3(cos, 0f, sin);
            vertices.Add(n * radius);
            vertices.Add((n * radius) + new Vector3(0f, height, 0f));
            normals.Add(n);
            normals.Add(n);
            uv.Add(new Vector2(t, 0f));
            uv.Add(new Vector2(t, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            // Each column adds two vertices, bottom then top, so a and a + 1 are this column and a
            // + 2 and a + 3 the next.
            int a = i * 2;
            triangles.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        foreach (var (y, up) in new[] { (0f, -1f), (height, 1f) })
        {
            // The caps get their own vertices, because the side's normals point outwards while
            // these point up or down.
            int centre = vertices.Count;
            vertices.Add(new Vector3(0f, y, 0f));
            normals.Add(new Vector3(0f, up, 0f));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i < segments; i++)
            {
                var (sin, cos) = MathF.SinCos((float)i / segments * MathF.Tau);
                vertices.Add(new Vector3(cos * radius, y, sin * radius));
                normals.Add(new Vector3(0f, up, 0f));
                uv.Add(new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin)));
            }
            for (int i = 0; i < segments; i++)
            {
                // The modulo closes the fan: with 24 segments, i = 23 joins back to the first rim
                // vertex, centre + 1. No seam column is needed, as the cap's texture is a flat
                // disc.
                triangles.AddRange([centre, centre + 1 + i, centre + 1 + ((i + 1) % segments)]);
            }
        }
        return Finish(name, vertices, normals, uv, triangles);
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 12, int segments = 24)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            // Latitude from -90 degrees at v = 0 to 90 degrees at v = 1, so the rings go from the
            // bottom pole to the top.
            var (sinLat, cosLat) = MathF.SinCos((v - 0.5f) * MathF.PI);
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                var (sin, cos) = MathF.SinCos(u * MathF.Tau);
                var n = new Vector3(cos * cosLat, sinLat, sin * cosLat);
                vertices.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // A ring holds segments + 1 vertices because of the seam; with 24 segments, r = 1
                // and s = 0 give a = 25 and b = 50, directly above it.
                int a = (r * (segments + 1)) + s;
                int b = a + segments + 1;
                // At each pole one ring shrinks to a point, so one triangle of every quad there
                // has practically no area.
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
        return Finish(name, vertices, normals, uv, triangles);
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
    {
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        // Runs after the vertices are set, because the bounds come from them.
        mesh.RecalculateBounds();
        return mesh;
    }
}
