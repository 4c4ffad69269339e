/*
 * Parses a GIF byte array into its screen settings, palettes, loop count and frames, and throws
 * InvalidDataException on malformed data. Decode walks the blocks with a Reader that moves
 * strictly forward, joins image data through ReadSubBlocks and expands it with DecodeLzw. A
 * control extension is held until the next image, which takes over its settings. The result keeps
 * palette indices in the order they are stored: an interlaced frame is flagged, but its rows are
 * not rearranged.
 */
using System.Text;

namespace Avatar.Tests.Gif;

/// <summary>One image of a decoded file, with the control extension that preceded it.</summary>
internal sealed class DecodedFrame
{
    public int Left, Top, Width, Height;
    public int Delay;
    public int Disposal;
    /// <summary>
    /// Null when the control extension's transparency flag is clear or no such extension came
    /// before the image, so index 0 stays distinct from no transparency.
    /// </summary>
    public int? TransparentIndex;
    public bool Interlaced;
    public byte[]? LocalPalette;
    public int MinCodeSize;
    public int ClearCodes;
    public byte[] Indices = [];
}

/// <summary>A decoded GIF file: screen, tables, loop count and frames, as the bytes say.</summary>
internal sealed class DecodedGif
{
    public string Version = "";
    public int Width, Height;
    public byte[]? GlobalPalette;
    public int BackgroundIndex;
    public int AspectRatio;
    /// <summary>
    /// Stays null when the file has no loop extension, which differs from a stored count of 0.
    /// </summary>
    public int? LoopCount;
    public List<DecodedFrame> Frames = [];
}

/// <summary>
/// A small GIF89a reader written from the file format alone, strict about everything the
/// encoder must get right: block framing, sub-block lengths, code widths, clear and end codes,
/// and that each image's data decodes to exactly width x height indices.
/// </summary>
internal static class GifDecoder
{
    public static DecodedGif Decode(byte[] bytes)
    {
        var r = new Reader(bytes);
        var gif = new DecodedGif { Version = Encoding.ASCII.GetString(r.Take(6)) };
        if (gif.Version is not ("GIF89a" or "GIF87a"))
            throw new InvalidDataException("not a GIF");
        gif.Width = r.U16();
        gif.Height = r.U16();
        var packed = r.U8();
        gif.BackgroundIndex = r.U8();
        gif.AspectRatio = r.U8();
        // The low three bits n give 2^(n + 1) colours of three bytes each: n = 7 gives 3 << 8 =
        // 768 bytes, n = 0 gives 6.
        if ((packed & 0x80) != 0)
            gif.GlobalPalette = r.Take(3 << ((packed & 7) + 1));

        DecodedFrame? pending = null;
        while (true)
        {
            var block = r.U8();
            switch (block)
            {
                case 0x3B:
                    // The trailer must be the file's last byte, so leftover data fails here.
                    if (r.Position != bytes.Length)
                        throw new InvalidDataException("bytes after the trailer");
                    return gif;
                case 0x21:
                    var label = r.U8();
                    if (label == 0xF9)
                    {
                        if (r.U8() != 4)
                            throw new InvalidDataException("control extension size");
                        var flags = r.U8();
                        pending = new DecodedFrame { Disposal = (flags >> 2) & 7, Delay = r.U16() };
                        // The index byte is present even when the flag is clear, so it is read
                        // regardless to keep the reader aligned with the terminator.
                        var transparent = r.U8();
                        if ((flags & 1) != 0)
                            pending.TransparentIndex = transparent;
                        if (r.U8() != 0)
                            throw new InvalidDataException("control extension terminator");
                    }
                    else if (label == 0xFF)
                    {
                        var size = r.U8();
                        var id = Encoding.ASCII.GetString(r.Take(size));
                        var data = ReadSubBlocks(r, out _);
                        // The loop count is stored low byte first: the bytes 1, 5, 0 give 5. Other
                        // application data is read past and ignored.
                        if (id == "NETSCAPE2.0" && data.Length == 3 && data[0] == 1)
                            gif.LoopCount = data[1] | (data[2] << 8);
                    }
                    else
                    {
                        ReadSubBlocks(r, out _);
                    }
                    break;
                case 0x2C:
                    var frame = pending ?? new DecodedFrame();
                    // Resetting pending keeps one image's delay, disposal and transparency from
                    // leaking into the next image.
                    pending = null;
                    frame.Left = r.U16();
                    frame.Top = r.U16();
                    frame.Width = r.U16();
                    frame.Height = r.U16();
                    var fp = r.U8();
                    frame.Interlaced = (fp & 0x40) != 0;
                    if ((fp & 0x80) != 0)
                        frame.LocalPalette = r.Take(3 << ((fp & 7) + 1));
                    frame.MinCodeSize = r.U8();
                    var lzw = ReadSubBlocks(r, out _);
                    frame.Indices = DecodeLzw(lzw, frame.MinCodeSize, frame.Width * frame.Height, out frame.ClearCodes);
                    gif.Frames.Add(frame);
                    break;
                default:
                    // The block byte has already been consumed, so its own offset is one less than
                    // the position.
                    throw new InvalidDataException($"unknown block 0x{block:X2} at {r.Position - 1}");
            }
        }
    }

    /// <summary>Joins a run of sub-blocks up to its zero-length terminator.</summary>
    public static byte[] ReadSubBlocks(Reader r, out int blockCount)
    {
        var data = new List<byte>();
        // Counts data blocks only; the zero-length terminator isn't included.
        blockCount = 0;
        while (true)
        {
            var n = r.U8();
            if (n == 0)
                return [.. data];
            data.AddRange(r.Take(n));
            blockCount++;
        }
    }

    /// <summary>
    /// Decodes GIF LZW data: codes LSB first, width from minCodeSize + 1 up to 12, growing when the
    /// next free code reaches the width's limit, a clear code resetting the table. Fails unless the
    /// data ends with the end code after exactly <paramref name="expected"/> indices.
    /// </summary>
    public static byte[] DecodeLzw(byte[] data, int minCodeSize, int expected, out int clearCodes)
    {
        if (minCodeSize is < 2 or > 8)
            throw new InvalidDataException("minimum code size");
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        // The tables hold 4096 entries because codes are at most 12 bits wide. An entry is its
        // last index plus a link to the shorter string before it, and a link of -1 ends the chain.
        var prefix = new int[4096];
        var suffix = new byte[4096];
        var length = new int[4096];
        for (var i = 0; i < clear; i++)
        {
            suffix[i] = (byte)i;
            length[i] = 1;
            prefix[i] = -1;
        }
        var output = new byte[expected];
        var outPos = 0;
        var width = minCodeSize + 1;
        // The two codes after the roots are clear and end, so the first free one is clear + 2. For
        // a minimum code size of 2 that means clear 4, end 5, next 6 and codes 3 bits wide.
        var next = clear + 2;
        var previous = -1;
        long bitPos = 0;
        clearCodes = 0;
        var totalBits = (long)data.Length * 8;
        while (true)
        {
            if (bitPos + width > totalBits)
                throw new InvalidDataException("data ends without an end code");
            var code = 0;
            // Bits are taken from the low end of each byte and fill the code from its low end, so
            // a code may span bytes.
            for (var b = 0; b < width; b++, bitPos++)
                code |= ((data[bitPos >> 3] >> (int)(bitPos & 7)) & 1) << b;

            if (code == clear)
            {
                clearCodes++;
                width = minCodeSize + 1;
                next = clear + 2;
                previous = -1;
                continue;
            }
            if (code == end)
            {
                if (outPos != expected)
                    throw new InvalidDataException($"decoded {outPos} indices, expected {expected}");
                // A partly used byte counts as read: 17 bits take (17 + 7) / 8 = 3 bytes. Only
                // whole bytes after that are rejected.
                if (data.Length - (bitPos + 7) / 8 != 0)
                    throw new InvalidDataException("bytes after the end code");
                return output;
            }
            if (previous < 0 && clearCodes == 0)
                throw new InvalidDataException("data does not start with a clear code");

            byte first;
            // Accepts roots and filled entries. Right after a clear code next is clear + 2, so
            // just the roots pass.
            if (code < next && (code < clear || code > end))
            {
                first = Emit(code);
            }
            else if (code == next && previous >= 0)
            {
                var start = outPos;
                var f = Emit(previous);
                Put(f);
                first = output[start];
            }
            else
            {
                throw new InvalidDataException($"code {code} not in the table (next {next})");
            }

            // The first code after a clear has no predecessor and adds no entry. A full table also
            // stops growing, and decoding goes on with the existing entries until a clear code.
            if (previous >= 0 && next < 4096)
            {
                prefix[next] = previous;
                suffix[next] = first;
                length[next] = length[previous] + 1;
                next++;
                // Starting at 3 bits, adding entry 7 makes next 8, so the following code is read
                // with 4 bits. Growing one entry earlier or later would misread everything after
                // it.
                if (next == 1 << width && width < 12)
                    width++;
            }
            previous = code;
        }

        // Writes the string for a code and returns its first index. The chain runs from the last
        // index to the first, so the slots are filled backwards: a string of 3 at position 5 fills
        // 7, 6 and 5. The length check comes first, so nothing is written past the image.
        byte Emit(int c)
        {
            var n = length[c];
            if (outPos + n > expected)
                throw new InvalidDataException("more indices than the image holds");
            var at = outPos + n - 1;
            while (c >= 0)
            {
                output[at--] = suffix[c];
                c = prefix[c];
            }
            outPos += n;
            return output[outPos - n];
        }

        void Put(byte v)
        {
            if (outPos >= expected)
                throw new InvalidDataException("more indices than the image holds");
            output[outPos++] = v;
        }
    }

    /// <summary>Reads the file front to back and fails on a short file.</summary>
    internal sealed class Reader(byte[] bytes)
    {
        public int Position { get; private set; }

        public int U8()
        {
            if (Position >= bytes.Length)
                throw new InvalidDataException("unexpected end of file");
            return bytes[Position++];
        }

        /// <summary>
        /// Operands are evaluated left to right, so the low byte is read first: 0x34, 0x12 gives
        /// 0x1234.
        /// </summary>
        public int U16() => U8() | (U8() << 8);

        public byte[] Take(int n)
        {
            if (Position + n > bytes.Length)
                throw new InvalidDataException("unexpected end of file");
            // Returns a copy, so palettes held in the result don't share memory with the input. On
            // a short file the exception comes before the position moves.
            var result = bytes.AsSpan(Position, n).ToArray();
            Position += n;
            return result;
        }
    }
}
