using System.Runtime.CompilerServices;

namespace OrvyAvatar.Gif;

/// <summary>
/// A growable byte buffer that one frame's bytes are assembled in before they go to the file, so
/// that frames can be coded on several threads and still be written in order. Kept and reused
/// across frames; it only grows.
/// </summary>
internal sealed class GifBuffer
{
    private byte[] m_Bytes;
    private int m_Length;

    public GifBuffer(int capacity) => m_Bytes = new byte[Math.Max(capacity, 16)];

    /// <summary>The bytes written since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> Written => m_Bytes.AsSpan(0, m_Length);

    public int Length => m_Length;

    /// <summary>How many bytes fit before it grows.</summary>
    public int Capacity => m_Bytes.Length;

    public void Clear() => m_Length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(int value)
    {
        if (m_Length == m_Bytes.Length)
            Grow(1);
        m_Bytes[m_Length++] = (byte)value;
    }

    public void WriteShort(int value)
    {
        WriteByte(value & 0xFF);
        WriteByte((value >> 8) & 0xFF);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (m_Length + bytes.Length > m_Bytes.Length)
            Grow(bytes.Length);
        bytes.CopyTo(m_Bytes.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    /// <summary>Makes room for <paramref name="count"/> more bytes and returns their span; <see cref="Advance"/> commits them.</summary>
    public Span<byte> GetSpan(int count)
    {
        if (m_Length + count > m_Bytes.Length)
            Grow(count);
        return m_Bytes.AsSpan(m_Length, count);
    }

    public void Advance(int count) => m_Length += count;

    private void Grow(int extra)
    {
        var size = Math.Max(m_Bytes.Length * 2, m_Length + extra);
        Array.Resize(ref m_Bytes, size);
    }
}
