namespace OrvyAvatar;

/// <summary>
/// A device buffer as the blend-shape kernels see it: a fixed number of elements of a fixed byte
/// stride, stored as 4-byte words (floats, or integers reinterpreted). Released buffers refuse access.
/// </summary>
public sealed class BlendShapeComputeBuffer
{
    private float[]? _words;

    /// <summary>A zeroed buffer of <paramref name="count"/> elements of <paramref name="stride"/> bytes (a multiple of 4).</summary>
    public BlendShapeComputeBuffer(int count, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (stride <= 0 || stride % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(stride), stride, "the stride is a positive multiple of 4 bytes");
        }

        Count = count;
        Stride = stride;
        _words = new float[count * (stride / 4)];
    }

    public int Count { get; }

    /// <summary>Bytes per element.</summary>
    public int Stride { get; }

    /// <summary>Whether <see cref="Release"/> has run.</summary>
    public bool IsReleased => _words is null;

    /// <summary>The buffer's words; the kernels read and write them directly.</summary>
    public Span<float> Words => _words ?? throw new ObjectDisposedException(nameof(BlendShapeComputeBuffer));

    /// <summary>Copies three-float elements in from the start of the buffer.</summary>
    public void SetData(ReadOnlySpan<System.Numerics.Vector3> data) =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<System.Numerics.Vector3, float>(data).CopyTo(Words);

    /// <summary>Copies integer elements in from the start of the buffer, bit for bit.</summary>
    public void SetData(ReadOnlySpan<int> data) =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<int, float>(data).CopyTo(Words);

    /// <summary>The word at <paramref name="index"/> read as an integer.</summary>
    public int GetInt(int index) => BitConverter.SingleToInt32Bits(Words[index]);

    /// <summary>Frees the storage; later access throws.</summary>
    public void Release() => _words = null;
}
