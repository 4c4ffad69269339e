using System.Numerics;

using Authoring.Procedural;

using Engine;

namespace Authoring.Outfits;

/// <summary>
/// Builds the skinned mesh of a garment from simple pieces (tubes along bones, domes, boxes, shells
/// over part of the body) placed in the role's rest pose; a piece's vertex follows one or two bones,
/// a shell's vertex the bones of the body vertex under it. The bind poses are those of the skeleton
/// the garment copies (plus any extra bones), so the mesh rebinds onto any role whose bones carry
/// the same names.
/// </summary>
internal sealed class GarmentMesh
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<BoneWeight4> _weights = [];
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
    /// (blended with the next ring's bone by <paramref name="blend"/>), open at both ends. With
    /// <paramref name="depths"/>, ring i is an ellipse whose second half-axis is depths[i].
    /// </summary>
    public int AddTube(int subMesh, Vector3[] centres, float[] radii, int[] bones, int sides = 16, float blend = 0f, float[]? depths = null)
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
                float depth = depths?[i] ?? radii[i];
                var n = Vector3.Normalize(u * (cos / radii[i]) + v * (sin / depth));
                Add(centres[i] + u * (cos * radii[i]) + v * (sin * depth), n, new Vector2(s / (float)sides, i / (float)Math.Max(1, centres.Length - 1)), bones[i], 1f - blend, bones[next]);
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

    /// <summary>
    /// A shell over the body triangles <paramref name="triangles"/> (corner index triples of
    /// <paramref name="body"/>): each corner is pushed out along the body's normal by
    /// <paramref name="offset"/> of its rest position and skinned as the body vertex is, so the shell
    /// moves with the body as its own skin does and its edges are those of the body's rings. With
    /// <paramref name="uv"/>, a corner's texture coordinates are those it gives for its rest position and the body's.
    /// </summary>
    public void AddShell(int subMesh, MeshData body, IReadOnlyList<(int A, int B, int C)> triangles, Func<Vector3, float> offset, Func<Vector3, Vector2, Vector2>? uv = null)
    {
        // Body vertices that share a place (a tube's seam, a cap's tip) have normals of their own;
        // pushed out along one shared normal they stay together, so the shell has no cracks.
        var shared = new Dictionary<(int, int, int), Vector3>();
        var seen = new HashSet<int>();
        foreach (var (a, b, c) in triangles)
        {
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (seen.Add(v))
                {
                    var place = Place(body.Positions[v]);
                    shared[place] = shared.GetValueOrDefault(place) + body.Normals[v];
                }
            }
        }

        var copies = new Dictionary<int, int>();
        int Copy(int v)
        {
            if (!copies.TryGetValue(v, out int index))
            {
                index = _positions.Count;
                var at = body.Positions[v];
                var sum = shared[Place(at)];
                var normal = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : body.Normals[v];
                _positions.Add(at + normal * offset(at));
                _normals.Add(normal);
                _uvs.Add(uv?.Invoke(at, body.Uvs[v]) ?? body.Uvs[v]);
                _weights.Add(body.Weights[v]);
                copies[v] = index;
            }

            return index;
        }

        foreach (var (a, b, c) in triangles)
        {
            Triangle(subMesh, Copy(a), Copy(b), Copy(c));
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
    public void Weigh(int index, int bone0, float weight0, int bone1) => _weights[index] = Pair(bone0, weight0, bone1);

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
            var weight = _weights[v];
            influences.Add(new BoneInfluence(weight.Bone0, weight.Weight0));
            counts[v] = 1;
            for (int slot = 1; slot < 4; slot++)
            {
                if (weight.Weight(slot) > 0f)
                {
                    influences.Add(new BoneInfluence(weight.Bone(slot), weight.Weight(slot)));
                    counts[v]++;
                }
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

    /// <summary>A position rounded to a hundredth of a millimetre: where a tube's seam meets itself, its two ends differ by rounding only.</summary>
    private static (int, int, int) Place(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));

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
        _weights.Add(Pair(bone0, weight0, bone1));
    }

    /// <summary>A vertex's weights over one bone, or two when <paramref name="weight0"/> leaves a share to a second bone.</summary>
    private static BoneWeight4 Pair(int bone0, float weight0, int bone1) =>
        weight0 < 1f && bone1 != bone0 ? new BoneWeight4(bone0, weight0, bone1, 1f - weight0, 0, 0f, 0, 0f) : Skinning.Single(bone0);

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
