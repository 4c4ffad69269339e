/*
 * Builds the expected GIF bytes for a list of frames, as a plain yardstick for the product's
 * encoder. Encode samples the frames, trains one Quantiser on the sample, and writes a header and
 * one image per frame, whose pixels pass through Indices and then Lzw. Process must run before
 * Map, because it trains, scales and sorts the network that Map searches. Channels travel in R, G,
 * B order throughout, so the quantiser's parameters b, g and r are positions, and b receives red.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

/// <summary>
/// The encoder's algorithm written the plain way, one step after the other: a real zero-filled
/// sample buffer, the quantiser with one neuron at a time, a map search for every pixel, and LZW
/// over a dictionary. The product must give these bytes exactly.
/// </summary>
internal static class ReferenceGif
{
    /// <summary>The sample buffer exactly as described: one frame in six, rows bottom up, R, G, B.</summary>
    public static byte[] SampleBuffer(IReadOnlyList<GifFrame> frames)
    {
        int w = frames[0].Width, h = frames[0].Height, n = frames.Count;
        // Room for n / 6 + 1 frames, though the loop may fill one fewer: 7 frames fill both of 2
        // places, but 6 fill one of 2. The unfilled part stays zero and is still sampled as black,
        // which affects the palette.
        var buffer = new byte[h * w * (n / 6 + 1) * 3];
        var pos = 0;
        for (var i = 0; i < n; i += 6)
        {
            var data = frames[i].Pixels;
            for (var y = h - 1; y >= 0; y--)
            {
                for (var x = 0; x < w; x++)
                {
                    var p = (y * w + x) * 4;
                    buffer[pos++] = data[p];
                    buffer[pos++] = data[p + 1];
                    buffer[pos++] = data[p + 2];
                }
            }
        }
        return buffer;
    }

    /// <summary>The whole file for <paramref name="frames"/>, as GifEncoder(repeat, quality) with the given frame rate writes it.</summary>
    public static byte[] Encode(IReadOnlyList<GifFrame> frames, int repeat, int quality, float fps)
    {
        var sample = SampleBuffer(frames);
        var nq = new Quantiser(sample, sample.Length, Math.Clamp(quality, 1, 100));
        var palette = nq.Process();
        // In hundredths of a second: 30 frames a second give 3.33, written as 3. Halves round to
        // even, so 40 a second give 2.5 and then 2.
        var delay = fps > 0 ? (int)MathF.Round(100f / fps) : 0;

        var o = new List<byte>();
        // Low byte first, as GIF needs: 640 is written as 0x80, 0x02.
        void Short(int v) { o.Add((byte)v); o.Add((byte)(v >> 8)); }
        o.AddRange("GIF89a"u8.ToArray());
        int w = frames[0].Width, h = frames[0].Height;
        for (var f = 0; f < frames.Count; f++)
        {
            if (f == 0)
            {
                Short(w);
                Short(h);
                // The flags announce a global table of 256 colours; background index and aspect
                // ratio are 0.
                o.AddRange([0xF7, 0, 0]);
                o.AddRange(palette);
                // A negative repeat leaves the loop block out, while 0 means looping without end.
                if (repeat >= 0)
                {
                    o.AddRange([0x21, 0xFF, 0x0B]);
                    o.AddRange("NETSCAPE2.0"u8.ToArray());
                    o.AddRange([3, 1]);
                    Short(repeat);
                    o.Add(0);
                }
            }
            // 0x09 sets disposal to background and marks a transparent colour, whose index is the
            // first 0 after the delay.
            o.AddRange([0x21, 0xF9, 4, 0x09]);
            Short(delay);
            o.AddRange([0, 0, 0x2C]);
            Short(0);
            Short(0);
            Short(w);
            Short(h);
            if (f == 0)
            {
                // The first image uses the global table; later ones set 0x87 and carry their own
                // copy of the same 256 colours.
                o.Add(0);
            }
            else
            {
                o.Add(0x87);
                o.AddRange(palette);
            }
            o.AddRange(Lzw(Indices(frames[f], nq.Map)));
        }
        o.Add(0x3B);
        return [.. o];
    }

    /// <summary>The index rule: transparent pixels 0, opaque pixels their nearest entry, 0 moved to 1.</summary>
    public static byte[] Indices(GifFrame frame, Func<int, int, int, int> map)
    {
        var d = frame.Pixels;
        var result = new byte[frame.Width * frame.Height];
        for (var i = 0; i < result.Length; i++)
        {
            var index = map(d[i * 4], d[i * 4 + 1], d[i * 4 + 2]);
            // Index 0 is reserved for transparency, so an opaque pixel whose nearest entry is 0
            // takes entry 1 instead of vanishing.
            if (d[i * 4 + 3] == 0)
                index = 0;
            else if (index == 0)
                index = 1;
            result[i] = (byte)index;
        }
        return result;
    }

    /// <summary>Greedy LZW with 8-bit roots, a clear code first and whenever 4096 codes are used, in 254-byte sub-blocks.</summary>
    public static byte[] Lzw(byte[] indices)
    {
        const int clear = 256, end = 257;
        var codes = new List<(int Code, int Width)>();
        var dict = new Dictionary<(int, byte), int>();
        var next = 258;
        var width = 9;
        void Emit(int code)
        {
            // Recorded with the width in force before the test below: when next is 512, this code
            // still takes 9 bits and the following one 10.
            codes.Add((code, width));
            // Widen once the next code to be assigned no longer fits.
            if (next > (1 << width) - 1 && width < 12)
                width++;
        }
        Emit(clear);
        if (indices.Length > 0)
        {
            int prefix = indices[0];
            for (var i = 1; i < indices.Length; i++)
            {
                var c = indices[i];
                if (dict.TryGetValue((prefix, c), out var code))
                {
                    prefix = code;
                    continue;
                }
                Emit(prefix);
                if (next < 4096)
                {
                    dict[(prefix, c)] = next++;
                }
                else
                {
                    dict.Clear();
                    next = 258;
                    // The clear code keeps the old width, since a decoder returns to 9 bits only
                    // after reading it.
                    codes.Add((clear, width));
                    width = 9;
                }
                prefix = c;
            }
            // The loop leaves its last match unwritten, so it goes out here; a single pixel is
            // written by this line alone.
            Emit(prefix);
        }
        Emit(end);

        var packed = new List<byte>();
        long acc = 0;
        var bits = 0;
        foreach (var (code, w) in codes)
        {
            // Codes are packed from the lowest bit up. At most 7 bits are left over from the code
            // before, so the accumulator holds no more than 19.
            acc |= (long)code << bits;
            bits += w;
            while (bits >= 8)
            {
                packed.Add((byte)acc);
                acc >>= 8;
                bits -= 8;
            }
        }
        if (bits > 0)
            packed.Add((byte)acc);

        // The leading 8 is the root code size. 600 packed bytes would follow as blocks of 254, 254
        // and 92, then the zero that ends the data.
        var o = new List<byte> { 8 };
        for (var i = 0; i < packed.Count; i += 254)
        {
            var n = Math.Min(254, packed.Count - i);
            o.Add((byte)n);
            o.AddRange(packed.GetRange(i, n));
        }
        o.Add(0);
        return [.. o];
    }

    /// <summary>The quantiser neuron by neuron, in the shape of the published algorithm.</summary>
    public sealed class Quantiser
    {
        private readonly byte[] pic;
        private readonly int len;
        private int samplefac;
        /// <summary>
        /// Each row holds three channel values and, once Process has run, the row's palette index
        /// in its fourth place.
        /// </summary>
        private readonly int[][] net = new int[256][];
        /// <summary>
        /// For a value of the second channel, the row of the sorted net where Map starts.
        /// </summary>
        private readonly int[] netindex = new int[256];
        private readonly int[] bias = new int[256];
        private readonly int[] freq = new int[256];
        private readonly int[] radpower = new int[32];

        public Quantiser(byte[] pic, int len, int sample)
        {
            this.pic = pic;
            this.len = len;
            samplefac = sample;
            for (var i = 0; i < 256; i++)
            {
                net[i] = new int[4];
                // A grey ramp with 4 fraction bits: row 128 starts at 2048, which is 128 times 16.
                net[i][0] = net[i][1] = net[i][2] = (i << 12) / 256;
                freq[i] = 65536 / 256;
            }
        }

        /// <summary>
        /// Call once per instance, because it rescales and reorders net in place.
        /// </summary>
        public byte[] Process()
        {
            Learn();
            for (var i = 0; i < 256; i++)
            {
                net[i][0] >>= 4;
                net[i][1] >>= 4;
                net[i][2] >>= 4;
                // Stamped before BuildIndex sorts the rows, so a row still knows its palette place
                // afterwards.
                net[i][3] = i;
            }
            BuildIndex();
            var map = new byte[768];
            for (var k = 0; k < 256; k++)
            {
                var n = net.First(x => x[3] == k);
                // The palette is brightened by a power curve and truncated, so 128 becomes 186.
                // The net keeps the uncorrected values, and Map compares pixels with those.
                for (var c = 0; c < 3; c++)
                    map[k * 3 + c] = (byte)(int)(255f * MathF.Pow(n[c] / 255f, 0.45454544f));
            }
            return map;
        }

        public int Map(int b, int g, int r)
        {
            // Searches outwards in both directions from the indexed row. 1000 exceeds the largest
            // possible distance, 3 * 255 = 765, so some entry is found.
            int bestd = 1000, best = -1, i = netindex[g], j = i - 1;
            while (i < 256 || j >= 0)
            {
                if (i < 256)
                {
                    var p = net[i];
                    var dist = p[1] - g;
                    // Rows are sorted by this channel, so once its difference alone reaches the
                    // best distance, nothing further in this direction can be nearer.
                    if (dist >= bestd)
                    {
                        i = 256;
                    }
                    else
                    {
                        i++;
                        dist = Math.Abs(dist) + Math.Abs(p[0] - b);
                        if (dist < bestd)
                        {
                            dist += Math.Abs(p[2] - r);
                            if (dist < bestd) { bestd = dist; best = p[3]; }
                        }
                    }
                }
                if (j >= 0)
                {
                    var p = net[j];
                    var dist = g - p[1];
                    if (dist >= bestd)
                    {
                        j = -1;
                    }
                    else
                    {
                        j--;
                        dist = Math.Abs(dist) + Math.Abs(p[0] - b);
                        if (dist < bestd)
                        {
                            dist += Math.Abs(p[2] - r);
                            if (dist < bestd) { bestd = dist; best = p[3]; }
                        }
                    }
                }
            }
            return best;
        }

        private void BuildIndex()
        {
            int previous = 0, start = 0;
            for (var i = 0; i < 256; i++)
            {
                var small = i;
                for (var j = i + 1; j < 256; j++)
                    if (net[j][1] < net[small][1])
                        small = j;
                (net[i], net[small]) = (net[small], net[i]);
                var value = net[i][1];
                if (value != previous)
                {
                    // A value that occurs points to the middle of its run, and a missing one to
                    // the first row above it. With 10 in rows 4 to 7 and 13 in row 8, entry 10
                    // becomes 6, and entries 11 and 12 become 8.
                    netindex[previous] = (start + i) >> 1;
                    for (var j = previous + 1; j < value; j++)
                        netindex[j] = i;
                    previous = value;
                    start = i;
                }
            }
            netindex[previous] = (start + 255) >> 1;
            for (var j = previous + 1; j < 256; j++)
                netindex[j] = 255;
        }

        private void Learn()
        {
            if (len < 1509)
                samplefac = 1;
            var alphadec = 30 + (samplefac - 1) / 3;
            var samples = len / (3 * samplefac);
            // At least 1, because the modulo below would otherwise divide by zero when there are
            // fewer than 100 samples.
            var delta = Math.Max(1, samples / 100);
            var alpha = 1024;
            var radius = 2048;
            // 2048 >> 6 is 32, the length of radpower; the radius only shrinks from there. At 1 or
            // less it becomes 0, and just the winner moves.
            var rad = radius >> 6;
            if (rad <= 1) rad = 0;
            SetRad(rad, alpha);
            // Multiples of 3 keep pix at the start of a pixel, and a prime that does not divide
            // len spreads the walk over the whole buffer before it repeats.
            var step = len < 1509 ? 3
                : len % 499 != 0 ? 3 * 499
                : len % 491 != 0 ? 3 * 491
                : len % 487 != 0 ? 3 * 487
                : 3 * 503;
            var pix = 0;
            for (var i = 1; i <= samples; i++)
            {
                // Shifted to the 4 fraction bits of the net, so that both can be subtracted
                // directly.
                int b = pic[pix] << 4, g = pic[pix + 1] << 4, r = pic[pix + 2] << 4;
                var j = Contest(b, g, r);
                var n = net[j];
                n[0] -= alpha * (n[0] - b) / 1024;
                n[1] -= alpha * (n[1] - g) / 1024;
                n[2] -= alpha * (n[2] - r) / 1024;
                if (rad != 0)
                    Neighbours(rad, j, b, g, r);
                pix += step;
                // One subtraction is enough, since the step is no larger than len.
                if (pix >= len)
                    pix -= len;
                // About a hundred times per run, both strength and reach shrink: the radius goes
                // from 2048 to 1980, which cuts rad from 32 to 30.
                if (i % delta == 0)
                {
                    alpha -= alpha / alphadec;
                    radius -= radius / 30;
                    rad = radius >> 6;
                    if (rad <= 1) rad = 0;
                    SetRad(rad, alpha);
                }
            }
        }

        private void SetRad(int rad, int alpha)
        {
            for (var i = 0; i < rad; i++)
                radpower[i] = alpha * ((rad * rad - i * i) * 256 / (rad * rad));
        }

        private void Neighbours(int rad, int i, int b, int g, int r)
        {
            // The bounds are exclusive and clipped to the net. m starts at 1 because the winner at
            // offset 0 has already been moved by Learn.
            int lo = Math.Max(i - rad, -1), hi = Math.Min(i + rad, 256), j = i + 1, k = i - 1, m = 1;
            while (j < hi || k > lo)
            {
                var a = radpower[m++];
                if (j < hi)
                    Pull(net[j++], a, b, g, r);
                if (k > lo)
                    Pull(net[k--], a, b, g, r);
            }
        }

        private static void Pull(int[] p, int a, int b, int g, int r)
        {
            p[0] -= a * (p[0] - b) / 262144;
            p[1] -= a * (p[1] - g) / 262144;
            p[2] -= a * (p[2] - r) / 262144;
        }

        /// <summary>
        /// Finds two rows: the nearest, which is charged for winning, and the nearest after bias,
        /// which is returned for training. The charge of 65536 makes a row seem 16 further away
        /// next time, so that others get their turn.
        /// </summary>
        private int Contest(int b, int g, int r)
        {
            int bestd = int.MaxValue, bestbiasd = int.MaxValue, bestpos = -1, bestbiaspos = -1;
            for (var i = 0; i < 256; i++)
            {
                var n = net[i];
                var dist = Math.Abs(n[0] - b) + Math.Abs(n[1] - g) + Math.Abs(n[2] - r);
                if (dist < bestd) { bestd = dist; bestpos = i; }
                var biasdist = dist - (bias[i] >> 12);
                if (biasdist < bestbiasd) { bestbiasd = biasdist; bestbiaspos = i; }
                // A frequency below 1024 shifts to 0 here and leaves both values unchanged; 2048
                // would lose 2 and gain 2048 in bias.
                var betafreq = freq[i] >> 10;
                freq[i] -= betafreq;
                bias[i] += betafreq << 10;
            }
            freq[bestpos] += 64;
            bias[bestpos] -= 65536;
            return bestbiaspos;
        }
    }
}
