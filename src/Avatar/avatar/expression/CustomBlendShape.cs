using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Writes a binder's per-shape weights (0..1) to its mesh: through the renderer's blend-shape
/// weights (CPU path), or through the blend-shape program over sparse per-shape deltas into the
/// mesh's vertex stream (GPU path, only when a program was given). One per binder rebuild.
/// </summary>
public sealed class CustomBlendShape
{
    public static readonly string TAG = "CustomBlendShape";

    /// <summary>Deltas at or below this magnitude in every component leave a vertex out of a shape's sparse list.</summary>
    public static readonly float DIFF = 1e-4f;

    // Positions and normals, three floats each; the position sits at the start of a vertex.
    private const int VertexStreamStride = 24;
    private const int PositionOffset = 0;

    private Dictionary<int, int>? _blendShapeIndex2AIIndex;
    private SkinnedMeshRenderer? _skinnedMesh;
    private readonly int _blendShapeCount;
    private Mesh? _originMesh;
    private BlendShapeComputeShader? _blendShapeShader;
    private BlendShapeComputeBuffer? _verticesBuffer;
    private BlendShapeComputeBuffer? _tempResultVerticesBuffer;
    private BlendShapeComputeBuffer? _tempResultNormalsBuffer;
    private BlendShapeComputeBuffer? _normalsBuffer;
    private BlendShapeComputeBuffer? _blendShapeVerticesArray;
    private BlendShapeComputeBuffer? _blendShapeNormalsArray;
    private int[] _indexsLength = [];
    private BlendShapeComputeBuffer? _blendShapeIndexsArray;
    private BlendShapeComputeBuffer? _gpuVertexBuffer;
    private int _gpuVertexStrde;
    private int _gpuVertexOffset;
    private readonly bool _useGpu;

    /// <summary>An applier for <paramref name="skinnedMesh"/>; with a program, the GPU data is prepared at once.</summary>
    public CustomBlendShape(SkinnedMeshRenderer? skinnedMesh, BlendShapeComputeShader? blendShapeShader, Dictionary<int, int>? blendShapeIndex2AIIndex)
    {
        _skinnedMesh = skinnedMesh;
        _blendShapeIndex2AIIndex = blendShapeIndex2AIIndex;
        _blendShapeShader = blendShapeShader;
        _originMesh = skinnedMesh.IsAlive() ? skinnedMesh!.SharedMesh : null;
        _blendShapeCount = skinnedMesh.IsAlive() ? skinnedMesh!.BlendShapeCount : 0;
        _useGpu = blendShapeShader is not null;
        if (_useGpu && _originMesh.IsAlive())
        {
            blendShapeGPUDataInit(_originMesh!);
        }

        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "_gpuVertexStrde:" + _gpuVertexStrde.ToString(CultureInfo.InvariantCulture) + " _gpuVertexOffset:" + _gpuVertexOffset.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Whether this applier was given a program.</summary>
    public bool UseGpu => _useGpu;

    /// <summary>The mesh's vertex stream the GPU path writes (positions in words 0–2, normals in 3–5 of each vertex); null on the CPU path.</summary>
    public BlendShapeComputeBuffer? GpuVertexBuffer => _gpuVertexBuffer;

    /// <summary>Bytes per vertex in <see cref="GpuVertexBuffer"/>.</summary>
    public int GpuVertexStride => _gpuVertexStrde;

    /// <summary>The number of sparse entries of each shape.</summary>
    public ReadOnlySpan<int> IndexLengths => _indexsLength;

    /// <summary>CPU path: sets the renderer's weight of every shape to weights × 100.</summary>
    public void updateCustomBlendShapeOriginal(float[] weights)
    {
        var renderer = _skinnedMesh;
        if (!renderer.IsAlive())
        {
            return;
        }

        int count = Math.Min(Math.Min(_blendShapeCount, weights.Length), renderer!.BlendShapeCount);
        for (int i = 0; i < count; i++)
        {
            renderer.SetBlendShapeWeight(i, weights[i] * 100f);
        }
    }

    /// <summary>GPU path: base copy, one dispatch per shape with deltas and a weight of at least 0.005, then the write-back.</summary>
    public void updateCustomBlendShapeByGPU(float[] weights)
    {
        var shader = _blendShapeShader;
        if (shader is null || _gpuVertexBuffer is null || _originMesh is null)
        {
            return;
        }

        int groups = _originMesh.VertexCount / BlendShapeComputeShader.GroupSize + 1;
        shader.Dispatch(2, groups);
        if (_blendShapeIndexsArray is not null)
        {
            int offset = 0;
            int shapes = Math.Min(_indexsLength.Length, weights.Length);
            for (int s = 0; s < shapes; s++)
            {
                int length = _indexsLength[s];
                if (length > 0 && !((double)weights[s] < 0.005))
                {
                    int kernel = checkKernalIndex(s);
                    shader.SetFloat("weight", weights[s]);
                    shader.SetInt("blendShapeIndex", s);
                    shader.SetInt("vertexIndexLength", length);
                    shader.SetInt("offset", offset);
                    shader.Dispatch(kernel, length / BlendShapeComputeShader.GroupSize + 1);
                }

                offset += length;
            }
        }

        shader.Dispatch(3, groups);
    }

    /// <summary>Kernel 1 at the LOW level and for brow-down and blink shapes, else kernel 0.</summary>
    public int checkKernalIndex(int blendShapeIndex)
    {
        if (GraphicLevelManager.getInstance().getLevel() == GraphicLevel.LOW)
        {
            return 1;
        }

        if (_blendShapeIndex2AIIndex is null || !_blendShapeIndex2AIIndex.TryGetValue(blendShapeIndex, out int channel))
        {
            return 0;
        }

        return channel is 0 or 1 or 8 or 9 ? 1 : 0;
    }

    /// <summary>Releases the GPU buffers and forgets the mesh and the renderer.</summary>
    public void destory()
    {
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "CustomBlendShape destory begin:" + (_useGpu ? "True" : "False"));
        }

        if (_useGpu)
        {
            if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
            {
                PvLog.d(TAG, "CustomBlendShape destory enter");
            }

            Release(ref _blendShapeIndexsArray);
            Release(ref _blendShapeVerticesArray);
            Release(ref _blendShapeNormalsArray);
            Release(ref _gpuVertexBuffer);
            Release(ref _verticesBuffer);
            Release(ref _normalsBuffer);
            Release(ref _tempResultVerticesBuffer);
            Release(ref _tempResultNormalsBuffer);
            _blendShapeShader = null;
        }

        _originMesh = null;
        _skinnedMesh = null;
        _blendShapeIndex2AIIndex = null;
    }

    private void blendShapeGPUDataInit(Mesh mesh)
    {
        var shader = _blendShapeShader!;
        int n = mesh.VertexCount;
        var normals = mesh.Normals.Length == n ? mesh.Normals : new Vector3[n];
        _gpuVertexBuffer = new BlendShapeComputeBuffer(n, VertexStreamStride);
        _gpuVertexStrde = VertexStreamStride;
        _gpuVertexOffset = PositionOffset;
        var stream = _gpuVertexBuffer.Words;
        for (int v = 0; v < n; v++)
        {
            int at = v * (VertexStreamStride / 4);
            stream[at] = mesh.Vertices[v].X;
            stream[at + 1] = mesh.Vertices[v].Y;
            stream[at + 2] = mesh.Vertices[v].Z;
            stream[at + 3] = normals[v].X;
            stream[at + 4] = normals[v].Y;
            stream[at + 5] = normals[v].Z;
        }

        _verticesBuffer = Upload(mesh.Vertices);
        _tempResultVerticesBuffer = Upload(mesh.Vertices);
        _normalsBuffer = Upload(normals);
        _tempResultNormalsBuffer = Upload(normals);
        for (int kernel = 0; kernel < BlendShapeComputeShader.KernelCount; kernel++)
        {
            shader.SetBuffer(kernel, "vertices", _verticesBuffer);
            shader.SetBuffer(kernel, "tempResultVertices", _tempResultVerticesBuffer);
            shader.SetBuffer(kernel, "normals", _normalsBuffer);
            shader.SetBuffer(kernel, "tempResultNormals", _tempResultNormalsBuffer);
            shader.SetBuffer(kernel, "resultVertices", _gpuVertexBuffer);
            shader.SetBuffer(kernel, "resultNormals", _gpuVertexBuffer);
        }

        shader.SetInt("vertexCount", n);
        // Set before the sparse lists: a mesh whose shapes move nothing still gets its write-back,
        // and a zero stride would pile every vertex onto the first.
        shader.SetInt("vertexStride", _gpuVertexStrde / 4);
        initBlendShapeIndexs(mesh);
    }

    private void initBlendShapeIndexs(Mesh mesh)
    {
        var shader = _blendShapeShader!;
        int shapes = mesh.BlendShapeCount;
        _indexsLength = new int[shapes];
        var indices = new List<int>();
        var deltas = new List<Vector3>();
        var normalDeltas = new List<Vector3>();
        var tangentDeltas = new List<Vector3>();
        for (int s = 0; s < shapes; s++)
        {
            if (mesh.GetBlendShapeFrameCount(s) == 0)
            {
                continue;
            }

            var frame = mesh.GetBlendShapeFrame(s, 0);
            for (int v = 0; v < frame.DeltaVertices.Length; v++)
            {
                var dv = frame.DeltaVertices[v];
                var dn = frame.DeltaNormals is { } fn && v < fn.Length ? fn[v] : Vector3.Zero;
                if (!Exceeds(dv) && !Exceeds(dn))
                {
                    continue;
                }

                indices.Add(v);
                deltas.Add(dv);
                normalDeltas.Add(dn);
                tangentDeltas.Add(frame.DeltaTangents is { } ft && v < ft.Length ? ft[v] : Vector3.Zero);
                _indexsLength[s]++;
            }
        }

        if (indices.Count == 0)
        {
            return;
        }

        _blendShapeIndexsArray = new BlendShapeComputeBuffer(indices.Count, 4);
        _blendShapeIndexsArray.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
        _blendShapeVerticesArray = Upload(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deltas));
        _blendShapeNormalsArray = Upload(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normalDeltas));
        for (int kernel = 0; kernel < BlendShapeComputeShader.KernelCount; kernel++)
        {
            shader.SetBuffer(kernel, "vertexIndexs", _blendShapeIndexsArray);
            shader.SetBuffer(kernel, "blendShapeVertices", _blendShapeVerticesArray);
            shader.SetBuffer(kernel, "blendShapeNormals", _blendShapeNormalsArray);
        }
    }

    private static bool Exceeds(Vector3 d) => MathF.Abs(d.X) > DIFF || MathF.Abs(d.Y) > DIFF || MathF.Abs(d.Z) > DIFF;

    private static BlendShapeComputeBuffer Upload(ReadOnlySpan<Vector3> data)
    {
        var buffer = new BlendShapeComputeBuffer(data.Length, 12);
        buffer.SetData(data);
        return buffer;
    }

    private static void Release(ref BlendShapeComputeBuffer? buffer)
    {
        buffer?.Release();
        buffer = null;
    }
}
