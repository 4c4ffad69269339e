using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace OrvyAvatar.Gif;

/// <summary>
/// The NeuQuant colour quantiser: a one-dimensional Kohonen network of 256 neurons learnt from a
/// sample of pixels, giving a 256-colour palette and a nearest-colour lookup. The learning and the
/// lookup follow the published algorithm to the integer, so a given sample always gives the same
/// palette and the same indices.
/// </summary>
public sealed class NeuQuant
{
    private const int netsize = 256;
    private const int prime1 = 499;
    private const int prime2 = 491;
    private const int prime3 = 487;
    private const int prime4 = 503;
    private const int minpicturebytes = 3 * prime4;
    private const int maxnetpos = netsize - 1;
    private const int netbiasshift = 4;
    private const int ncycles = 100;
    private const int intbiasshift = 16;
    private const int intbias = 1 << intbiasshift;
    private const int gammashift = 10;
    private const int gamma = 1 << gammashift;
    private const int betashift = 10;
    private const int beta = intbias >> betashift;
    private const int betagamma = intbias << (gammashift - betashift);
    private const int initrad = netsize >> 3;
    private const int radiusbiasshift = 6;
    private const int radiusbias = 1 << radiusbiasshift;
    private const int initradius = initrad * radiusbias;
    private const int radiusdec = 30;
    private const int alphabiasshift = 10;
    private const int initalpha = 1 << alphabiasshift;
    private const int radbiasshift = 8;
    private const int radbias = 1 << radbiasshift;
    private const int alpharadbshift = alphabiasshift + radbiasshift;
    private const int alpharadbias = 1 << alpharadbshift;

    /// <summary>Exponent of the palette's gamma encoding (1 / 2.2 as a 32-bit float).</summary>
    private const float paletteGamma = 0.45454544f;

    private static readonly byte[] s_GammaTable = BuildGammaTable();

    private readonly byte[]? thepicture;
    private readonly FrameSample? frameSample;
    private readonly int lengthcount;
    private int samplefac;
    private int alphadec;

    // Neuron i is network[4i .. 4i+3]: the three colour components and, once learnt, its number.
    private readonly int[] network = new int[netsize * 4];
    private readonly int[] netindex = new int[256];
    private readonly int[] bias = new int[netsize];
    private readonly int[] freq = new int[netsize];
    private readonly int[] radpower = new int[initrad];

    // While learning, the three components live in separate planes so that the winner search runs
    // over eight neurons at a time.
    // The planes run 8 entries past the last neuron so that a neighbourhood update can work in
    // whole vectors; what lands there is never read.
    private readonly int[] plane0 = new int[netsize + 8];
    private readonly int[] plane1 = new int[netsize + 8];
    private readonly int[] plane2 = new int[netsize + 8];

    /// <summary>
    /// radpower laid out around the winner: radsym[rad + d] = radpower[|d|] for 0 &lt; |d| &lt; rad,
    /// zero at d = 0 and beyond, so the whole neighbourhood is one run of neurons.
    /// </summary>
    private readonly int[] radsym = new int[2 * initrad + 16];

    /// <summary>
    /// Prepares a network for the first <paramref name="len"/> bytes of <paramref name="thepic"/>
    /// (three bytes per pixel), visiting one pixel in <paramref name="sample"/> while learning.
    /// </summary>
    public NeuQuant(byte[] thepic, int len, int sample)
        : this(len, sample)
    {
        ArgumentNullException.ThrowIfNull(thepic);
        if (len > thepic.Length)
            throw new ArgumentOutOfRangeException(nameof(len), "The length exceeds the picture.");
        thepicture = thepic;
    }

    /// <summary>
    /// Prepares a network for a sample that is read straight from frames instead of from a copied
    /// buffer; <paramref name="sample"/> describes the buffer it stands for.
    /// </summary>
    internal NeuQuant(FrameSample sample, int samplefac)
        : this(sample.Length, samplefac)
    {
        frameSample = sample;
    }

    private NeuQuant(int len, int sample)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfLessThan(sample, 1);
        lengthcount = len;
        samplefac = sample;
        for (var i = 0; i < netsize; i++)
        {
            var v = (i << (netbiasshift + 8)) / netsize;
            plane0[i] = plane1[i] = plane2[i] = v;
            network[i * 4] = network[i * 4 + 1] = network[i * 4 + 2] = v;
            freq[i] = intbias / netsize;
            bias[i] = 0;
        }
    }

    /// <summary>Whether the learning's winner search runs on vector lanes when the machine has them; the result is the same.</summary>
    internal bool VectorSearch { get; set; } = true;

    /// <summary>
    /// Whether the written palette is the gamma-encoded copy (exponent 1 / 2.2) of the learnt colours,
    /// for linear samples; off, the learnt colours are written as they are, for samples that are
    /// display-encoded already.
    /// </summary>
    internal bool EncodePalette { get; set; } = true;

    /// <summary>Learns the network and returns the 768-byte palette (R, G, B per entry, gamma-encoded unless <see cref="EncodePalette"/> is off).</summary>
    public byte[] Process()
    {
        if (frameSample is { } frames)
            Learn(frames);
        else
            Learn(new ArraySample(thepicture!));
        UnbiasNet();
        InxBuild();
        return ColorMap();
    }

    /// <summary>
    /// Index of the palette entry nearest to a colour given in the order the network was taught
    /// (here R, G, B), by the green-sorted search of the published algorithm.
    /// </summary>
    public int Map(int b, int g, int r)
    {
        var net = network;
        var bestd = 1000;
        var best = -1;
        var i = netindex[g];
        var j = i - 1;
        while (i < netsize || j >= 0)
        {
            if (i < netsize)
            {
                var p = i * 4;
                var dist = net[p + 1] - g;
                if (dist >= bestd)
                {
                    i = netsize;
                }
                else
                {
                    i++;
                    if (dist < 0) dist = -dist;
                    var a = net[p] - b;
                    if (a < 0) a = -a;
                    dist += a;
                    if (dist < bestd)
                    {
                        a = net[p + 2] - r;
                        if (a < 0) a = -a;
                        dist += a;
                        if (dist < bestd)
                        {
                            bestd = dist;
                            best = net[p + 3];
                        }
                    }
                }
            }
            if (j >= 0)
            {
                var p = j * 4;
                var dist = g - net[p + 1];
                if (dist >= bestd)
                {
                    j = -1;
                }
                else
                {
                    j--;
                    if (dist < 0) dist = -dist;
                    var a = net[p] - b;
                    if (a < 0) a = -a;
                    dist += a;
                    if (dist < bestd)
                    {
                        a = net[p + 2] - r;
                        if (a < 0) a = -a;
                        dist += a;
                        if (dist < bestd)
                        {
                            bestd = dist;
                            best = net[p + 3];
                        }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The gamma encoding applied to every written palette component.</summary>
    internal static byte GammaEncode(int component) => s_GammaTable[component];

    private static byte[] BuildGammaTable()
    {
        var table = new byte[256];
        for (var c = 0; c < 256; c++)
            table[c] = (byte)(int)(255f * MathF.Pow(c / 255f, paletteGamma));
        return table;
    }

    private void Learn<TSample>(TSample sample) where TSample : ISampleSource
    {
        if (lengthcount < minpicturebytes)
            samplefac = 1;
        alphadec = 30 + (samplefac - 1) / 3;
        var samplepixels = lengthcount / (3 * samplefac);
        var delta = samplepixels / ncycles;
        if (delta == 0)
            delta = 1;
        var alpha = initalpha;
        var radius = initradius;
        var rad = radius >> radiusbiasshift;
        if (rad <= 1)
            rad = 0;
        SetRadPower(rad, alpha);

        int step;
        if (lengthcount < minpicturebytes) step = 3;
        else if (lengthcount % prime1 != 0) step = 3 * prime1;
        else if (lengthcount % prime2 != 0) step = 3 * prime2;
        else if (lengthcount % prime3 != 0) step = 3 * prime3;
        else step = 3 * prime4;

        long pix = 0;
        var i = 0;
        while (i < samplepixels)
        {
            // The sample walks the buffer with a stride far apart, so ask for the next pixel early.
            var ahead = pix + step;
            if (ahead >= lengthcount)
                ahead -= lengthcount;
            sample.Prefetch((int)ahead);
            sample.Fetch((int)pix, out var c0, out var c1, out var c2);
            var b = c0 << netbiasshift;
            var g = c1 << netbiasshift;
            var r = c2 << netbiasshift;
            var j = Contest(b, g, r);
            AlterSingle(alpha, j, b, g, r);
            if (rad != 0)
            {
                if (VectorSearch && Vector256.IsHardwareAccelerated)
                    AlterNeighVector(rad, j, b, g, r);
                else
                    AlterNeigh(rad, j, b, g, r);
            }

            pix += step;
            if (pix >= lengthcount)
                pix -= lengthcount;
            i++;
            if (i % delta == 0)
            {
                alpha -= alpha / alphadec;
                radius -= radius / radiusdec;
                rad = radius >> radiusbiasshift;
                if (rad <= 1)
                    rad = 0;
                SetRadPower(rad, alpha);
            }
        }
    }

    private void SetRadPower(int rad, int alpha)
    {
        for (var i = 0; i < rad; i++)
            radpower[i] = alpha * ((rad * rad - i * i) * radbias / (rad * rad));
        if (!VectorSearch)
            return;
        Array.Clear(radsym);
        for (var d = 1; d < rad; d++)
            radsym[rad + d] = radsym[rad - d] = radpower[d];
    }

    private void UnbiasNet()
    {
        for (var i = 0; i < netsize; i++)
        {
            network[i * 4] = plane0[i] >> netbiasshift;
            network[i * 4 + 1] = plane1[i] >> netbiasshift;
            network[i * 4 + 2] = plane2[i] >> netbiasshift;
            network[i * 4 + 3] = i;
        }
    }

    private void InxBuild()
    {
        var net = network;
        var previouscol = 0;
        var startpos = 0;
        for (var i = 0; i < netsize; i++)
        {
            var p = i * 4;
            var smallpos = i;
            var smallval = net[p + 1];
            for (var j = i + 1; j < netsize; j++)
            {
                if (net[j * 4 + 1] < smallval)
                {
                    smallpos = j;
                    smallval = net[j * 4 + 1];
                }
            }
            if (i != smallpos)
            {
                var q = smallpos * 4;
                for (var k = 0; k < 4; k++)
                    (net[p + k], net[q + k]) = (net[q + k], net[p + k]);
            }
            if (smallval != previouscol)
            {
                netindex[previouscol] = (startpos + i) >> 1;
                for (var j = previouscol + 1; j < smallval; j++)
                    netindex[j] = i;
                previouscol = smallval;
                startpos = i;
            }
        }
        netindex[previouscol] = (startpos + maxnetpos) >> 1;
        for (var j = previouscol + 1; j < 256; j++)
            netindex[j] = maxnetpos;
    }

    private byte[] ColorMap()
    {
        var map = new byte[3 * netsize];
        Span<int> index = stackalloc int[netsize];
        for (var i = 0; i < netsize; i++)
            index[network[i * 4 + 3]] = i;
        var k = 0;
        for (var i = 0; i < netsize; i++)
        {
            var p = index[i] * 4;
            if (EncodePalette)
            {
                map[k++] = GammaEncode(network[p]);
                map[k++] = GammaEncode(network[p + 1]);
                map[k++] = GammaEncode(network[p + 2]);
            }
            else
            {
                map[k++] = (byte)network[p];
                map[k++] = (byte)network[p + 1];
                map[k++] = (byte)network[p + 2];
            }
        }
        return map;
    }

    /// <summary>
    /// Finds the winner by biased distance and updates every neuron's frequency and bias. Both
    /// searches keep the first neuron of the smallest distance, so the vector path packs the
    /// neuron number under the distance and takes plain minima.
    /// </summary>
    private int Contest(int b, int g, int r)
    {
        if (VectorSearch && Vector512.IsHardwareAccelerated)
            return ContestVector512(b, g, r);
        if (VectorSearch && Vector256.IsHardwareAccelerated)
            return ContestVector(b, g, r);

        var bestd = int.MaxValue;
        var bestbiasd = bestd;
        var bestpos = -1;
        var bestbiaspos = -1;
        for (var i = 0; i < netsize; i++)
        {
            var dist = Math.Abs(plane0[i] - b) + Math.Abs(plane1[i] - g) + Math.Abs(plane2[i] - r);
            if (dist < bestd)
            {
                bestd = dist;
                bestpos = i;
            }
            var biasdist = dist - (bias[i] >> (intbiasshift - netbiasshift));
            if (biasdist < bestbiasd)
            {
                bestbiasd = biasdist;
                bestbiaspos = i;
            }
            var betafreq = freq[i] >> betashift;
            freq[i] -= betafreq;
            bias[i] += betafreq << gammashift;
        }
        freq[bestpos] += beta;
        bias[bestpos] -= betagamma;
        return bestbiaspos;
    }

    private int ContestVector(int b, int g, int r)
    {
        // Components stay within 0..4080, so a distance fits in 14 bits and a biased distance in
        // 21 signed bits: shifted left by 8 with the neuron number below, the order of the packed
        // keys is the order of (distance, number).
        ref var p0 = ref plane0[0];
        ref var p1 = ref plane1[0];
        ref var p2 = ref plane2[0];
        ref var pb = ref bias[0];
        ref var pf = ref freq[0];
        var vb = Vector256.Create(b);
        var vg = Vector256.Create(g);
        var vr = Vector256.Create(r);
        var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var eight = Vector256.Create(8);
        var bestKey = Vector256.Create(int.MaxValue);
        var bestBiasKey = Vector256.Create(int.MaxValue);
        for (var i = 0; i < netsize; i += 8)
        {
            var n0 = Vector256.LoadUnsafe(ref p0, (nuint)i);
            var n1 = Vector256.LoadUnsafe(ref p1, (nuint)i);
            var n2 = Vector256.LoadUnsafe(ref p2, (nuint)i);
            var dist = Vector256.Abs(n0 - vb) + Vector256.Abs(n1 - vg) + Vector256.Abs(n2 - vr);
            var vbias = Vector256.LoadUnsafe(ref pb, (nuint)i);
            var biasdist = dist - Vector256.ShiftRightArithmetic(vbias, intbiasshift - netbiasshift);
            bestKey = Vector256.Min(bestKey, Vector256.ShiftLeft(dist, 8) | lane);
            bestBiasKey = Vector256.Min(bestBiasKey, Vector256.ShiftLeft(biasdist, 8) | lane);
            var vfreq = Vector256.LoadUnsafe(ref pf, (nuint)i);
            var betafreq = Vector256.ShiftRightArithmetic(vfreq, betashift);
            (vfreq - betafreq).StoreUnsafe(ref pf, (nuint)i);
            (vbias + Vector256.ShiftLeft(betafreq, gammashift)).StoreUnsafe(ref pb, (nuint)i);
            lane += eight;
        }
        var bestpos = HorizontalMin(bestKey) & 0xFF;
        var bestbiaspos = HorizontalMin(bestBiasKey) & 0xFF;
        freq[bestpos] += beta;
        bias[bestpos] -= betagamma;
        return bestbiaspos;
    }

    /// <summary><see cref="ContestVector"/> sixteen neurons at a time.</summary>
    private int ContestVector512(int b, int g, int r)
    {
        ref var p0 = ref plane0[0];
        ref var p1 = ref plane1[0];
        ref var p2 = ref plane2[0];
        ref var pb = ref bias[0];
        ref var pf = ref freq[0];
        var vb = Vector512.Create(b);
        var vg = Vector512.Create(g);
        var vr = Vector512.Create(r);
        var lane = Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
        var sixteen = Vector512.Create(16);
        var bestKey = Vector512.Create(int.MaxValue);
        var bestBiasKey = Vector512.Create(int.MaxValue);
        for (var i = 0; i < netsize; i += 16)
        {
            var dist = Vector512.Abs(Vector512.LoadUnsafe(ref p0, (nuint)i) - vb)
                + Vector512.Abs(Vector512.LoadUnsafe(ref p1, (nuint)i) - vg)
                + Vector512.Abs(Vector512.LoadUnsafe(ref p2, (nuint)i) - vr);
            var vbias = Vector512.LoadUnsafe(ref pb, (nuint)i);
            var biasdist = dist - Vector512.ShiftRightArithmetic(vbias, intbiasshift - netbiasshift);
            bestKey = Vector512.Min(bestKey, Vector512.ShiftLeft(dist, 8) | lane);
            bestBiasKey = Vector512.Min(bestBiasKey, Vector512.ShiftLeft(biasdist, 8) | lane);
            var vfreq = Vector512.LoadUnsafe(ref pf, (nuint)i);
            var betafreq = Vector512.ShiftRightArithmetic(vfreq, betashift);
            (vfreq - betafreq).StoreUnsafe(ref pf, (nuint)i);
            (vbias + Vector512.ShiftLeft(betafreq, gammashift)).StoreUnsafe(ref pb, (nuint)i);
            lane += sixteen;
        }
        var bestpos = HorizontalMin(Vector256.Min(bestKey.GetLower(), bestKey.GetUpper())) & 0xFF;
        var bestbiaspos = HorizontalMin(Vector256.Min(bestBiasKey.GetLower(), bestBiasKey.GetUpper())) & 0xFF;
        freq[bestpos] += beta;
        bias[bestpos] -= betagamma;
        return bestbiaspos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HorizontalMin(Vector256<int> v)
    {
        var m = Vector128.Min(v.GetLower(), v.GetUpper());
        m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
        m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
        return m.ToScalar();
    }

    private void AlterSingle(int alpha, int i, int b, int g, int r)
    {
        plane0[i] -= alpha * (plane0[i] - b) / initalpha;
        plane1[i] -= alpha * (plane1[i] - g) / initalpha;
        plane2[i] -= alpha * (plane2[i] - r) / initalpha;
    }

    private void AlterNeigh(int rad, int i, int b, int g, int r)
    {
        var lo = i - rad;
        if (lo < -1) lo = -1;
        var hi = i + rad;
        if (hi > netsize) hi = netsize;
        var j = i + 1;
        var k = i - 1;
        var m = 1;
        while (j < hi || k > lo)
        {
            var a = radpower[m++];
            if (j < hi)
            {
                plane0[j] -= a * (plane0[j] - b) / alpharadbias;
                plane1[j] -= a * (plane1[j] - g) / alpharadbias;
                plane2[j] -= a * (plane2[j] - r) / alpharadbias;
                j++;
            }
            if (k > lo)
            {
                plane0[k] -= a * (plane0[k] - b) / alpharadbias;
                plane1[k] -= a * (plane1[k] - g) / alpharadbias;
                plane2[k] -= a * (plane2[k] - r) / alpharadbias;
                k--;
            }
        }
    }

    /// <summary>
    /// <see cref="AlterNeigh"/> over the run of neurons lo+1 .. hi-1 in vectors: each neuron is
    /// moved once, by its own radpower, so the order of the moves does not matter; the winner
    /// itself gets factor 0 and lanes past hi get 0 or land in the planes' spare entries.
    /// </summary>
    private void AlterNeighVector(int rad, int i, int b, int g, int r)
    {
        var lo = Math.Max(i - rad, -1);
        var hi = Math.Min(i + rad, netsize);
        var vb = Vector256.Create(b);
        var vg = Vector256.Create(g);
        var vr = Vector256.Create(r);
        ref var p0 = ref plane0[0];
        ref var p1 = ref plane1[0];
        ref var p2 = ref plane2[0];
        ref var a0 = ref radsym[0];
        for (var n = lo + 1; n < hi; n += 8)
        {
            var a = Vector256.LoadUnsafe(ref a0, (nuint)(n - i + rad));
            Pull(ref p0, (nuint)n, a, vb);
            Pull(ref p1, (nuint)n, a, vg);
            Pull(ref p2, (nuint)n, a, vr);
        }
    }

    /// <summary>p -= a * (p - target) / alpharadbias, with the division truncating toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pull(ref int plane, nuint at, Vector256<int> a, Vector256<int> target)
    {
        var p = Vector256.LoadUnsafe(ref plane, at);
        var x = a * (p - target);
        var q = Vector256.ShiftRightArithmetic(x + (Vector256.ShiftRightArithmetic(x, 31) & Vector256.Create(alpharadbias - 1)), alpharadbshift);
        (p - q).StoreUnsafe(ref plane, at);
    }

    /// <summary>Where the learning reads the three bytes of the sample pixel at a byte position.</summary>
    private interface ISampleSource
    {
        void Fetch(int pos, out int c0, out int c1, out int c2);

        void Prefetch(int pos);
    }

    private readonly struct ArraySample(byte[] bytes) : ISampleSource
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Fetch(int pos, out int c0, out int c1, out int c2)
        {
            c0 = bytes[pos];
            c1 = bytes[pos + 1];
            c2 = bytes[pos + 2];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe void Prefetch(int pos)
        {
            if (Sse.IsSupported && (uint)pos < (uint)bytes.Length)
                Sse.Prefetch0(Unsafe.AsPointer(ref bytes[pos]));
        }
    }

    private readonly struct FrameSampleSource(FrameSample sample) : ISampleSource
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Fetch(int pos, out int c0, out int c1, out int c2) => sample.Fetch(pos, out c0, out c1, out c2);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Prefetch(int pos) => sample.Prefetch(pos);
    }

    private void Learn(FrameSample sample) => Learn(new FrameSampleSource(sample));
}
