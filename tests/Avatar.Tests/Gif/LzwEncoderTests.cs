/*
 * Tests the LZW coder apart from the encoder, on index patterns that strain it differently. Output
 * is compared with the reference coder and also decoded, so an error shared by both coders would
 * still be noticed. The coder works in two ways: built for one image and written to a stream, or
 * reused through Reset with a GifBuffer.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

public class LzwEncoderTests
{
    /// <summary>
    /// Noise fills the dictionary quickly, a constant builds ever longer strings, the ramp repeats
    /// with period 256, and a single index is the shortest input.
    /// </summary>
    public static TheoryData<string, int> Patterns => new()
    {
        { "noise", 640 * 480 },
        { "constant", 300 * 300 },
        { "ramp", 256 * 300 },
        { "four values", 200 * 200 },
        { "single", 1 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Coded_indices_decode_exactly_and_match_plain_lzw(string pattern, int count)
    {
        var indices = Make(pattern, count);
        using var stream = new MemoryStream();
        new LzwEncoder(count, 1, indices, 8).Encode(stream);
        var coded = stream.ToArray();
        using var classic = new MemoryStream();
        new LzwEncoder(count, 1, indices, 8) { ClassicTable = true }.Encode(classic);

        Assert.Equal(ReferenceGif.Lzw(indices), coded);
        Assert.Equal(coded, classic.ToArray());
        var r = new GifDecoder.Reader(coded);
        Assert.Equal(8, r.U8());
        var data = GifDecoder.ReadSubBlocks(r, out _);
        Assert.Equal(coded.Length, r.Position);
        // Codes have at most 12 bits, so the dictionary ends at 4096 entries and must be cleared.
        // The 307,200 noise indices force that repeatedly, which the check below confirms.
        Assert.Equal(indices, GifDecoder.DecodeLzw(data, 8, count, out var clears));
        if (pattern == "noise")
            Assert.True(clears >= 4, $"only {clears} clear codes");
    }

    [Fact]
    public void A_reused_coder_starts_each_frame_with_an_empty_dictionary()
    {
        var first = Make("noise", 50_000);
        var second = Make("four values", 30_000);
        var coder = new LzwEncoder();
        var output = new GifBuffer(1024);
        coder.Reset(first, first.Length, 8);
        coder.Encode(output);
        output.Clear();
        // Strings left from the noise frame would yield codes a decoder of the second frame can't
        // know, so Reset must forget them.
        coder.Reset(second, second.Length, 8);
        coder.Encode(output);
        Assert.Equal(ReferenceGif.Lzw(second), output.Written.ToArray());
    }

    [Fact]
    public void Sub_blocks_are_full_254_byte_blocks_but_the_last()
    {
        var indices = Make("noise", 100 * 100);
        using var stream = new MemoryStream();
        new LzwEncoder(100, 100, indices, 8).Encode(stream);
        var bytes = stream.ToArray();
        var lengths = new List<int>();
        // Byte 0 is the code size, so the walk starts at 1. It hops from one length byte to the
        // next until the zero terminator.
        for (var p = 1; bytes[p] != 0; p += bytes[p] + 1)
            lengths.Add(bytes[p]);
        Assert.All(lengths.SkipLast(1), n => Assert.Equal(254, n));
        Assert.InRange(lengths[^1], 1, 254);
        Assert.Equal(0, bytes[^1]);
    }

    private static byte[] Make(string pattern, int count)
    {
        // Seeding with the count makes a pattern the same on each run.
        var random = new Random(count);
        var result = new byte[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = pattern switch
            {
                "noise" => (byte)random.Next(256),
                "constant" => 7,
                "ramp" => (byte)(i % 256),
                "four values" => (byte)(random.Next(4) * 60),
                _ => 200,
            };
        }
        return result;
    }
}
