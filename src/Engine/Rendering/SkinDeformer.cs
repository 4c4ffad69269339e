using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The one CPU deformer behind drawing and baking: blend shapes first (sparse deltas, weights on a
/// 0–100 scale, interpolated between a shape's frames), then linear-blend skinning with one skin
/// matrix per bone (bind pose × bone's local-to-world × the renderer's world-to-local, in row-vector
/// order), so the result is in the renderer's local space. It recomputes only when the mesh, a
/// weight or a skin matrix changed; after the first call for a mesh it allocates nothing.
/// </summary>
public sealed class SkinDeformer
{
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private Vector3[] _restNormals = [];
    private SparseShape[] _shapes = [];
    private float[] _lastWeights = [];
    private Matrix4x4[] _lastSkin = [];
    private bool _lastSkinning;
    private Vector3[] _blendedPositions = [];
    private Vector3[] _blendedNormals = [];

    /// <summary>The deformed vertices of the last call, or null before the first.</summary>
    public DeformedMesh? Output { get; private set; }

    /// <summary>How many times the vertices were actually recomputed.</summary>
    public int DeformCount { get; private set; }

    /// <summary>
    /// Deforms <paramref name="mesh"/> when anything changed since the last call and answers whether it did.
    /// <paramref name="weights"/> holds one weight per blend shape (missing ones count as 0);
    /// <paramref name="skin"/> one matrix per bone slot, used only when <paramref name="skinning"/> is on.
    /// Influences naming a bone outside <paramref name="skin"/> are skipped.
    /// </summary>
    public bool Deform(Mesh mesh, ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> skin, bool skinning)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        bool changed = PrepareMesh(mesh);
        changed |= CopyIfDifferent(weights, ref _lastWeights);
        if (skinning)
        {
            changed |= CopyIfDifferent(skin, ref _lastSkin);
        }
        changed |= skinning != _lastSkinning;
        _lastSkinning = skinning;
        if (!changed)
        {
            return false;
        }
        var output = Output!;
        ApplyBlendShapes(mesh);
        if (skinning)
        {
            Skin(mesh, _lastSkin, output.Positions, output.Normals);
        }
        else
        {
            _blendedPositions.CopyTo(output.Positions, 0);
            for (int v = 0; v < _blendedNormals.Length; v++)
            {
                output.Normals[v] = NormalizeOr(_blendedNormals[v]);
            }
        }
        output.Version++;
        DeformCount++;
        return true;
    }

    /// <summary>Forgets the cached inputs so the next call recomputes.</summary>
    public void Invalidate() => _meshVersion = -1;

    private bool PrepareMesh(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion)
        {
            return false;
        }
        _mesh = mesh;
        _meshVersion = mesh.Version;
        int n = mesh.VertexCount;
        if (Output is null || Output.Positions.Length != n)
        {
            Output?.Dispose();
            Output = new DeformedMesh(n);
            _blendedPositions = new Vector3[n];
            _blendedNormals = new Vector3[n];
        }
        _restNormals = mesh.Normals.Length == n ? mesh.Normals : Filled(n, Vector3.UnitY);
        _shapes = new SparseShape[mesh.BlendShapeCount];
        for (int s = 0; s < _shapes.Length; s++)
        {
            int frames = mesh.GetBlendShapeFrameCount(s);
            var shape = new SparseShape(new float[frames], new SparseFrame[frames]);
            for (int f = 0; f < frames; f++)
            {
                var frame = mesh.GetBlendShapeFrame(s, f);
                shape.Weights[f] = frame.Weight;
                shape.Frames[f] = SparseFrame.From(frame);
            }
            _shapes[s] = shape;
        }
        return true;
    }

    private void ApplyBlendShapes(Mesh mesh)
    {
        mesh.Vertices.CopyTo(_blendedPositions, 0);
        _restNormals.CopyTo(_blendedNormals, 0);
        int count = Math.Min(_shapes.Length, _lastWeights.Length);
        for (int s = 0; s < count; s++)
        {
            float w = _lastWeights[s];
            if (w == 0f)
            {
                continue;
            }
            var shape = _shapes[s];
            var fw = shape.Weights;
            if (fw.Length == 0)
            {
                continue;
            }
            int last = fw.Length - 1;
            if (w <= fw[0] || last == 0)
            {
                Add(shape.Frames[0], fw[0] != 0f ? w / fw[0] : 0f);
            }
            else if (w >= fw[last])
            {
                Add(shape.Frames[last], w / fw[last]);
            }
            else
            {
                int j = 0;
                while (w > fw[j + 1])
                {
                    j++;
                }
                float t = (w - fw[j]) / (fw[j + 1] - fw[j]);
                Add(shape.Frames[j], 1f - t);
                Add(shape.Frames[j + 1], t);
            }
        }
    }

    private void Add(SparseFrame frame, float scale)
    {
        if (scale == 0f)
        {
            return;
        }
        var idx = frame.Indices;
        var dp = frame.Positions;
        var positions = _blendedPositions;
        for (int k = 0; k < idx.Length; k++)
        {
            positions[idx[k]] += dp[k] * scale;
        }
        if (frame.Normals is { } dn)
        {
            var normals = _blendedNormals;
            for (int k = 0; k < idx.Length; k++)
            {
                normals[idx[k]] += dn[k] * scale;
            }
        }
    }

    private void Skin(Mesh mesh, Matrix4x4[] skin, Vector3[] positions, Vector3[] normals)
    {
        var starts = mesh.GetBoneWeightStarts();
        var influences = mesh.GetAllBoneWeights();
        var blendedPositions = _blendedPositions;
        var blendedNormals = _blendedNormals;
        int boneCount = skin.Length;
        for (int v = 0; v < positions.Length; v++)
        {
            var p = blendedPositions[v];
            var n = blendedNormals[v];
            int begin = starts[v], end = starts[v + 1];
            if (begin == end)
            {
                positions[v] = p;
                normals[v] = NormalizeOr(n);
                continue;
            }
            var sp = Vector3.Zero;
            var sn = Vector3.Zero;
            for (int k = begin; k < end; k++)
            {
                var influence = influences[k];
                if ((uint)influence.BoneIndex >= (uint)boneCount)
                {
                    continue;
                }
                ref readonly var m = ref skin[influence.BoneIndex];
                sp += Vector3.Transform(p, m) * influence.Weight;
                sn += Vector3.TransformNormal(n, m) * influence.Weight;
            }
            positions[v] = sp;
            normals[v] = NormalizeOr(sn);
        }
    }

    private static Vector3 NormalizeOr(Vector3 n)
    {
        float l = n.LengthSquared();
        return l > 1e-20f ? n / MathF.Sqrt(l) : Vector3.UnitY;
    }

    private static bool CopyIfDifferent<T>(ReadOnlySpan<T> source, ref T[] last) where T : struct, IEquatable<T>
    {
        if (last.Length == source.Length && source.SequenceEqual(last))
        {
            return false;
        }
        if (last.Length != source.Length)
        {
            last = new T[source.Length];
        }
        source.CopyTo(last);
        return true;
    }

    private static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private sealed record SparseShape(float[] Weights, SparseFrame[] Frames);

    /// <summary>The non-zero deltas of one blend-shape frame.</summary>
    private sealed record SparseFrame(int[] Indices, Vector3[] Positions, Vector3[]? Normals)
    {
        public static SparseFrame From(BlendShapeFrame frame)
        {
            var dv = frame.DeltaVertices;
            var dn = frame.DeltaNormals;
            int count = 0;
            for (int i = 0; i < dv.Length; i++)
            {
                if (dv[i] != Vector3.Zero || (dn is not null && dn[i] != Vector3.Zero))
                {
                    count++;
                }
            }
            var idx = new int[count];
            var p = new Vector3[count];
            var n = dn is null ? null : new Vector3[count];
            int k = 0;
            for (int i = 0; i < dv.Length; i++)
            {
                if (dv[i] != Vector3.Zero || (dn is not null && dn[i] != Vector3.Zero))
                {
                    idx[k] = i;
                    p[k] = dv[i];
                    if (n is not null)
                    {
                        n[k] = dn![i];
                    }
                    k++;
                }
            }
            return new SparseFrame(idx, p, n);
        }
    }
}
