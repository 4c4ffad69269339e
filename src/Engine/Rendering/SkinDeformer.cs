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
    private (SparseFrame Frame, float Scale)[] _active = [];
    private int _activeCount;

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
        PlanShapes();
        ComputeVertices(0, VertexCount);
        Publish();
    }

    /// <summary>The vertices of the prepared mesh (0 before anything was prepared).</summary>
    internal int VertexCount => Output?.Positions.Length ?? 0;

    /// <summary>
    /// The first step of <see cref="Compute"/>, cheap and on the calling thread: which blend-shape
    /// frames apply and by how much. The vertices are then computed by <see cref="ComputeVertices"/>
    /// over ranges, possibly on several threads at once, and the result published once all are done.
    /// </summary>
    internal void PlanShapes()
    {
        _ = _mesh ?? throw new InvalidOperationException("Nothing was prepared.");
        _activeCount = 0;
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
                Plan(shape.Frames[0], fw[0] != 0f ? w / fw[0] : 0f);
            }
            else if (w >= fw[last])
            {
                Plan(shape.Frames[last], w / fw[last]);
            }
            else
            {
                int j = 0;
                while (w > fw[j + 1])
                {
                    j++;
                }
                float t = (w - fw[j]) / (fw[j + 1] - fw[j]);
                Plan(shape.Frames[j], 1f - t);
                Plan(shape.Frames[j + 1], t);
            }
        }
    }

    /// <summary>
    /// The vertices from <paramref name="from"/> up to <paramref name="to"/>: their rest data plus
    /// the planned blend shapes, then skinned (or, without skinning, copied). Every vertex receives
    /// its shape deltas in the plan's order, so ranges give the vertices one whole pass gives.
    /// </summary>
    internal void ComputeVertices(int from, int to)
    {
        var mesh = _mesh ?? throw new InvalidOperationException("Nothing was prepared.");
        var output = Output!;
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(to, output.Positions.Length);
        BlendRange(mesh, from, to);
        if (_lastSkinning)
        {
            Skin(mesh, _lastSkin, output.Positions, output.Normals, from, to);
            return;
        }
        _blendedPositions.AsSpan(from, to - from).CopyTo(output.Positions.AsSpan(from));
        for (int v = from; v < to; v++)
        {
            output.Normals[v] = NormalizeOr(_blendedNormals[v]);
        }
    }

    /// <summary>The last step of <see cref="Compute"/>: the output's version moves, so devices upload it.</summary>
    internal void Publish()
    {
        Output!.Version++;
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
            // One spare element each, so a vertex can be read as four lanes.
            _blendedPositions = new Vector3[n + 1];
            _blendedNormals = new Vector3[n + 1];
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

    private void Plan(SparseFrame frame, float scale)
    {
        if (scale == 0f)
        {
            return;
        }
        if (_activeCount == _active.Length)
        {
            Array.Resize(ref _active, Math.Max(8, _active.Length * 2));
        }
        _active[_activeCount++] = (frame, scale);
    }

    private void BlendRange(Mesh mesh, int from, int to)
    {
        mesh.Vertices.AsSpan(from, to - from).CopyTo(_blendedPositions.AsSpan(from));
        _restNormals.AsSpan(from, to - from).CopyTo(_blendedNormals.AsSpan(from));
        for (int a = 0; a < _activeCount; a++)
        {
            var (frame, scale) = _active[a];
            Add(frame, scale, from, to);
        }
    }

    /// <summary>Adds a frame's deltas, scaled, to the vertices of the range (its indices ascend, so the range is one run of them).</summary>
    private void Add(SparseFrame frame, float scale, int from, int to)
    {
        // Indices were taken from the mesh's own vertex range when the frame was built.
        var idx = frame.Indices;
        int k = idx.AsSpan().BinarySearch(from);
        if (k < 0)
        {
            k = ~k;
        }
        ref var positions = ref MemoryMarshal.GetArrayDataReference(_blendedPositions);
        ref var dp = ref MemoryMarshal.GetArrayDataReference(frame.Positions);
        if (frame.Normals is { } normalDeltas)
        {
            ref var normals = ref MemoryMarshal.GetArrayDataReference(_blendedNormals);
            ref var dn = ref MemoryMarshal.GetArrayDataReference(normalDeltas);
            for (; k < idx.Length && idx[k] < to; k++)
            {
                int i = idx[k];
                Unsafe.Add(ref positions, i) += Unsafe.Add(ref dp, k) * scale;
                Unsafe.Add(ref normals, i) += Unsafe.Add(ref dn, k) * scale;
            }
            return;
        }
        for (; k < idx.Length && idx[k] < to; k++)
        {
            Unsafe.Add(ref positions, idx[k]) += Unsafe.Add(ref dp, k) * scale;
        }
    }

    /// <summary>
    /// Linear-blend skinning: per vertex the weighted sum of its position and normal transformed by
    /// each of its bones (the fourth column is not used), the normal normalised. The operations and
    /// their order are those of <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> and
    /// <see cref="Vector3.TransformNormal"/> summed influence by influence, so the vertices come out
    /// bit for bit as that textbook loop (<see cref="SkinPlain"/>) gives them and pictures do not move
    /// by a pixel; with AVX2 and FMA the position and the normal share one 8-lane register, so an
    /// influence costs one transform of both.
    /// </summary>
    private unsafe void Skin(Mesh mesh, Matrix4x4[] skin, Vector3[] positions, Vector3[] normals, int from, int to)
    {
        var starts = mesh.GetBoneWeightStarts();
        var influences = mesh.GetAllBoneWeights();
        int n = positions.Length;
        if (starts.Length < n + 1 || _blendedPositions.Length < n + 1 || _blendedNormals.Length < n + 1 || normals.Length < n)
        {
            throw new InvalidOperationException("The mesh's bone weights do not match its vertices.");
        }
        if (!Avx2.IsSupported || !Fma.IsSupported)
        {
            SkinPlain(starts, influences, skin, positions, normals, from, to);
            return;
        }
        uint boneCount = (uint)skin.Length;
        int total = influences.Length;
        fixed (Matrix4x4* skinBase = skin)
        fixed (BoneInfluence* influenceBase = influences)
        fixed (int* startBase = starts)
        fixed (Vector3* bp = _blendedPositions, bn = _blendedNormals, op = positions, on = normals)
        {
            var minusZero = Vector256.Create(-0f);
            for (int v = from; v < to; v++)
            {
                int begin = startBase[v], end = Math.Min(startBase[v + 1], total);
                if (begin >= end)
                {
                    op[v] = bp[v];
                    on[v] = NormalizeOr(bn[v]);
                    continue;
                }
                // Lower half the position, upper half the normal (the spare element covers the fourth lane of the last).
                var pn = Vector256.Create(Sse.LoadVector128((float*)(bp + v)), Sse.LoadVector128((float*)(bn + v)));
                var x = Avx.Permute(pn, 0b00_00_00_00);
                var y = Avx.Permute(pn, 0b01_01_01_01);
                var z = Avx.Permute(pn, 0b10_10_10_10);
                var sum = Vector256<float>.Zero;
                for (int k = begin; k < end; k++)
                {
                    // An influence is its bone index, then its weight.
                    var influence = influenceBase + k;
                    if ((uint)influence->BoneIndex >= boneCount)
                    {
                        continue;
                    }
                    float* m = (float*)(skinBase + influence->BoneIndex);
                    var r0 = Avx.BroadcastVector128ToVector256(m);
                    var r1 = Avx.BroadcastVector128ToVector256(m + 4);
                    var r2 = Avx.BroadcastVector128ToVector256(m + 8);
                    // Adding -0 leaves every value as it is (+0 and -0 included): the normal half gets no translation.
                    var r3 = Avx.Blend(Avx.BroadcastVector128ToVector256(m + 12), minusZero, 0b1111_0000);
                    var transformed = Avx.Add(Fma.MultiplyAdd(r2, z, Fma.MultiplyAdd(r1, y, Avx.Multiply(r0, x))), r3);
                    sum = Avx.Add(sum, Avx.Multiply(transformed, Avx.BroadcastScalarToVector256((float*)influence + 1)));
                }
                op[v] = sum.GetLower().AsVector3();
                on[v] = NormalizeOr(sum.GetUpper().AsVector3());
            }
        }
    }

    /// <summary>The textbook skinning loop, for processors without AVX2 and FMA; <see cref="Skin"/> matches it bit for bit.</summary>
    private void SkinPlain(ReadOnlySpan<int> starts, ReadOnlySpan<BoneInfluence> influences, Matrix4x4[] skin, Vector3[] positions, Vector3[] normals, int from, int to)
    {
        int boneCount = skin.Length;
        for (int v = from; v < to; v++)
        {
            var p = _blendedPositions[v];
            var n = _blendedNormals[v];
            int begin = starts[v], end = Math.Min(starts[v + 1], influences.Length);
            if (begin >= end)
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
