using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Collects vertices and triangles of one mesh while its parts are generated, then finishes them into a
/// <see cref="MeshData"/> with smooth normals. Triangles are oriented so that the plain cross product of
/// their edges points away from a given inside point (clockwise seen from outside, left-handed).
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<int>[] _subMeshes;

    public MeshBuilder(int subMeshCount)
    {
        _subMeshes = new List<int>[subMeshCount];
        for (var i = 0; i < subMeshCount; i++)
        {
            _subMeshes[i] = [];
        }
    }

    public List<Vector3> Positions { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<BoneWeight4> Weights { get; } = [];

    public int VertexCount => Positions.Count;

    public int AddVertex(Vector3 position, Vector2 uv, BoneWeight4 weight)
    {
        Positions.Add(position);
        Uvs.Add(uv);
        Weights.Add(weight);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle unless it is degenerate, facing away from <paramref name="inside"/>.</summary>
    public void AddTriangle(int subMesh, int a, int b, int c, Vector3 inside, bool inward = false)
    {
        if (a == b || b == c || a == c)
        {
            return;
        }

        var pa = Positions[a];
        var n = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (n.LengthSquared() < 1e-20f)
        {
            return;
        }

        var centroid = (pa + Positions[b] + Positions[c]) / 3f;
        var outward = Vector3.Dot(n, centroid - inside) >= 0f;
        var list = _subMeshes[subMesh];
        if (outward != inward)
        {
            list.Add(a);
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }
    }

    public IReadOnlyList<int[]> SubMeshArrays() => _subMeshes.Select(s => s.ToArray()).ToArray();

    public MeshData Build(string name, IReadOnlyList<string> materials, IReadOnlyList<BlendShapeData> shapes)
    {
        var subMeshes = SubMeshArrays();
        var positions = Positions.ToArray();
        return new MeshData(name, positions, ComputeNormals(positions, subMeshes), Uvs.ToArray(), Weights.ToArray(), subMeshes, materials, shapes);
    }

    /// <summary>
    /// Area-weighted vertex normals; vertices at exactly the same position share one normal so seams of a
    /// surface do not show.
    /// </summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, IReadOnlyList<int[]> subMeshes)
    {
        var sum = new Vector3[positions.Length];
        foreach (var list in subMeshes)
        {
            for (var t = 0; t + 2 < list.Length; t += 3)
            {
                int a = list[t], b = list[t + 1], c = list[t + 2];
                var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                sum[a] += n;
                sum[b] += n;
                sum[c] += n;
            }
        }

        var firstAt = new Dictionary<Vector3, int>();
        var welded = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            if (firstAt.TryGetValue(positions[i], out var first))
            {
                welded[first] += sum[i];
            }
            else
            {
                firstAt.Add(positions[i], i);
                welded[i] = sum[i];
            }
        }

        var normals = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var n = welded[firstAt[positions[i]]];
            normals[i] = n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : Vector3.UnitY;
        }

        return normals;
    }
}
