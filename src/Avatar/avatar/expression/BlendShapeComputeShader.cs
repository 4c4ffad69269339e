using System.Numerics;
using Engine;

namespace OrvyAvatar;

/// <summary>
/// The blend-shape compute program of a template binder, run on the CPU because the OpenGL 3.3
/// device has no compute stage. It keeps the program's contract: buffers and integers bound by name
/// per kernel, dispatch in groups of <see cref="GroupSize"/> threads, and four kernels:
/// 2 copies the base "vertices"/"normals" into "tempResultVertices"/"tempResultNormals" for
/// "vertexCount" vertices; 0 and 1 add "weight" times one shape's sparse deltas (entries "offset"
/// to "offset" + "vertexIndexLength" - 1 of "vertexIndexs", "blendShapeVertices", "blendShapeNormals");
/// 3 writes the temporary positions and unit normals into "resultVertices"/"resultNormals", an
/// interleaved vertex stream of "vertexStride" words with the position in words 0–2 and the normal in 3–5.
/// </summary>
public sealed class BlendShapeComputeShader : DataAsset
{
    /// <summary>Threads per group.</summary>
    public const int GroupSize = 64;

    /// <summary>The number of kernels.</summary>
    public const int KernelCount = 4;

    private readonly Dictionary<string, BlendShapeComputeBuffer>[] _buffers = NewBindings();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>How many kernels were dispatched, by kernel index; for checks of the dispatch order.</summary>
    public int[] DispatchCounts { get; } = new int[KernelCount];

    /// <summary>A fresh program with no bindings, as each blend-shape applier takes its own.</summary>
    public BlendShapeComputeShader Copy() => new() { Name = Name };

    public void SetBuffer(int kernel, string name, BlendShapeComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffers[CheckKernel(kernel)][name] = buffer;
    }

    public void SetInt(string name, int value) => _ints[name] = value;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Runs <paramref name="kernel"/> over <paramref name="groups"/> × <see cref="GroupSize"/> thread ids; ids past the data do nothing.</summary>
    public void Dispatch(int kernel, int groups)
    {
        CheckKernel(kernel);
        DispatchCounts[kernel]++;
        int threads = groups * GroupSize;
        switch (kernel)
        {
            case 2:
                Prepare(threads);
                break;
            case 3:
                Write(threads);
                break;
            default:
                AddShape(kernel, threads);
                break;
        }
    }

    private void Prepare(int threads)
    {
        var b = _buffers[2];
        int count = Math.Min(threads, Int("vertexCount"));
        b["vertices"].Words[..(count * 3)].CopyTo(b["tempResultVertices"].Words);
        b["normals"].Words[..(count * 3)].CopyTo(b["tempResultNormals"].Words);
    }

    private void AddShape(int kernel, int threads)
    {
        var b = _buffers[kernel];
        var indices = b["vertexIndexs"];
        var deltas = b["blendShapeVertices"].Words;
        var normalDeltas = b["blendShapeNormals"].Words;
        var positions = b["tempResultVertices"].Words;
        var normals = b["tempResultNormals"].Words;
        float weight = _floats.GetValueOrDefault("weight");
        int offset = Int("offset");
        int length = Math.Min(threads, Int("vertexIndexLength"));
        for (int k = 0; k < length; k++)
        {
            int entry = offset + k;
            int v = indices.GetInt(entry) * 3;
            for (int axis = 0; axis < 3; axis++)
            {
                positions[v + axis] += weight * deltas[entry * 3 + axis];
                normals[v + axis] += weight * normalDeltas[entry * 3 + axis];
            }
        }
    }

    private void Write(int threads)
    {
        var b = _buffers[3];
        var positions = b["tempResultVertices"].Words;
        var normals = b["tempResultNormals"].Words;
        var resultPositions = b["resultVertices"].Words;
        var resultNormals = b["resultNormals"].Words;
        int stride = Int("vertexStride");
        int count = Math.Min(threads, Int("vertexCount"));
        for (int v = 0; v < count; v++)
        {
            var n = new Vector3(normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]);
            float length = n.Length();
            n = length > 1e-12f ? n / length : Vector3.UnitY;
            int at = v * stride;
            resultPositions[at] = positions[v * 3];
            resultPositions[at + 1] = positions[v * 3 + 1];
            resultPositions[at + 2] = positions[v * 3 + 2];
            resultNormals[at + 3] = n.X;
            resultNormals[at + 4] = n.Y;
            resultNormals[at + 5] = n.Z;
        }
    }

    // Like a device program, an integer never set reads as 0.
    private int Int(string name) => _ints.GetValueOrDefault(name);

    private static int CheckKernel(int kernel) =>
        (uint)kernel < KernelCount ? kernel : throw new ArgumentOutOfRangeException(nameof(kernel), kernel, "the program has kernels 0 to 3");

    private static Dictionary<string, BlendShapeComputeBuffer>[] NewBindings()
    {
        var bindings = new Dictionary<string, BlendShapeComputeBuffer>[KernelCount];
        for (int k = 0; k < KernelCount; k++)
        {
            bindings[k] = new Dictionary<string, BlendShapeComputeBuffer>(StringComparer.Ordinal);
        }

        return bindings;
    }
}
