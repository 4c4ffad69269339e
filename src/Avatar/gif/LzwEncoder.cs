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
        Compress(initCodeSize + 1, os);
        os.WriteByte(0);
    }

    private static int MaxCode(int bits) => (1 << bits) - 1;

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
