using System.Numerics;

using Authoring.Procedural;

using Engine;

namespace Authoring.Outfits;

/// <summary>
/// Builds the skinned mesh of a garment from simple pieces (tubes along bones, domes, boxes) placed
/// in the role's rest pose; every vertex follows one or two bones. The bind poses are those of the
/// skeleton the garment copies (plus any extra bones), so the mesh rebinds onto any role whose
/// bones carry the same names.
/// </summary>
internal sealed class GarmentMesh
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<(int Bone0, float Weight0, int Bone1)> _weights = [];
    private readonly List<List<int>> _subMeshes = [];
    private readonly List<(string Name, Dictionary<int, Vector3> Deltas)> _shapes = [];

    public GarmentMesh(int subMeshes)
    {
        for (int i = 0; i < subMeshes; i++)
        {
            _subMeshes.Add([]);
        }
    }

    public int VertexCount => _positions.Count;

    /// <summary>
    /// A tube through ring centres with one radius per ring, ring i following <paramref name="bones"/>[i]
    /// (blended with the next ring's bone by <paramref name="blend"/>), open at both ends.
    /// </summary>
    public int AddTube(int subMesh, Vector3[] centres, float[] radii, int[] bones, int sides = 16, float blend = 0f)
    {
        int first = _positions.Count;
        for (int i = 0; i < centres.Length; i++)
        {
            var axis = Vector3.Normalize(i + 1 < centres.Length ? centres[i + 1] - centres[i] : centres[i] - centres[i - 1]);
            var (u, v) = Basis(axis);
            int next = Math.Min(i + 1, bones.Length - 1);
            for (int s = 0; s <= sides; s++)
            {
                var (sin, cos) = MathF.SinCos(s * MathF.Tau / sides);
                var n = u * cos + v * sin;
                Add(centres[i] + n * radii[i], n, new Vector2(s / (float)sides, i / (float)Math.Max(1, centres.Length - 1)), bones[i], 1f - blend, bones[next]);
            }
        }

        for (int i = 0; i + 1 < centres.Length; i++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = first + i * (sides + 1) + s, b = a + 1, c = a + sides + 1, d = c + 1;
                Quad(subMesh, a, b, d, c);
            }
        }

        return first;
    }

    /// <summary>
    /// A dome over <paramref name="centre"/>, following one bone: it reaches <paramref name="frontAngle"/>
    /// degrees down from the top at the front (+Z) and <paramref name="backAngle"/> at the back.
    /// </summary>
    public void AddDome(int subMesh, Vector3 centre, Vector3 radii, float frontAngle, float backAngle, int bone, int rings = 8, int sides = 20)
    {
        int first = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            for (int s = 0; s <= sides; s++)
            {
                float azimuth = s * MathF.Tau / sides;
                float front = (MathF.Sin(azimuth) + 1f) * 0.5f;
                float polar = (backAngle + (frontAngle - backAngle) * front) * MathF.PI / 180f * r / rings;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                Add(centre + n * radii, Vector3.Normalize(n / radii), new Vector2(s / (float)sides, r / (float)rings), bone, 1f, bone);
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = first + r * (sides + 1) + s, b = a + 1, c = a + sides + 1, d = c + 1;
                Quad(subMesh, a, b, d, c);
            }
        }
    }

    /// <summary>A box of full size <paramref name="size"/> around <paramref name="centre"/>, following one bone.</summary>
    public void AddBox(int subMesh, Vector3 centre, Vector3 size, int bone)
    {
        var half = size * 0.5f;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = _positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                Add(centre + (n + u * a + v * b) * half, n, new Vector2((a + 1f) * 0.5f, (b + 1f) * 0.5f), bone, 1f, bone);
            }

            Quad(subMesh, start, start + 1, start + 2, start + 3);
        }
    }

    /// <summary>Sets the weights of vertex <paramref name="index"/> to two bones.</summary>
    public void Weigh(int index, int bone0, float weight0, int bone1) => _weights[index] = (bone0, weight0, bone1);

    /// <summary>The rest position of a vertex.</summary>
    public Vector3 Position(int index) => _positions[index];

    /// <summary>A blend shape (single frame at weight 100) moving vertices by <paramref name="delta"/>.</summary>
    public void AddShape(string name, Func<Vector3, Vector3> delta)
    {
        var deltas = new Dictionary<int, Vector3>();
        for (int i = 0; i < _positions.Count; i++)
        {
            var d = delta(_positions[i]);
            if (d != Vector3.Zero)
            {
                deltas[i] = d;
            }
        }

        _shapes.Add((name, deltas));
    }

    /// <summary>The engine mesh, skinned over <paramref name="bindPoses"/> (one per bone index).</summary>
    public Mesh ToMesh(string name, IReadOnlyList<Matrix4x4> bindPoses)
    {
        var mesh = new Mesh(name) { Vertices = [.. _positions], Normals = [.. _normals], UV = [.. _uvs] };
        mesh.SetSubMeshCount(_subMeshes.Count);
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            mesh.SetTriangles([.. _subMeshes[s]], s);
        }

        var counts = new byte[_positions.Count];
        var influences = new List<BoneInfluence>();
        for (int v = 0; v < _weights.Count; v++)
        {
            var (bone0, weight0, bone1) = _weights[v];
            influences.Add(new BoneInfluence(bone0, weight0));
            counts[v] = 1;
            if (weight0 < 1f && bone1 != bone0)
            {
                influences.Add(new BoneInfluence(bone1, 1f - weight0));
                counts[v] = 2;
            }
            else
            {
                influences[^1] = new BoneInfluence(bone0, 1f);
            }
        }

        mesh.SetBoneWeights(counts, influences.ToArray());
        mesh.BindPoses = [.. bindPoses];
        foreach (var (shape, deltas) in _shapes)
        {
            var frame = new Vector3[_positions.Count];
            foreach (var (i, d) in deltas)
            {
                frame[i] = d;
            }

            mesh.AddBlendShapeFrame(shape, 100f, frame);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The radius a tube ring needs to clear the body: the farthest body vertex (of the listed
    /// bones) from the axis within a band around <paramref name="centre"/>, plus a margin.
    /// </summary>
    public static float Fit(MeshData body, HumanoidSkeleton skeleton, Vector3 centre, Vector3 axis, string[] bones, float band, float margin, float fallback)
    {
        var indices = bones.Select(skeleton.IndexOf).Where(i => i >= 0).ToHashSet();
        axis = Vector3.Normalize(axis);
        float best = 0f;
        for (int v = 0; v < body.Positions.Length; v++)
        {
            if (!indices.Contains(body.Weights[v].Bone0))
            {
                continue;
            }

            var d = body.Positions[v] - centre;
            float along = Vector3.Dot(d, axis);
            if (MathF.Abs(along) > band)
            {
                continue;
            }

            best = MathF.Max(best, (d - axis * along).Length());
        }

        return best > 0f ? best + margin : fallback;
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 axis)
    {
        var reference = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(reference, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }

    private void Add(Vector3 position, Vector3 normal, Vector2 uv, int bone0, float weight0, int bone1)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _weights.Add((bone0, weight0, bone1));
    }

    /// <summary>Two triangles facing outward (along the vertices' normals), whatever order the corners come in.</summary>
    private void Quad(int subMesh, int a, int b, int c, int d)
    {
        Triangle(subMesh, a, b, c);
        Triangle(subMesh, a, c, d);
    }

    private void Triangle(int subMesh, int a, int b, int c)
    {
        var cross = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var outward = _normals[a] + _normals[b] + _normals[c];
        _subMeshes[subMesh].AddRange(Vector3.Dot(cross, outward) >= 0f ? [a, b, c] : [a, c, b]);
    }
}
