/*
 * Runs recordings through the capture component, the frame store and the encoder thread, then
 * decodes the written GIF and compares it with what the camera showed. A typical test adds the
 * recorder to the camera's object, sets a property under a clip name, steps frames, stops, and
 * asks for the file under that same name, which ties the calls together. Encoding happens on
 * LastWorker; the answer is queued for the main thread and has been delivered once FinishJob
 * returns. The bounded queue, the row flip and the main-thread queue are also tested by
 * themselves.
 */
using Engine;
using OpvCore;
using OrvyAvatar.Gif;
using Rec = OrvyAvatar.Gif.Recorder;

namespace Avatar.Tests.Gif.Recorder;

public sealed class FrameCaptureTests : RecorderWorld
{
    /// <summary>
    /// Levels outside the table, here -1 and 7, must give the 640 side of level 3.
    /// </summary>
    [Theory]
    [InlineData(1, 240)]
    [InlineData(2, 440)]
    [InlineData(3, 640)]
    [InlineData(-1, 640)]
    [InlineData(7, 640)]
    public void A_recording_of_n_frames_at_a_level_writes_a_gif_of_the_level_size(int level, int side)
    {
        const int frames = 4;
        var recorder = Camera.SceneObject.AddComponent<Rec>();
        GIFPropertyManager.SetGifProperty("clip", new GIFProperty { level = level, playbackFrameRate = 30 });
        recorder.StartRecord("clip", Camera.Transform.Position);
        // The first two steps store no picture, so 2 + 4 steps leave exactly the four frames
        // counted below.
        Step(2 + frames);
        recorder.StopRecord("clip");
        Step(3);

        (int Code, string Path, int Thread)? answer = null;
        recorder.GenerateGif("clip", (code, path) => answer = (code, path, Environment.CurrentManagedThreadId));
        // No frame has been stepped since the request, so an answer here would mean the callback
        // was run inline.
        Assert.Null(answer);
        FinishJob(recorder.LastWorker);

        Assert.NotNull(answer);
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, answer.Value.Code);
        Assert.Equal(MainThread, answer.Value.Thread);
        Assert.Equal(Path.Combine(DataFolder, "GifOutput", "clip.gif"), answer.Value.Path);
        var gif = GifDecoder.Decode(File.ReadAllBytes(answer.Value.Path));
        Assert.Equal((side, side), (gif.Width, gif.Height));
        Assert.Equal(frames, gif.Frames.Count);
        Assert.Equal(0, gif.LoopCount);
        // 1.28 x 30 = 38.4 frames a second, played at 38: 100 / 38 hundredths, rounded.
        Assert.All(gif.Frames, f => Assert.Equal(3, f.Delay));
        // A written recording leaves the store, so its name holds no frames after the answer.
        Assert.False(StoreWorker.Instance.HasStoredFrames("clip"));
    }

    /// <summary>
    /// Follows one grey through two places: the stored byte must match exactly, the palette entry
    /// within 2, because reducing the colours may shift it a little.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_recorded_tone_is_stored_display_encoded_and_shows_in_the_file_as_the_linear_path_showed_it(float linear)
    {
        Camera.BackgroundColor = new Color(linear, linear, linear, 1f);
        var recorder = Camera.SceneObject.AddComponent<Rec>();
        GIFPropertyManager.SetGifProperty("tone", new GIFProperty { level = 1, playbackFrameRate = 30 });
        recorder.StartRecord("tone", Camera.Transform.Position);
        Step(3 + 6);
        recorder.StopRecord("tone");
        // Read before GenerateGif, which hands the frames to the job and leaves nothing stored
        // under this name.
        var stored = StoreWorker.Instance.GetStoredFrames("tone").ElementAt(0).Pixels[0];
        string? path = null;
        recorder.GenerateGif("tone", (_, p) => path = p);
        FinishJob(recorder.LastWorker);

        // The headless target keeps the linear picture in 8 bits; the display curve comes after.
        var linearByte = new Color(linear, linear, linear, 1f).ToColor32().R;
        // For 0.2 the linear byte is 51, and 255 x (51 / 255)^(1 / 2.2) is about 122.7, so the
        // stored byte must be 123.
        Assert.Equal((byte)MathF.Round(255f * MathF.Pow(linearByte / 255f, 1f / 2.2f)), stored);
        var gif = GifDecoder.Decode(File.ReadAllBytes(path!));
        var index = gif.Frames[0].Indices[0];
        // The palette is packed as red, green, blue triples, so index x 3 is the red of the first
        // pixel's colour; one channel is enough for a grey.
        var shown = gif.GlobalPalette![index * 3];
        // Mid and bright tones look as they did when the curve was applied to the palette only.
        Assert.InRange(shown, NeuQuant.GammaEncode(linearByte) - 2, NeuQuant.GammaEncode(linearByte) + 2);
    }

    [Fact]
    public void The_bounded_store_keeps_only_the_newest_frames()
    {
        // Five values go into room for three: 3 pushes out 0 and 4 pushes out 1, so ElementAt(0)
        // is the oldest one left, 2.
        var queue = new FixedSizedQueue<int>(3);
        foreach (var i in Enumerable.Range(0, 5))
        {
            queue.Enqueue(i);
        }
        Assert.Equal([2, 3, 4], queue);
        Assert.Equal(2, queue.ElementAt(0));

        var recorder = Camera.SceneObject.AddComponent<Rec>();
        GIFPropertyManager.SetGifProperty("long", new GIFProperty { level = 1, maxCapturedFrames = 5, playbackFrameRate = 30 });
        recorder.StartRecord("long", Camera.Transform.Position);
        // Twelve pictures are captured into room for five, so seven have been pushed out by the
        // stop.
        Step(2 + 12);
        recorder.StopRecord("long");
        Assert.Equal(5, StoreWorker.Instance.GetStoredFrames("long").Count());

        string? path = null;
        recorder.GenerateGif("long", (_, p) => path = p);
        FinishJob(recorder.LastWorker);
        Assert.Equal(5, GifDecoder.Decode(File.ReadAllBytes(path!)).Frames.Count);
    }

    /// <summary>
    /// Checks that a full store reuses its frame objects, and that their memory is freed before the
    /// callback hears of the file.
    /// </summary>
    [Fact]
    public void A_full_store_refills_the_frames_it_pushes_out_and_a_written_file_gives_them_back_before_its_answer()
    {
        var recorder = Camera.SceneObject.AddComponent<Rec>();
        GIFPropertyManager.SetGifProperty("ring", new GIFProperty { level = 1, maxCapturedFrames = 3, playbackFrameRate = 30 });
        recorder.StartRecord("ring", Camera.Transform.Position);
        // A live view of the store: its count and contents change as the steps below capture, so
        // fetching it once is enough.
        var frames = StoreWorker.Instance.GetStoredFrames("ring");

        // A shade of its own in every frame; once capture has begun, each frame stores one picture.
        var stored = new List<byte>();
        GifFrame[] firstThree = [];
        for (int step = 1; stored.Count < 8; step++)
        {
            // Ends the loop if capture never begins, and keeps step / 20 below 1 so that the
            // shades stay distinct.
            Assert.True(step < 20, "nothing was stored");
            var shade = new Color(step / 20f, step / 20f, step / 20f, 1f);
            Camera.BackgroundColor = shade;
            Step();
            if (frames.Count() > 0)
            {
                // The expected byte takes the same two roundings as a captured pixel, first to a
                // linear byte and then through the 1 / 2.2 curve.
                stored.Add((byte)MathF.Round(255f * MathF.Pow(shade.ToColor32().R / 255f, 1f / 2.2f)));
                // Copies the references when the store is full for the first time, before a fourth
                // picture can push anything out.
                firstThree = stored.Count == 3 ? [.. frames] : firstThree;
            }
        }

        recorder.StopRecord("ring");
        // Eight pictures in the frames of the first three, the newest three oldest first.
        Assert.Equal(firstThree.ToHashSet<object?>(ReferenceEqualityComparer.Instance), frames.ToHashSet<object?>(ReferenceEqualityComparer.Instance));
        // Pictures 6 to 8 went into reused frames, yet the store must still list them by age, so
        // the last three bytes are compared in order.
        Assert.Equal(stored[^3..], frames.Select(f => f.Pixels[0]));

        (int Code, string Path)? answer = null;
        recorder.GenerateGif("ring", (code, path) => answer = (code, path));
        // The job's from here: the store lists nothing of the file while it is written.
        Assert.False(StoreWorker.Instance.HasStoredFrames("ring"));
        // Joined without a step: the thread has ended and freed the frames, while the answer still
        // waits for the Step below.
        Assert.True(recorder.LastWorker!.Join(HangGuard.Limit));
        Assert.Null(answer);
        Assert.All(firstThree, f => Assert.True(f.Memory!.IsFreed));
        Step();
        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, answer?.Code);
        var gif = GifDecoder.Decode(File.ReadAllBytes(answer!.Value.Path));
        Assert.Equal(3, gif.Frames.Count);
        for (int f = 0; f < 3; f++)
        {
            Assert.InRange(gif.GlobalPalette![gif.Frames[f].Indices[0] * 3], stored[5 + f] - 2, stored[5 + f] + 2);
        }
    }

    /// <summary>
    /// Two steps store nothing, so GenerateGif has no frames to encode and calls back inline, still
    /// naming the path the file would have had.
    /// </summary>
    [Fact]
    public void A_stop_before_the_third_frame_answers_87001_at_once_with_the_would_be_path()
    {
        var recorder = Camera.SceneObject.AddComponent<Rec>();
        recorder.StartRecord("early", Camera.Transform.Position);
        Step(2);
        recorder.StopRecord("early");

        (int Code, string Path)? answer = null;
        recorder.GenerateGif("early", (code, path) => answer = (code, path));
        Assert.Equal((OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, Path.Combine(DataFolder, "GifOutput", "early.gif")), answer);
    }

    /// <summary>
    /// Height 3 has a middle row, 1, that stays put; height 4 has none, and its rows 0 1 2 3 become
    /// 3 2 1 0.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 4)]
    [InlineData(1100, 3)] // rows wider than the stack buffer
    public void Flipping_a_frame_swaps_rows_top_to_bottom_and_leaves_a_middle_row(int width, int height)
    {
        int stride = width * 4;
        var pixels = new byte[height * stride];
        for (var row = 0; row < height; row++)
        {
            // Filling a row with its own number lets every byte tell which row it came from after
            // the flip.
            pixels.AsSpan(row * stride, stride).Fill((byte)row);
        }
        Texture2D.FlipRowsInPlace(pixels, width, height);
        for (var row = 0; row < height; row++)
        {
            Assert.All(pixels.AsSpan(row * stride, stride).ToArray(), b => Assert.Equal(height - 1 - row, b));
        }
    }

    /// <summary>
    /// A refused name starts no recording, and GenerateGif answers inline with an empty path,
    /// unlike an empty recording, which still gets its would-be path.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    [InlineData("")]
    public void File_names_that_would_leave_the_output_folder_are_refused(string name)
    {
        var recorder = Camera.SceneObject.AddComponent<Rec>();
        recorder.StartRecord(name, Camera.Transform.Position);
        Assert.True(recorder.AllWorkHasBeenDone());

        (int Code, string Path)? answer = null;
        recorder.GenerateGif(name, (code, path) => answer = (code, path));
        Assert.Equal((OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty), answer);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_still_answered_on_the_main_thread()
    {
        var recorder = Camera.SceneObject.AddComponent<Rec>();
        GIFPropertyManager.SetGifProperty("blocked", new GIFProperty { level = 1 });
        recorder.StartRecord("blocked", Camera.Transform.Position);
        // Four steps store two frames, so the job has something to encode and fails on opening the
        // file, not for lack of frames.
        Step(4);
        recorder.StopRecord("blocked");
        // A folder where the file should go makes the encoder's open fail.
        Directory.CreateDirectory(Path.Combine(DataFolder, "GifOutput", "blocked.gif"));

        (int Code, int Thread)? answer = null;
        recorder.GenerateGif("blocked", (code, _) => answer = (code, Environment.CurrentManagedThreadId));
        FinishJob(recorder.LastWorker);

        // A failure on the worker comes back through the main thread as a success does, and the
        // frames leave the store as well.
        Assert.Equal((OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, MainThread), answer);
        Assert.False(StoreWorker.Instance.HasStoredFrames("blocked"));
    }

    [Fact]
    public void Queued_actions_run_next_frame_in_queue_order_and_later_ones_wait_a_frame()
    {
        var ran = new List<string>();
        // Each thread is joined before the next one starts, which fixes the queue order as a, then
        // b.
        var first = new Thread(() => MainThreadExecutor.Queue(() =>
        {
            ran.Add("a");
            // Queued while the executor is already running its actions, so it must wait for the
            // second step instead of extending the current frame.
            MainThreadExecutor.Queue(() => ran.Add("c"));
        }));
        first.Start();
        first.Join();
        var second = new Thread(() => MainThreadExecutor.Queue(() => ran.Add("b")));
        second.Start();
        second.Join();
        Assert.Empty(ran);

        Step();
        Assert.Equal(["a", "b"], ran);
        Step();
        Assert.Equal(["a", "b", "c"], ran);
    }
}
