using System.Runtime.CompilerServices;

namespace OrvyAvatar.Gif;

/// <summary>
/// The palette's learning sample read in place from the frames: it stands for a zero-filled
/// buffer of <c>slots</c> frame-sized slots of R, G, B bytes, slot k holding frame k x interval
/// with its rows from the bottom up, and the slots no frame reaches left zero. Reading in place
/// gives the learning the very bytes such a buffer would hold without copying the frames.
/// </summary>
internal sealed class FrameSample
{
    private readonly byte[]?[] m_Slots;
    private readonly int m_Width;
    private readonly int m_Height;
    private readonly int m_SlotPixels;

    /// <summary>Describes the sample of <paramref name="frames"/> taking one frame in <paramref name="interval"/>.</summary>
    public FrameSample(IReadOnlyList<GifFrame> frames, int interval)
    {
        var first = frames[0];
        m_Width = first.Width;
        m_Height = first.Height;
        m_SlotPixels = m_Width * m_Height;
        var slots = frames.Count / interval + 1;
        var length = (long)m_SlotPixels * slots * 3;
        if (length > Array.MaxLength)
            throw new ArgumentException("The frames are too many or too large for one colour sample.", nameof(frames));
        Length = (int)length;
        m_Slots = new byte[]?[slots];
        for (var i = 0; i * interval < frames.Count; i++)
        {
            var frame = frames[i * interval];
            GifEncoder.CheckFrame(frame, m_Width, m_Height, nameof(frames));
            m_Slots[i] = frame.Data;
        }
    }

    /// <summary>Byte length of the buffer the sample stands for.</summary>
    public int Length { get; }

    /// <summary>The buffer the sample stands for, filled.</summary>
    public byte[] ToArray()
    {
        var buffer = new byte[Length];
        for (var pos = 0; pos < Length; pos += 3)
        {
            Fetch(pos, out var c0, out var c1, out var c2);
            buffer[pos] = (byte)c0;
            buffer[pos + 1] = (byte)c1;
            buffer[pos + 2] = (byte)c2;
        }
        return buffer;
    }

    /// <summary>The three bytes at <paramref name="pos"/>, a multiple of 3 below <see cref="Length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Fetch(int pos, out int c0, out int c1, out int c2)
    {
        var pixel = pos / 3;
        var slot = pixel / m_SlotPixels;
        var data = m_Slots[slot];
        if (data is null)
        {
            c0 = c1 = c2 = 0;
            return;
        }
        var within = pixel - slot * m_SlotPixels;
        var rowFromBottom = within / m_Width;
        var x = within - rowFromBottom * m_Width;
        var offset = ((m_Height - 1 - rowFromBottom) * m_Width + x) * 4;
        c0 = data[offset];
        c1 = data[offset + 1];
        c2 = data[offset + 2];
    }
}
