using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
        if (!Prepare(mesh, weights, skin, skinning))
        {
            return false;
        }
        Compute();
        return true;
    }

    /// <summary>
    /// The first half of <see cref="Deform"/>, on the main thread: takes the inputs and answers
    /// whether anything changed, in which case <see cref="Compute"/> must follow before the output
    /// is read. Buffers for a new mesh are made here, so <see cref="Compute"/> allocates nothing.
    /// </summary>
    public bool Prepare(Mesh mesh, ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> skin, bool skinning)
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
        return changed;
    }

    /// <summary>
    /// The second half of <see cref="Deform"/>: recomputes the output from what <see cref="Prepare"/>
    /// took. It touches only this deformer's buffers and reads the mesh, so deformers of different
    /// renderers may compute on different threads at once (the mesh must not change meanwhile).
    /// </summary>
    public void Compute()
    {
        var mesh = _mesh ?? throw new InvalidOperationException("Nothing was prepared.");
        var output = Output!;
        ApplyBlendShapes(mesh);
        if (_lastSkinning)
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
        // Indices were taken from the mesh's own vertex range when the frame was built.
        var idx = frame.Indices;
        ref var positions = ref MemoryMarshal.GetArrayDataReference(_blendedPositions);
        ref var dp = ref MemoryMarshal.GetArrayDataReference(frame.Positions);
        if (frame.Normals is { } normalDeltas)
        {
            ref var normals = ref MemoryMarshal.GetArrayDataReference(_blendedNormals);
            ref var dn = ref MemoryMarshal.GetArrayDataReference(normalDeltas);
            for (int k = 0; k < idx.Length; k++)
            {
                int i = idx[k];
                Unsafe.Add(ref positions, i) += Unsafe.Add(ref dp, k) * scale;
                Unsafe.Add(ref normals, i) += Unsafe.Add(ref dn, k) * scale;
            }
            return;
        }
        for (int k = 0; k < idx.Length; k++)
        {
            Unsafe.Add(ref positions, idx[k]) += Unsafe.Add(ref dp, k) * scale;
        }
    }

    /// <summary>
    /// Linear-blend skinning: per vertex the weighted sum of its bones' matrices, then one transform
    /// of the position and one of the normal by that sum (the fourth column is not used), the normal
    /// normalised. Matrices are summed as two 8-lane halves (rows 1–2, rows 3–4).
    /// </summary>
    private void Skin(Mesh mesh, Matrix4x4[] skin, Vector3[] positions, Vector3[] normals)
    {
        var starts = mesh.GetBoneWeightStarts();
        var influences = mesh.GetAllBoneWeights();
        if (starts.Length < positions.Length + 1 || _blendedPositions.Length < positions.Length || normals.Length < positions.Length)
        {
            throw new InvalidOperationException("The mesh's bone weights do not match its vertices.");
        }
        ref var skin0 = ref MemoryMarshal.GetArrayDataReference(skin);
        ref var influence0 = ref MemoryMarshal.GetReference(influences);
        ref var start0 = ref MemoryMarshal.GetReference(starts);
        ref float bp = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetArrayDataReference(_blendedPositions));
        ref float bn = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetArrayDataReference(_blendedNormals));
        ref var op = ref MemoryMarshal.GetArrayDataReference(positions);
        ref var on = ref MemoryMarshal.GetArrayDataReference(normals);
        uint boneCount = (uint)skin.Length;
        int total = influences.Length;
        var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        for (int v = 0; v < positions.Length; v++)
        {
            int begin = Unsafe.Add(ref start0, v), end = Math.Min(Unsafe.Add(ref start0, v + 1), total);
            var upper = Vector256<float>.Zero;
            var lower = Vector256<float>.Zero;
            for (int k = begin; k < end; k++)
            {
                var influence = Unsafe.Add(ref influence0, k);
                if ((uint)influence.BoneIndex >= boneCount)
                {
                    continue;
                }
                ref float m = ref Unsafe.As<Matrix4x4, float>(ref Unsafe.Add(ref skin0, influence.BoneIndex));
                var w = Vector256.Create(influence.Weight);
                upper = MultiplyAdd(Vector256.LoadUnsafe(ref m), w, upper);
                lower = MultiplyAdd(Vector256.LoadUnsafe(ref m, 8), w, lower);
            }
            int f = v * 3;
            if (begin >= end)
            {
                Unsafe.Add(ref op, v) = new Vector3(Unsafe.Add(ref bp, f), Unsafe.Add(ref bp, f + 1), Unsafe.Add(ref bp, f + 2));
                Unsafe.Add(ref on, v) = NormalizeOr(new Vector3(Unsafe.Add(ref bn, f), Unsafe.Add(ref bn, f + 1), Unsafe.Add(ref bn, f + 2)));
                continue;
            }
            var r0 = upper.GetLower();
            var r1 = upper.GetUpper();
            var r2 = lower.GetLower();
            var r3 = lower.GetUpper();
            var p = MultiplyAdd(r2, Vector128.Create(Unsafe.Add(ref bp, f + 2)),
                MultiplyAdd(r1, Vector128.Create(Unsafe.Add(ref bp, f + 1)),
                    MultiplyAdd(r0, Vector128.Create(Unsafe.Add(ref bp, f)), r3)));
            var n = MultiplyAdd(r2, Vector128.Create(Unsafe.Add(ref bn, f + 2)),
                MultiplyAdd(r1, Vector128.Create(Unsafe.Add(ref bn, f + 1)),
                    r0 * Vector128.Create(Unsafe.Add(ref bn, f)))) & xyz;
            Unsafe.Add(ref op, v) = p.AsVector3();
            float l = Vector128.Dot(n, n);
            Unsafe.Add(ref on, v) = l > 1e-20f ? (n / Vector128.Create(MathF.Sqrt(l))).AsVector3() : Vector3.UnitY;
        }
    }

    private static Vector256<float> MultiplyAdd(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;

    private static Vector128<float> MultiplyAdd(Vector128<float> a, Vector128<float> b, Vector128<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;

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
