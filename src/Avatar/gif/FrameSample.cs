using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace OrvyAvatar.Gif;

/// <summary>
/// The palette's learning sample read in place from the frames: it stands for a zero-filled
/// buffer of <c>slots</c> frame-sized slots of R, G, B bytes, slot k holding frame k x interval
/// with its rows from the bottom up, and the slots no frame reaches left zero. Reading in place
/// gives the learning the very bytes such a buffer would hold without copying the frames. It reads
/// the frames through their addresses, pinning those over arrays, until it is disposed; the frames
/// must not be let go before that.
/// </summary>
internal sealed unsafe class FrameSample : IDisposable
{
    private readonly GifFrame?[] m_Frames;
    private readonly byte*[] m_Slots;
    private readonly List<GCHandle> m_Pins = [];
    private readonly int m_Width;
    private readonly int m_Height;
    private readonly int m_SlotPixels;

    // Reciprocals for exact division of non-negative 32-bit numbers by a multiply (ceil(2^64 / d)).
    private readonly ulong m_SlotPixelsReciprocal;
    private readonly ulong m_WidthReciprocal;

    /// <summary>Describes the sample of <paramref name="frames"/> taking one frame in <paramref name="interval"/>.</summary>
    public FrameSample(IReadOnlyList<GifFrame> frames, int interval)
    {
        var first = frames[0];
        m_Width = first.Width;
        m_Height = first.Height;
        m_SlotPixels = m_Width * m_Height;
        m_SlotPixelsReciprocal = ulong.MaxValue / (ulong)m_SlotPixels + 1;
        m_WidthReciprocal = ulong.MaxValue / (ulong)m_Width + 1;
        var slots = frames.Count / interval + 1;
        var length = (long)m_SlotPixels * slots * 3;
        if (length > Array.MaxLength)
            throw new ArgumentException("The frames are too many or too large for one colour sample.", nameof(frames));
        Length = (int)length;
        m_Frames = new GifFrame?[slots];
        m_Slots = new byte*[slots];
        try
        {
            for (var i = 0; i * interval < frames.Count; i++)
            {
                var frame = frames[i * interval];
                GifEncoder.CheckFrame(frame, m_Width, m_Height, nameof(frames));
                m_Frames[i] = frame;
                m_Slots[i] = Address(frame);
            }
        }
        catch
        {
            Dispose();
            throw;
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
        var data = Locate(pos, out var offset);
        if (data == null)
        {
            c0 = c1 = c2 = 0;
            return;
        }
        c0 = data[offset];
        c1 = data[offset + 1];
        c2 = data[offset + 2];
    }

    /// <summary>Asks the processor to start loading the pixel at <paramref name="pos"/>; a hint with no effect on results.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Prefetch(int pos)
    {
        if (!Sse.IsSupported)
            return;
        var data = Locate(pos, out var offset);
        if (data != null)
            Sse.Prefetch0(data + offset);
    }

    /// <summary>Lets the frames go: unpins those over arrays; the sample reads as zeros afterwards.</summary>
    public void Dispose()
    {
        Array.Clear(m_Slots);
        Array.Clear(m_Frames);
        foreach (var pin in m_Pins)
            pin.Free();
        m_Pins.Clear();
    }

    private byte* Address(GifFrame frame)
    {
        if (frame.Memory is { } memory)
            return memory.Pointer;
        // A frame over an array, which CheckFrame has seen holding every pixel.
        var pin = GCHandle.Alloc(frame.Array!, GCHandleType.Pinned);
        m_Pins.Add(pin);
        return (byte*)pin.AddrOfPinnedObject();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte* Locate(int pos, out int offset)
    {
        var pixel = (uint)pos / 3;
        var slot = (int)Math.BigMul(m_SlotPixelsReciprocal, pixel, out _);
        var within = (uint)(pixel - slot * m_SlotPixels);
        var rowFromBottom = (int)Math.BigMul(m_WidthReciprocal, within, out _);
        var x = (int)within - rowFromBottom * m_Width;
        offset = ((m_Height - 1 - rowFromBottom) * m_Width + x) * 4;
        return m_Slots[slot];
    }
}
