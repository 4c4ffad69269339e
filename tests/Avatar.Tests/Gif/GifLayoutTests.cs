/*
 * Pins down the file structure, partly with literal bytes and partly by decoding the output with
 * GifDecoder. The first frame uses the global palette and later frames carry a local copy of it,
 * so the table count equals the frame count. Other tests cover the delay derived from the frame
 * rate, the loop count, the reserved transparent index 0, and reuse of one encoder after Finish.
 * Image data is skipped or decoded here, while its exact coding is compared only through
 * ReferenceGif.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

/// <summary>The bytes of the file around the image data: header, tables, extensions, descriptors.</summary>
public class GifLayoutTests
{
    [Fact]
    public void Two_frame_file_has_the_exact_header_extensions_descriptors_and_local_palette_copy()
    {
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 5, 3, 2);
        var gif = GifTestKit.Encode(frames, repeat: 0, fps: 38f);
        var palette = GifTestKit.Palette(gif);

        // Sizes are little-endian, so 5, 0, 3, 0 is 5 by 3. 0xF7 announces a global table of 256
        // colours. In the control block 0x09 combines disposal 2 with the transparency flag, and
        // the delay of 3 comes from 100 / 38 = 2.63. The descriptor's 0x00 means no local table,
        // and the last 8 is the LZW code size that opens the image data.
        byte[] head =
        [
            .. "GIF89a"u8, 5, 0, 3, 0, 0xF7, 0, 0,
            .. palette,
            0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 3, 1, 0, 0, 0,
            0x21, 0xF9, 4, 0x09, 3, 0, 0, 0,
            0x2C, 0, 0, 0, 0, 5, 0, 3, 0, 0x00,
            8,
        ];
        Assert.Equal(head, gif.AsSpan(0, head.Length).ToArray());

        // The first frame's data runs up to its terminator; the second frame follows.
        var r = new GifDecoder.Reader(gif);
        r.Take(head.Length);
        GifDecoder.ReadSubBlocks(r, out _);
        // The same blocks as before except for 0x87, which announces a local table of 256 colours.
        // The application block with the loop count is not repeated.
        byte[] second =
        [
            0x21, 0xF9, 4, 0x09, 3, 0, 0, 0,
            0x2C, 0, 0, 0, 0, 5, 0, 3, 0, 0x87,
            .. palette,
            8,
        ];
        Assert.Equal(second, r.Take(second.Length));
        GifDecoder.ReadSubBlocks(r, out _);
        Assert.Equal(0x3B, r.U8());
        // Nothing may follow the 0x3B trailer.
        Assert.Equal(gif.Length, r.Position);
    }

    /// <summary>
    /// A repeat of -1 leaves the loop block out, so the decoder reports null. 70000 does not fit in
    /// 16 bits and is clamped to 65535; cutting it to its low bits would give 4464.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1)]
    [InlineData(3, 0, 0, 3)]
    [InlineData(3, -1, null, 3)]
    [InlineData(2, 5, 5, 2)]
    [InlineData(1, 70000, 65535, 1)]
    public void Decoded_file_has_size_frames_delays_loop_and_one_palette_per_frame(int count, int repeat, int? loop, int tables)
    {
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 40, 30, count);
        var gif = GifDecoder.Decode(GifTestKit.Encode(frames, repeat, fps: 40f));

        Assert.Equal("GIF89a", gif.Version);
        Assert.Equal((40, 30), (gif.Width, gif.Height));
        Assert.Equal(loop, gif.LoopCount);
        Assert.Equal(count, gif.Frames.Count);
        Assert.NotNull(gif.GlobalPalette);
        Assert.Equal(tables, 1 + gif.Frames.Count(f => f.LocalPalette is not null));
        Assert.Null(gif.Frames[0].LocalPalette);
        foreach (var f in gif.Frames)
        {
            Assert.Equal((0, 0, 40, 30), (f.Left, f.Top, f.Width, f.Height));
            // 100 / 40 = 2.5 lies exactly between two values and goes to the even one, 2.
            Assert.Equal(2, f.Delay);
            Assert.Equal(2, f.Disposal);
            Assert.Equal(0, f.TransparentIndex);
            Assert.False(f.Interlaced);
            if (f.LocalPalette is not null)
                Assert.Equal(gif.GlobalPalette, f.LocalPalette);
        }
    }

    /// <summary>
    /// The quotients are 2.63, 2.5, 3.33, 1.67 and 0.5, and the last rounds down to the even 0.
    /// Rates of zero or below set no delay, which leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(38f, 3)]
    [InlineData(40f, 2)]
    [InlineData(30f, 3)]
    [InlineData(60f, 2)]
    [InlineData(200f, 0)]
    [InlineData(0f, 0)]
    [InlineData(-12f, 0)]
    public void Frame_delay_is_hundredths_rounded_half_to_even(float fps, int delay)
    {
        var gif = GifDecoder.Decode(GifTestKit.Encode(TestFrames.Make(TestFrames.Kind.Solid, 2, 2, 1), fps: fps));
        Assert.Equal(delay, gif.Frames[0].Delay);
    }

    [Fact]
    public void A_later_rate_of_zero_keeps_the_earlier_delay()
    {
        var encoder = new GifEncoder(0, 20);
        // 100 / 25 = 4. The zero that follows has to be ignored, since it has no usable delay.
        encoder.SetFrameRate(25f);
        encoder.SetFrameRate(0f);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        var frames = TestFrames.Make(TestFrames.Kind.Solid, 2, 2, 1);
        encoder.BuildPalette(frames);
        encoder.AddFrame(frames[0]);
        encoder.Finish();
        Assert.Equal(4, GifDecoder.Decode(stream.ToArray()).Frames[0].Delay);
    }

    [Fact]
    public void Transparent_pixels_use_index_0_and_opaque_pixels_never_do()
    {
        var learnt = TestFrames.Make(TestFrames.Kind.Scene, 64, 64, 1);
        var buffer = ReferenceGif.SampleBuffer(learnt);
        var nq = new NeuQuant(buffer, buffer.Length, 20);
        nq.Process();
        // Walks the colours with 5 bits per component, in steps of 8, to find one whose nearest
        // entry is 0. First throws if there is none, so the test can't pass without exercising the
        // clash.
        var toZero = Enumerable.Range(0, 1 << 15).Select(c => (R: (c & 31) * 8, G: ((c >> 5) & 31) * 8, B: (c >> 10) * 8))
            .First(c => nq.Map(c.R, c.G, c.B) == 0);

        // Opaque pixels of a colour whose nearest entry is 0, transparent pixels of every colour.
        var data = TestFrames.Pixels(TestFrames.Kind.Noise, 64, 64, 0);
        // Every third pixel gets the clashing colour, with alpha following the parity of i: pixel
        // 0 is opaque, 3 transparent, 6 opaque. The same colour is thus tested both ways.
        for (var i = 0; i < 64 * 64; i += 3)
        {
            data[i * 4] = (byte)toZero.R;
            data[i * 4 + 1] = (byte)toZero.G;
            data[i * 4 + 2] = (byte)toZero.B;
            data[i * 4 + 3] = (byte)(i % 2 == 0 ? 255 : 0);
        }
        var encoder = new GifEncoder(0, 20);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        // Learning from the same frame at the same quality gives the encoder the palette of nq, so
        // nq.Map can predict the indices.
        encoder.BuildPalette(learnt);
        encoder.AddFrame(new GifFrame(64, 64, data));
        encoder.Finish();

        var decoded = GifDecoder.Decode(stream.ToArray()).Frames[0].Indices;
        for (var i = 0; i < 64 * 64; i++)
        {
            var opaque = data[i * 4 + 3] != 0;
            // Index 0 means transparent, so an opaque colour nearest to entry 0 has to use entry 1
            // or it would vanish.
            var expected = !opaque ? 0 : Math.Max(1, nq.Map(data[i * 4], data[i * 4 + 1], data[i * 4 + 2]));
            Assert.Equal(expected, decoded[i]);
            if (opaque && i % 3 == 0)
                Assert.Equal(1, decoded[i]);
        }
    }

    [Fact]
    public void Encoder_can_write_a_second_file_after_finish()
    {
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 12, 9, 3);
        var encoder = new GifEncoder(0, 20);
        encoder.SetFrameRate(38f);
        var files = new byte[2][];
        for (var n = 0; n < 2; n++)
        {
            using var stream = new MemoryStream();
            encoder.Start(stream);
            encoder.BuildPalette(frames);
            foreach (var frame in frames)
                encoder.AddFrame(frame);
            encoder.Finish();
            files[n] = stream.ToArray();
        }
        // Checked before the reference so that state carried from the first file into the second
        // shows up as such.
        Assert.Equal(files[0], files[1]);
        Assert.Equal(ReferenceGif.Encode(frames, 0, 20, 38f), files[0]);
    }
}
