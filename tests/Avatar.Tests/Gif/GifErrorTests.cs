/*
 * Checks how GifEncoder refuses wrong calls, unfit frames and failing output, and what state it is
 * left in. The encoder moves from started to palette built to frames added, and a call made too
 * early throws InvalidOperationException, while a bad argument throws ArgumentException. After a
 * refusal or failure the tests carry on with the same encoder and compare the next file with
 * ReferenceGif, so leftover state would show up as different bytes. FailingStream plays the full
 * disk.
 */
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif;

public class GifErrorTests
{
    [Fact]
    public void Misuse_fails_with_the_documented_errors()
    {
        var encoder = new GifEncoder(0, 20);
        Assert.Equal("Stream is null.", Assert.Throws<ArgumentException>(() => encoder.Start((Stream)null!)).Message);
        // The encoder has not been started, so this message appears only if the null check comes
        // before the check for Start.
        Assert.Equal("Can't add a null frame to the gif.", Assert.Throws<ArgumentException>(() => encoder.AddFrame(null!)).Message);
        var frame = TestFrames.Make(TestFrames.Kind.Solid, 2, 2, 1)[0];
        Assert.Equal("Call Start() before adding frames to the gif.",
            Assert.Throws<InvalidOperationException>(() => encoder.AddFrame(frame)).Message);
        Assert.Equal("Can't finish a non-started gif.", Assert.Throws<InvalidOperationException>(encoder.Finish).Message);
    }

    [Fact]
    public void Frames_that_do_not_fit_the_file_are_refused()
    {
        var encoder = new GifEncoder(0, 20);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        // An empty list is refused but the file stays started, which the later successful
        // BuildPalette relies on.
        Assert.Throws<ArgumentException>(() => encoder.BuildPalette([]));
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 8, 8, 7);
        // The odd frame is the seventh, and its buffer is right for its own 9 by 8 size. Only the
        // mismatch with the other frames can be the reason for the refusal.
        Assert.Throws<ArgumentException>(() => encoder.BuildPalette([.. frames[..6], new GifFrame(9, 8, new byte[9 * 8 * 4])]));
        // The failed BuildPalette calls must not leave a palette behind, otherwise this frame
        // would be accepted.
        Assert.Throws<InvalidOperationException>(() => encoder.AddFrame(frames[0]));
        encoder.BuildPalette(frames);
        encoder.AddFrame(frames[0]);
        Assert.Throws<ArgumentException>(() => encoder.AddFrame(new GifFrame(8, 9, new byte[8 * 9 * 4])));
        // Here the size fits but the buffer holds 192 bytes instead of 8 * 8 * 4 = 256. The frame
        // is constructed inside the lambda, so a check there or in AddFrame satisfies the test.
        Assert.Throws<ArgumentException>(() => encoder.AddFrame(new GifFrame(8, 8, new byte[8 * 8 * 3])));
        encoder.AddFrame(frames[1]);
        encoder.Finish();
        // Two frames were accepted and two refused in between, and the refused ones leave no trace
        // in the file.
        Assert.Equal(2, GifDecoder.Decode(stream.ToArray()).Frames.Count);
    }

    [Fact]
    public void Output_errors_are_logged_and_raised()
    {
        var logged = new List<string>();
        var encoder = new GifEncoder(0, 20) { ErrorLog = logged.Add };
        // The parent folders do not exist, so opening fails with a subclass of IOException. That
        // is why ThrowsAny is used rather than Throws.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "missing", "a.gif");
        Assert.ThrowsAny<IOException>(() => encoder.Start(path));
        Assert.Single(logged);

        logged.Clear();
        using var broken = new FailingStream();
        var frames = TestFrames.Make(TestFrames.Kind.Scene, 8, 8, 2);
        var second = new GifEncoder(0, 20) { ErrorLog = logged.Add };
        second.Start(broken);
        second.BuildPalette(frames);
        // Start got its header through, so the disk error first surfaces here. Finish must raise
        // it too instead of reporting a good file.
        Assert.ThrowsAny<IOException>(() => second.AddFrame(frames[0]));
        Assert.ThrowsAny<IOException>(second.Finish);

        // The failed file leaves nothing behind for the next one.
        using var good = new MemoryStream();
        second.Start(good);
        second.BuildPalette(frames);
        foreach (var frame in frames)
            second.AddFrame(frame);
        second.Finish();
        // No frame rate was set on this encoder, so the reference is given 0, which means a delay
        // of 0.
        Assert.Equal(ReferenceGif.Encode(frames, 0, 20, 0f), good.ToArray());
        // One entry comes from AddFrame and one from Finish. The good file that followed added
        // none.
        Assert.Equal(["No space left on device", "No space left on device"], logged);
    }

    [Fact]
    public void Abort_after_a_failure_closes_the_file_and_gives_the_memo_back_and_the_next_file_is_whole()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".gif");
        try
        {
            var frames = TestFrames.Make(TestFrames.Kind.Scene, 8, 8, 3);
            var encoder = new GifEncoder(0, 20);
            encoder.Start(path);
            encoder.BuildPalette(frames);
            encoder.AddFrame(frames[0]);
            // Confirms that the memo is really held before Abort; without this the later check
            // that it was released could pass for nothing.
            Assert.True(encoder.HoldsIndexMemo);
            Assert.Throws<ArgumentException>(() => encoder.AddFrame(new GifFrame(9, 8, new byte[9 * 8 * 4])));

            encoder.Abort();
            Assert.False(encoder.HoldsIndexMemo);
            // FileShare.None makes the open fail if the encoder still has a handle on the file.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                // Opened alone: the aborted encoder closed it.
            }

            using var good = new MemoryStream();
            encoder.Start(good);
            encoder.BuildPalette(frames);
            foreach (var frame in frames)
                encoder.AddFrame(frame);
            encoder.Finish();
            Assert.Equal(ReferenceGif.Encode(frames, 0, 20, 0f), good.ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Start_replaces_an_existing_file_and_finish_closes_it()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".gif");
        // Two small frames with two 768-byte tables come to roughly 1900 bytes, well under 5000.
        // If Start did not cut the old file, its zero bytes would remain at the end and the
        // comparison would fail.
        File.WriteAllBytes(path, new byte[5000]);
        try
        {
            var frames = TestFrames.Make(TestFrames.Kind.Scene, 10, 10, 2);
            var encoder = new GifEncoder(0, 20);
            encoder.SetFrameRate(38f);
            encoder.Start(path);
            encoder.BuildPalette(frames);
            foreach (var f in frames)
                encoder.AddFrame(f);
            encoder.Finish();
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(ReferenceGif.Encode(frames, 0, 20, 38f), bytes);
            // On Windows a file held open without delete sharing can't be deleted, so this call is
            // part of the test. The finally block only cleans up after an earlier failure.
            File.Delete(path);
        }
        finally
        {
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    /// <summary>Accepts the header, then fails every write like a full disk.</summary>
    private sealed class FailingStream : MemoryStream
    {
        /// <summary>
        /// The length is checked before writing, so the first write passes whole and later ones
        /// fail once 6 bytes are stored. Only the span overload fails; array writes would still go
        /// to memory.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length >= 6)
                throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }
}
