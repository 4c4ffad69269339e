namespace OrvyAvatar.Gif;

/// <summary>
/// The GIF flavour of LZW compression for one frame's palette indices: variable-width codes from
/// 9 to 12 bits packed least significant bit first, a dictionary in an open-addressing hash table,
/// a clear code whenever the 4096 codes run out, and the bytes cut into sub-blocks.
/// </summary>
public sealed class LzwEncoder
{
    private const int EOF = -1;
    private const int BITS = 12;
    private const int HSIZE = 5003;

    /// <summary>log2 of the direct dictionary's size: at most 3838 strings in 8192 slots.</summary>
    private const int DictBits = 13;

    private static readonly int[] masks =
    [
        0x0000, 0x0001, 0x0003, 0x0007, 0x000F, 0x001F, 0x003F, 0x007F, 0x00FF,
        0x01FF, 0x03FF, 0x07FF, 0x0FFF, 0x1FFF, 0x3FFF, 0x7FFF, 0xFFFF,
    ];

    private int initCodeSize;
    private readonly int[] htab = new int[HSIZE];
    private readonly int[] codetab = new int[HSIZE];
    private readonly byte[] accum = new byte[256];
    private readonly int hsize = HSIZE;
    private readonly int maxbits = BITS;
    private readonly int maxmaxcode = 1 << BITS;
    private byte[] pixAry;
    private int pixCount;
    private int curPixel;
    private int n_bits;
    private int maxcode;
    private int free_ent;
    private bool clear_flg;
    private int g_init_bits;
    private int ClearCode;
    private int EOFCode;
    private int cur_accum;
    private int cur_bits;
    private int a_count;

    // The dictionary of the direct coder: string (prefix code, index) to code, as (key << 12) | code.
    // No live entry is 0, since every code given out is at least 258; it is small enough to stay in
    // the first-level cache and to clear at every clear code.
    private uint[]? m_Dict;

    /// <summary>
    /// Prepares the coding of <paramref name="pixels"/> (one palette index per byte) with
    /// <paramref name="color_depth"/> bits per index; the size is carried by the image descriptor
    /// and not needed here.
    /// </summary>
    public LzwEncoder(int width, int height, byte[] pixels, int color_depth)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        _ = width;
        _ = height;
        pixAry = pixels;
        pixCount = pixels.Length;
        initCodeSize = Math.Max(2, color_depth);
    }

    /// <summary>A coder that is given its pixels with <see cref="Reset"/>, frame by frame, reusing its tables.</summary>
    internal LzwEncoder()
    {
        pixAry = [];
        initCodeSize = 8;
    }

    /// <summary>Points the coder at the first <paramref name="count"/> bytes of <paramref name="pixels"/>.</summary>
    internal void Reset(byte[] pixels, int count, int color_depth)
    {
        pixAry = pixels;
        pixCount = count;
        initCodeSize = Math.Max(2, color_depth);
    }

    /// <summary>
    /// Codes with the 5003-entry hash table instead of the direct dictionary. The hash table always
    /// finds a string that is in the dictionary and is never full, so both give the same codes.
    /// </summary>
    internal bool ClassicTable { get; set; }

    /// <summary>Writes the minimum code size, the coded indices in sub-blocks and the block terminator.</summary>
    public void Encode(Stream os)
    {
        ArgumentNullException.ThrowIfNull(os);
        var buffer = new GifBuffer(pixCount + 64);
        Encode(buffer);
        os.Write(buffer.Written);
    }

    internal void Encode(GifBuffer os)
    {
        os.WriteByte(initCodeSize);
        curPixel = 0;
        if (ClassicTable)
            Compress(initCodeSize + 1, os);
        else
            CompressDirect(initCodeSize + 1, os);
        os.WriteByte(0);
    }

    private static int MaxCode(int bits) => (1 << bits) - 1;

    /// <summary>
    /// The most bytes the coded data of <paramref name="count"/> indices take with their sub-block
    /// lengths: every index gives at most one code, plus the first clear code, one clear per 3838
    /// codes, the last prefix and the end code, each at most 12 bits; one length byte per 254.
    /// </summary>
    internal static long CodeBytesBound(int count)
    {
        var codes = count + 4L + count / 3838;
        var bound = (codes * BITS + 7) / 8;
        return bound + (bound / 254) + 2;
    }

    /// <summary>The most bytes <see cref="Encode(GifBuffer)"/> writes for <paramref name="count"/> indices: the code size, the coded data, the terminator.</summary>
    internal static long EncodedBytesBound(int count) => 1 + CodeBytesBound(count) + 1;

    /// <summary>The bytes a coder's own tables take.</summary>
    internal static long TableBytes => (2L * HSIZE * sizeof(int)) + 256 + ((1L << DictBits) * sizeof(uint));

    private void Compress(int init_bits, GifBuffer outs)
    {
        g_init_bits = init_bits;
        clear_flg = false;
        n_bits = g_init_bits;
        maxcode = MaxCode(n_bits);
        ClearCode = 1 << (init_bits - 1);
        EOFCode = ClearCode + 1;
        free_ent = ClearCode + 2;
        a_count = 0;
        cur_accum = 0;
        cur_bits = 0;

        var hshift = 0;
        for (var fcode = hsize; fcode < 65536; fcode *= 2)
            ++hshift;
        hshift = 8 - hshift;

        ClearHash();
        Output(ClearCode, outs);

        var pixels = pixAry;
        var count = pixCount;
        if (count == 0)
        {
            Output(EOFCode, outs);
            return;
        }

        var table = htab;
        var codes = codetab;
        var hsize_reg = hsize;
        int ent = pixels[0];
        for (curPixel = 1; curPixel < count; curPixel++)
        {
            int c = pixels[curPixel];
            var fcode = (c << maxbits) + ent;
            var i = (c << hshift) ^ ent;
            if (table[i] == fcode)
            {
                ent = codes[i];
                continue;
            }
            if (table[i] >= 0)
            {
                var disp = hsize_reg - i;
                if (i == 0)
                    disp = 1;
                var found = false;
                do
                {
                    if ((i -= disp) < 0)
                        i += hsize_reg;
                    if (table[i] == fcode)
                    {
                        ent = codes[i];
                        found = true;
                        break;
                    }
                }
                while (table[i] >= 0);
                if (found)
                    continue;
            }
            Output(ent, outs);
            ent = c;
            if (free_ent < maxmaxcode)
            {
                codes[i] = free_ent++;
                table[i] = fcode;
            }
            else
            {
                ClearBlock(outs);
            }
        }
        Output(ent, outs);
        Output(EOFCode, outs);
    }

    /// <summary>
    /// The same coding as <see cref="Compress"/> with the dictionary in a table that is probed
    /// linearly, and the codes packed straight into the output.
    /// </summary>
    private void CompressDirect(int init_bits, GifBuffer outs)
    {
        var dict = m_Dict ??= new uint[1 << DictBits];
        Array.Clear(dict);

        var clearCode = 1 << (init_bits - 1);
        var eofCode = clearCode + 1;
        var nBits = init_bits;
        var maxCode = MaxCode(nBits);
        var freeEnt = clearCode + 2;
        var pixels = pixAry;
        var count = pixCount;

        var writer = new BitWriter(outs.GetSpan((int)CodeBytesBound(count)));

        writer.Put(clearCode, nBits);
        if (count > 0)
        {
            int ent = pixels[0];
            for (var p = 1; p < count; p++)
            {
                int c = pixels[p];
                var fcode = (uint)((c << BITS) + ent);
                var h = (fcode * 0x9E3779B1u) >> (32 - DictBits);
                while (true)
                {
                    var e = dict[h];
                    if (e == 0)
                        break;
                    if (e >> BITS == fcode)
                    {
                        ent = (int)(e & 0xFFF);
                        goto next;
                    }
                    h = (h + 1) & ((1 << DictBits) - 1);
                }

                writer.Put(ent, nBits);
                if (freeEnt > maxCode)
                {
                    ++nBits;
                    maxCode = nBits == maxbits ? maxmaxcode : MaxCode(nBits);
                }
                ent = c;
                if (freeEnt < maxmaxcode)
                {
                    dict[h] = (fcode << BITS) | (uint)freeEnt;
                    freeEnt++;
                }
                else
                {
                    Array.Clear(dict);
                    freeEnt = clearCode + 2;
                    writer.Put(clearCode, nBits);
                    nBits = init_bits;
                    maxCode = MaxCode(nBits);
                }
            next:;
            }
            writer.Put(ent, nBits);
            if (freeEnt > maxCode)
            {
                ++nBits;
                maxCode = nBits == maxbits ? maxmaxcode : MaxCode(nBits);
            }
        }
        writer.Put(eofCode, nBits);
        outs.Advance(writer.Finish());
    }

    /// <summary>Packs codes least significant bit first into sub-blocks of 254 bytes, each after its length byte.</summary>
    private ref struct BitWriter(Span<byte> span)
    {
        private readonly Span<byte> m_Span = span;
        private int m_Pos = 1;
        private int m_LengthPos;
        private int m_BlockLength;
        private ulong m_Acc;
        private int m_Bits;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Put(int code, int width)
        {
            m_Acc |= (ulong)(uint)code << m_Bits;
            m_Bits += width;
            while (m_Bits >= 8)
                PutByte();
        }

        /// <summary>Writes the last bits and closes the last block; returns the bytes used.</summary>
        public int Finish()
        {
            while (m_Bits > 0)
                PutByte();
            if (m_BlockLength > 0)
                m_Span[m_LengthPos] = (byte)m_BlockLength;
            else
                m_Pos = m_LengthPos;
            return m_Pos;
        }

        private void PutByte()
        {
            m_Span[m_Pos++] = (byte)m_Acc;
            m_Acc >>= 8;
            m_Bits -= 8;
            if (++m_BlockLength == 254)
            {
                m_Span[m_LengthPos] = 254;
                m_LengthPos = m_Pos++;
                m_BlockLength = 0;
            }
        }
    }

    private void ClearBlock(GifBuffer outs)
    {
        ClearHash();
        free_ent = ClearCode + 2;
        clear_flg = true;
        Output(ClearCode, outs);
    }

    private void ClearHash() => htab.AsSpan(0, hsize).Fill(-1);

    private void Output(int code, GifBuffer outs)
    {
        cur_accum &= masks[cur_bits];
        if (cur_bits > 0)
            cur_accum |= code << cur_bits;
        else
            cur_accum = code;
        cur_bits += n_bits;
        while (cur_bits >= 8)
        {
            CharOut((byte)(cur_accum & 0xFF), outs);
            cur_accum >>= 8;
            cur_bits -= 8;
        }

        // The next code may not fit the current width any more.
        if (free_ent > maxcode || clear_flg)
        {
            if (clear_flg)
            {
                maxcode = MaxCode(n_bits = g_init_bits);
                clear_flg = false;
            }
            else
            {
                ++n_bits;
                maxcode = n_bits == maxbits ? maxmaxcode : MaxCode(n_bits);
            }
        }

        if (code == EOFCode)
        {
            while (cur_bits > 0)
            {
                CharOut((byte)(cur_accum & 0xFF), outs);
                cur_accum >>= 8;
                cur_bits -= 8;
            }
            FlushChar(outs);
        }
    }

    private void CharOut(byte c, GifBuffer outs)
    {
        accum[a_count++] = c;
        if (a_count >= 254)
            FlushChar(outs);
    }

    private void FlushChar(GifBuffer outs)
    {
        if (a_count > 0)
        {
            outs.WriteByte(a_count);
            outs.Write(accum.AsSpan(0, a_count));
            a_count = 0;
        }
    }
}
