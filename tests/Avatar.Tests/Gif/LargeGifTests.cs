/*
 * Encodes a file of 300 large frames and checks that size and repetition do no harm: the decoded
 * palette and indices must equal those computed from NeuQuant and the reference mapping.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

public class LargeGifTests
{
    [Fact]
    public void A_300_frame_640_square_file_decodes_to_the_mapped_frames()
    {
        const int size = 640, count = 300, distinct = 10;
        var sources = TestFrames.Make(TestFrames.Kind.Scene, size, size, distinct);
        // The list repeats ten frame objects thirty times each, so memory holds ten sources, not
        // 300.
        var frames = Enumerable.Range(0, count).Select(i => sources[i % distinct]).ToArray();

        var gif = GifDecoder.Decode(GifTestKit.Encode(frames, repeat: 0, fps: 38f));

        Assert.Equal((size, size), (gif.Width, gif.Height));
        Assert.Equal(0, gif.LoopCount);
        Assert.Equal(count, gif.Frames.Count);
        Assert.All(gif.Frames, f =>
        {
            Assert.Equal(3, f.Delay);
            Assert.Equal(0, f.TransparentIndex);
            Assert.Equal((size, size), (f.Width, f.Height));
        });

        // Each source frame repeats every ten frames and must come back the same every time.
        var nq = new NeuQuant(ReferenceGif.SampleBuffer(frames), size * size * 3 * (count / 6 + 1), 20);
        // Process also trains nq for the Map calls below. Its sample has 300 / 6 + 1 = 51 slots of
        // 640 * 640 * 3 bytes.
        Assert.Equal(nq.Process(), gif.GlobalPalette);
        for (var s = 0; s < distinct; s++)
        {
            // Mapped once per source and compared with its thirty copies, for source 3 the frames
            // 3, 13, 23 and so on.
            var expected = ReferenceGif.Indices(sources[s], nq.Map);
            for (var f = s; f < count; f += distinct)
                Assert.True(expected.AsSpan().SequenceEqual(gif.Frames[f].Indices), $"frame {f} differs");
        }
    }
}
