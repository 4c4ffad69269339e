/*
 * Compares the files GifEncoder writes with those of ReferenceGif, which acts as the yardstick
 * throughout. Most tests drive the encoder in the order it needs: optional frame rate, Start,
 * BuildPalette over the whole frame list, AddFrame per frame, Finish. The stream is then compared
 * with the reference bytes. Others look at single stages, so a mismatch in a whole file can be
 * traced to sampling, palette learning, colour search or the gamma curve. The frames come from
 * seeded generators, which makes a failure repeatable.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

/// <summary>
/// The encoder's organised-for-speed path (in-place sample, vector winner search, index memo,
/// threaded coding) against the plain algorithm, byte for byte.
/// </summary>
public class GifEquivalenceTests
{
    /// <summary>
    /// The cases cover a single pixel, odd sizes, counts on both sides of a multiple of six (where
    /// the palette sample gains a slot), and quality values of 1 and 100 beside the usual 20.
    /// </summary>
    [Theory]
    [InlineData(TestFrames.Kind.Scene, 1, 1, 1, 20)]
    [InlineData(TestFrames.Kind.Scene, 7, 5, 2, 20)]
    [InlineData(TestFrames.Kind.Scene, 64, 48, 7, 20)]
    [InlineData(TestFrames.Kind.Scene, 200, 150, 13, 20)]
    [InlineData(TestFrames.Kind.Scene, 33, 17, 6, 1)]
    [InlineData(TestFrames.Kind.Noise, 120, 90, 4, 20)]
    [InlineData(TestFrames.Kind.Noise, 31, 29, 12, 100)]
    [InlineData(TestFrames.Kind.Solid, 50, 40, 3, 20)]
    public void Encoder_writes_the_bytes_of_the_plain_algorithm(TestFrames.Kind kind, int w, int h, int count, int quality)
    {
        // The seed depends on the case, for example 200 + 13 = 213, so a failing case can be
        // rebuilt alone with the same pixels.
        var frames = TestFrames.Make(kind, w, h, count, seed: w + count);
        Assert.Equal(ReferenceGif.Encode(frames, 0, quality, 38f), GifTestKit.Encode(frames, 0, quality, 38f));
    }

    [Fact]
    public void Frames_kept_outside_the_managed_heap_write_the_bytes_frames_over_arrays_write()
    {
        // The reference is computed from these array frames, while the encoder sees only the
        // native copies. A difference can therefore come from how pixels are stored as well as
        // from the coding.
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 200, 150, 13, seed: 4);
        var native = frames.Select(f =>
        {
            // Allocate gives a frame with writable pixels that the test owns. It must be disposed
            // here, and not before the last encoder has read it.
            var copy = GifFrame.Allocate(f.Width, f.Height);
            f.Pixels.CopyTo(copy.WritablePixels);
            return copy;
        }).ToArray();
        var reference = ReferenceGif.Encode(frames, 0, 20, 38f);
        // Both tunings read the same native frames in turn, so an encoder that changed or released
        // its input would break the second round.
        foreach (var tuning in new[] { GifTuning.Fast, GifTuning.Plain })
        {
            var encoder = new GifEncoder(0, 20, tuning);
            encoder.SetFrameRate(38f);
            using var stream = new MemoryStream();
            encoder.Start(stream);
            encoder.BuildPalette(native);
            foreach (var frame in native)
                encoder.AddFrame(frame);
            encoder.Finish();
            Assert.Equal(reference, stream.ToArray());
        }

        // Disposal waits until both rounds are over. Reading the pixels afterwards must throw,
        // rather than hand out a span over released memory.
        foreach (var frame in native)
            frame.Dispose();
        Assert.Throws<ObjectDisposedException>(() => native[0].Pixels.Length);
    }

    [Fact]
    public void A_colour_memo_reused_from_an_earlier_file_carries_nothing_of_it()
    {
        // The second file has the first one's colours behind frames that teach it another palette,
        // so an index left in the memo by the first file would be the wrong one.
        var first = TestFrames.Make(TestFrames.Kind.Scene, 150, 110, 13, seed: 9);
        // The size stays at 150 by 110 for both files. The second has 6 + 13 = 19 frames, so its
        // palette sample has 19 / 6 + 1 = 4 slots against 3 for the first.
        var second = TestFrames.Make(TestFrames.Kind.Noise, 150, 110, 6, seed: 3).Concat(first).ToArray();
        // One encoder serves both files, with Start and BuildPalette called again for the second.
        var encoder = new GifEncoder(0, 20);
        foreach (var frames in new[] { first, second })
        {
            encoder.SetFrameRate(38f);
            using var stream = new MemoryStream();
            encoder.Start(stream);
            encoder.BuildPalette(frames);
            foreach (var frame in frames)
                encoder.AddFrame(frame);
            encoder.Finish();
            Assert.Equal(ReferenceGif.Encode(frames, 0, 20, 38f), stream.ToArray());
            // Finish has to hand the memo back, so at least one is idle here, and the pool may not
            // keep more than its limit.
            Assert.InRange(IndexMemoPool.IdleCount, 1, IndexMemoPool.MaxIdle);
        }

        // Idle memos do not outlive their lifetime.
        Assert.True(SpinWait.SpinUntil(() => IndexMemoPool.IdleCount == 0, TestSupport.HangGuard.Limit));
    }

    /// <summary>
    /// The first row has every switch off on one thread, the next four turn on one switch each, the
    /// sixth changes only the thread count, and the last combines everything. A single failing row
    /// thus points at one switch. The 20 + 3 = 23 frames exceed the largest thread count, 16.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 1)]
    [InlineData(true, false, false, false, 1)]
    [InlineData(false, true, false, false, 1)]
    [InlineData(false, false, true, false, 1)]
    [InlineData(false, false, false, true, 1)]
    [InlineData(false, false, false, false, 3)]
    [InlineData(true, true, true, true, 16)]
    public void Every_way_of_organising_the_work_writes_the_same_bytes(bool memo, bool vector, bool inPlace, bool direct, int threads)
    {
        // Transparent pixels, repeated colours across frames and more frames than threads.
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 150, 110, 20, seed: 9)
            .Concat(TestFrames.Make(TestFrames.Kind.Noise, 150, 110, 3, seed: 2)).ToArray();
        var encoder = new GifEncoder(0, 20, new GifTuning(memo, vector, inPlace, direct, threads));
        encoder.SetFrameRate(38f);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.BuildPalette(frames);
        foreach (var frame in frames)
            encoder.AddFrame(frame);
        encoder.Finish();
        Assert.Equal(ReferenceGif.Encode(frames, 0, 20, 38f), stream.ToArray());
    }

    /// <summary>
    /// Linear 128 is expected as about 186 in the palette, while Display 128 stays 128. The dark
    /// values matter because the curve lifts them most: linear 20 comes out near 79.
    /// </summary>
    [Theory]
    [InlineData(GifFrameEncoding.Linear, 128, 186)]
    [InlineData(GifFrameEncoding.Display, 128, 128)]
    [InlineData(GifFrameEncoding.Linear, 20, 79)]
    [InlineData(GifFrameEncoding.Display, 20, 20)]
    [InlineData(GifFrameEncoding.Display, 3, 3)]
    public void Display_frames_are_written_as_they_are_and_linear_ones_through_the_palette_curve(GifFrameEncoding encoding, byte value, byte shown)
    {
        // Four bytes per pixel, with the three colour bytes equal and alpha 255, so the frame is
        // one opaque grey.
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
            pixels[i + 3] = 255;
        }
        var encoder = new GifEncoder(0, 20) { FrameEncoding = encoding };
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.BuildPalette([new GifFrame(16, 16, pixels)]);
        encoder.AddFrame(new GifFrame(16, 16, pixels));
        encoder.Finish();

        var gif = GifDecoder.Decode(stream.ToArray());
        // The first pixel stands for the whole uniform frame, and one component is enough for a
        // grey. The range of one either way allows for a learnt palette entry that does not land
        // exactly on the colour.
        var index = gif.Frames[0].Indices[0];
        Assert.InRange(gif.GlobalPalette![index * 3], shown - 1, shown + 1);
    }

    /// <summary>
    /// Integer division gives 1 slot for 1 or 5 frames, 2 for 6 or 7, and 3 for 13. With one frame
    /// in six sampled, 6 frames fill one slot and the second stays zero, yet it still takes part in
    /// learning.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(13)]
    public void Palette_is_learnt_from_one_frame_in_six_and_the_zero_filled_rest(int count)
    {
        // Every frame differs, so a wrong choice of frames or a missing zero slot changes the palette.
        var frames = TestFrames.Make(TestFrames.Kind.Noise, 24, 20, count, seed: 3);
        var buffer = ReferenceGif.SampleBuffer(frames);
        Assert.Equal(24 * 20 * 3 * (count / 6 + 1), buffer.Length);

        // Two comparisons follow. The first feeds both quantisers the same buffer, so it tests
        // learning alone; the second takes the palette from an encoded file, so it also tests the
        // encoder's own sampling.
        var expected = new ReferenceGif.Quantiser(buffer, buffer.Length, 20).Process();
        Assert.Equal(expected, new NeuQuant(buffer, buffer.Length, 20).Process());
        Assert.Equal(expected, GifTestKit.Palette(GifTestKit.Encode(frames)));
    }

    [Fact]
    public void Map_agrees_with_the_plain_search_over_the_colour_cube()
    {
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 96, 64, 7, seed: 5);
        var buffer = ReferenceGif.SampleBuffer(frames);
        var nq = new NeuQuant(buffer, buffer.Length, 20);
        var reference = new ReferenceGif.Quantiser(buffer, buffer.Length, 20);
        // This line also trains both networks. The searches below depend on it, and equal palettes
        // mean a later mismatch lies in Map.
        Assert.Equal(reference.Process(), nq.Process());
        // Steps of 3, 1 and 5 give 86 * 256 * 52, about 1.1 million colours. The plain comparison
        // builds a message only on a mismatch, which keeps the loop affordable.
        for (var r = 0; r < 256; r += 3)
            for (var g = 0; g < 256; g += 1)
                for (var b = 0; b < 256; b += 5)
                    if (nq.Map(r, g, b) != reference.Map(r, g, b))
                        Assert.Fail($"colour {r},{g},{b}: {nq.Map(r, g, b)} != {reference.Map(r, g, b)}");
    }

    /// <summary>
    /// The pairs fit 255 * (v / 255)^(1 / 2.2) with the fraction dropped: 1 gives 20.5, written as
    /// 20, and 128 gives 186.4, written as 186.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(128, 186)]
    [InlineData(255, 255)]
    [InlineData(1, 20)]
    public void Palette_components_are_gamma_encoded(int learnt, int written)
    {
        Assert.Equal(written, NeuQuant.GammaEncode(learnt));
    }
}
