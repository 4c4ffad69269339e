using System.Buffers.Binary;
using System.Text;

namespace OrvyAvatar.Gif;

/// <summary>
/// Writes one animated GIF89a file: <see cref="Start(string)"/>, <see cref="BuildPalette"/> over
/// all the frames, <see cref="AddFrame"/> for each frame, oldest first, then <see cref="Finish"/>.
/// One palette is learnt per file and used for every frame; palette index 0 is the transparent
/// colour. The heavy work (learning, mapping, coding) runs on the encoders' shared low-priority
/// threads (<see cref="GifWorkPool"/>), so however many files encode at once they leave cores to
/// the frame; frames are written in the order they were added and the bytes are the same as coding
/// them one after the other. An instance is used from one thread.
/// </summary>
public sealed class GifEncoder
{
    /// <summary>
    /// Always 0: the index memo marks unknown colours with 0, which no opaque pixel can be given.
    /// </summary>
    private const int _transparentColorIndex = 0;

    private const int MaxDimension = 0xFFFF;
    private const int PaletteBytes = 768;

    /// <summary>Pixels per band when a frame's mapping is shared out between threads.</summary>
    private const int MapBandPixels = 16 * 1024;

    private static readonly byte[] s_Header = Encoding.ASCII.GetBytes("GIF89a");
    private static readonly byte[] s_LoopId = Encoding.ASCII.GetBytes("NETSCAPE2.0");

    private int m_Width;
    private int m_Height;
    private readonly int m_Repeat = -1;
    private int m_FrameDelay;
    private bool m_HasStarted;
    private Stream? m_FileStream;
    private GifFrame? m_CurrentFrame;
    private byte[]? m_IndexedPixels;
    private int m_ColorDepth;
    private byte[]? m_ColorTab;
    private int m_PaletteSize = 7;
    private bool m_ShouldCloseStream;
    private bool m_IsFirstFrame = true;
    private bool m_IsSizeSet;
    private readonly int m_SampleInterval = 30;
    private readonly int m_FramesPerColorSample = 6;
    private NeuQuant? nq;

    /// <summary>
    /// Final index of each opaque colour seen so far (0 = not yet mapped), rented from the memo
    /// pool for the file and given back by <see cref="Finish"/> or <see cref="Abort"/>, so that the
    /// largest of a file's tables serves the next file instead of being mapped afresh.
    /// </summary>
    private IndexMemo? m_IndexMemo;

    private readonly Queue<FrameJob> m_Pending = new();
    private readonly Stack<FrameJob> m_FreeJobs = new();
    private readonly GifTuning m_Tuning;
    private readonly int m_MaxInFlight;

    /// <summary>
    /// Makes an encoder that writes the loop count <paramref name="repeat"/> (0 loops forever; below
    /// 0 writes no loop block) and learns its palette with the sample factor
    /// <paramref name="quality"/>, clamped to 1..100 (1 is the finest and slowest).
    /// </summary>
    public GifEncoder(int repeat, int quality)
        : this(repeat, quality, GifTuning.Fast)
    {
    }

    internal GifEncoder(int repeat, int quality, GifTuning tuning)
    {
        if (repeat >= 0)
            m_Repeat = repeat;
        m_SampleInterval = Math.Clamp(quality, 1, 100);
        m_Tuning = tuning;
        m_MaxInFlight = Math.Max(1, tuning.Threads);
    }

    /// <summary>
    /// What one file's encoder holds besides the frames while it writes a file of that size with
    /// the default tuning: the index memo and, for each frame in flight, its indices, its output
    /// buffer (sized for the largest coded frame) and its coder's tables.
    /// </summary>
    internal static long WorkingBytes(int width, int height)
    {
        long pixels = (long)width * height;
        long perFrame = pixels + FrameOutputBytes((int)Math.Min(pixels, int.MaxValue)) + LzwEncoder.TableBytes;
        return IndexMemo.Bytes + (GifTuning.Fast.Threads * perFrame);
    }

    /// <summary>The most bytes one frame of <paramref name="pixels"/> pixels is written as: control extension, descriptor, local table and coded data.</summary>
    private static int FrameOutputBytes(int pixels) => (int)Math.Min(Array.MaxLength, 8 + 10 + PaletteBytes + LzwEncoder.EncodedBytesBound(pixels));

    /// <summary>
    /// What the frames' colours are: <see cref="GifFrameEncoding.Linear"/> (the default) writes the
    /// learnt palette through the 1/2.2 curve; <see cref="GifFrameEncoding.Display"/> frames are
    /// learnt, mapped and written as they are. Set before <see cref="BuildPalette"/>.
    /// </summary>
    public GifFrameEncoding FrameEncoding { get; init; } = GifFrameEncoding.Linear;

    /// <summary>
    /// Receives the text of an input/output error before the error is raised again; the host
    /// points it at its error console.
    /// </summary>
    public Action<string>? ErrorLog { get; set; }

    /// <summary>Sets the delay of every frame to 100 / <paramref name="fps"/> hundredths, to the nearest (halves to even); a rate of 0 or less is ignored.</summary>
    public void SetFrameRate(float fps)
    {
        if (fps > 0f)
            m_FrameDelay = (int)MathF.Round(100f / fps);
    }

    /// <summary>Fixes the image size instead of taking it from the first frame.</summary>
    public void SetSize(int w, int h)
    {
        CheckDimensions(w, h, nameof(w));
        m_Width = w;
        m_Height = h;
        m_IsSizeSet = true;
    }

    /// <summary>Replaces any file at <paramref name="file"/> with a new one, opened for this encoder alone, and writes the header.</summary>
    public void Start(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        FileStream stream;
        try
        {
            if (File.Exists(file))
                File.Delete(file);
            stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (IsIoError(e))
        {
            ReportIoError(e);
            throw;
        }
        try
        {
            Start(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        m_ShouldCloseStream = true;
    }

    /// <summary>Writes the header to <paramref name="os"/>, which the caller keeps and closes.</summary>
    public void Start(Stream os)
    {
        if (os is null)
            throw new ArgumentException("Stream is null.");
        m_ShouldCloseStream = false;
        m_FileStream = os;
        WriteToStream(s_Header);
        m_HasStarted = true;
    }

    /// <summary>
    /// Learns the file's palette from one frame in six of <paramref name="frames"/> (oldest
    /// first). The sampled frames must all have the size of the oldest one.
    /// </summary>
    public void BuildPalette(IReadOnlyList<GifFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (m_FramesPerColorSample == 0)
            return;
        if (frames.Count == 0)
            throw new ArgumentException("No frames to learn the palette from.", nameof(frames));
        CheckFrame(frames[0], frames[0]?.Width ?? 0, frames[0]?.Height ?? 0, nameof(frames));
        // The sample reads the frames in place until the palette is learnt.
        using var sample = new FrameSample(frames, m_FramesPerColorSample);
        if (m_Tuning.InPlaceSample)
        {
            nq = new NeuQuant(sample, m_SampleInterval);
        }
        else
        {
            var copy = sample.ToArray();
            nq = new NeuQuant(copy, copy.Length, m_SampleInterval);
        }
        nq.VectorSearch = m_Tuning.VectorSearch;
        nq.EncodePalette = FrameEncoding == GifFrameEncoding.Linear;
        if (m_MaxInFlight == 1)
        {
            m_ColorTab = nq.Process();
        }
        else
        {
            var quant = nq;
            byte[]? palette = null;
            GifWorkPool.Run(() => palette = quant.Process()).Wait();
            m_ColorTab = palette;
        }
        ReturnMemo();
        m_IndexMemo = m_Tuning.IndexMemo ? IndexMemoPool.Rent() : null;
    }

    /// <summary>
    /// Maps <paramref name="frame"/> to the palette and queues it for coding; the frame is not
    /// read again once this returns. Every frame must have the file's size.
    /// </summary>
    public void AddFrame(GifFrame frame)
    {
        if (frame is null)
            throw new ArgumentException("Can't add a null frame to the gif.");
        if (!m_HasStarted)
            throw new InvalidOperationException("Call Start() before adding frames to the gif.");
        if (nq is null || m_ColorTab is null)
            throw new InvalidOperationException("Call BuildPalette() before adding frames to the gif.");

        if (!m_IsSizeSet)
        {
            CheckDimensions(frame.Width, frame.Height, nameof(frame));
            m_Width = frame.Width;
            m_Height = frame.Height;
            m_IsSizeSet = true;
        }
        CheckFrame(frame, m_Width, m_Height, nameof(frame));

        var job = RentJob(m_Width * m_Height);
        m_CurrentFrame = frame;
        m_IndexedPixels = job.Indices;
        AnalyzePixels(frame, m_IndexedPixels, m_Width * m_Height);
        m_ColorDepth = 8;
        m_PaletteSize = 7;

        if (m_IsFirstFrame)
            WriteFirstFrameHeader();

        job.IsFirst = m_IsFirstFrame;
        job.Width = m_Width;
        job.Height = m_Height;
        job.Delay = m_FrameDelay;
        job.ColorTab = m_ColorTab;
        job.PaletteSize = m_PaletteSize;
        job.ColorDepth = m_ColorDepth;
        m_IsFirstFrame = false;
        m_IndexedPixels = null;
        m_CurrentFrame = null;

        if (m_MaxInFlight == 1)
        {
            job.Run();
            m_Pending.Enqueue(job);
        }
        else
        {
            job.Task = GifWorkPool.Run(job.Run);
            m_Pending.Enqueue(job);
        }
        WriteCompleted(m_Pending.Count >= m_MaxInFlight);
    }

    /// <summary>Writes every queued frame and the trailer, flushes, closes the file when the encoder opened it, and lets the file's working tables go.</summary>
    public void Finish()
    {
        if (!m_HasStarted)
            throw new InvalidOperationException("Can't finish a non-started gif.");
        m_HasStarted = false;
        try
        {
            while (m_Pending.Count > 0)
                WriteCompleted(true);
            WriteToStream([0x3B]);
            try
            {
                m_FileStream!.Flush();
            }
            catch (Exception e) when (IsIoError(e))
            {
                ReportIoError(e);
                throw;
            }
        }
        finally
        {
            // Every frame is mapped by now: the file's tables go with it.
            var (stream, close) = LetFileGo();
            if (close)
                CloseQuietly(stream);
        }
    }

    /// <summary>
    /// Gives up the file after a failure: waits for the frames being coded, lets the file's
    /// tables go and closes the file when the encoder opened it, so nothing of it stays held or
    /// locked (what was written stays as it is). Never throws; a close that fails is only
    /// reported. The encoder may start a new file afterwards.
    /// </summary>
    public void Abort()
    {
        m_HasStarted = false;
        var (stream, close) = LetFileGo();
        if (!close || stream is null)
            return;
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (IsIoError(e))
        {
            ReportIoError(e);
        }
    }

    /// <summary>Whether the encoder holds a colour memo now; for tests.</summary>
    internal bool HoldsIndexMemo => m_IndexMemo is not null;

    /// <summary>Forgets the file: waits for its coding, gives its tables back and answers its stream and whether the encoder closes it.</summary>
    private (Stream? Stream, bool Close) LetFileGo()
    {
        DropPending();
        ReturnMemo();
        m_FreeJobs.Clear();
        var stream = m_FileStream;
        var close = m_ShouldCloseStream;
        m_FileStream = null;
        m_CurrentFrame = null;
        m_IndexedPixels = null;
        m_ColorTab = null;
        m_ShouldCloseStream = false;
        m_IsFirstFrame = true;
        return (stream, close);
    }

    private void ReturnMemo()
    {
        if (m_IndexMemo is { } memo)
        {
            m_IndexMemo = null;
            IndexMemoPool.Return(memo);
        }
    }

    /// <summary>Maps one frame to palette indices as <see cref="AddFrame"/> does, without writing it; for measurements.</summary>
    internal void MapFrame(GifFrame frame, byte[] indices)
    {
        if (nq is null)
            throw new InvalidOperationException("Call BuildPalette() before adding frames to the gif.");
        CheckFrame(frame, frame.Width, frame.Height, nameof(frame));
        AnalyzePixels(frame, indices, frame.Width * frame.Height);
    }

    /// <summary>Checks that <paramref name="frame"/> holds <paramref name="width"/> x <paramref name="height"/> RGBA pixels.</summary>
    internal static void CheckFrame(GifFrame? frame, int width, int height, string paramName)
    {
        if (frame is null)
            throw new ArgumentException("A frame is null.", paramName);
        CheckDimensions(frame.Width, frame.Height, paramName);
        if (frame.Width != width || frame.Height != height)
            throw new ArgumentException(
                $"A frame of {frame.Width}x{frame.Height} does not match the file's {width}x{height}.", paramName);
        if (frame.Pixels.Length != width * height * 4)
            throw new ArgumentException("A frame's pixels do not hold four bytes for each pixel.", paramName);
    }

    private static void CheckDimensions(int width, int height, string paramName)
    {
        if (width < 1 || height < 1 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentException($"A GIF image is 1 to {MaxDimension} pixels wide and high, not {width}x{height}.", paramName);
        if ((long)width * height * 4 > Array.MaxLength)
            throw new ArgumentException($"A frame of {width}x{height} is too large.", paramName);
    }

    private static bool IsIoError(Exception e) => e is IOException or UnauthorizedAccessException;

    private void AnalyzePixels(GifFrame frame, byte[] indexed, int count)
    {
        var bands = (count + MapBandPixels - 1) / MapBandPixels;
        if (bands <= 1 || m_MaxInFlight == 1)
        {
            MapRange(frame, indexed, 0, count);
            return;
        }
        GifWorkPool.For(bands, band =>
        {
            var start = band * MapBandPixels;
            MapRange(frame, indexed, start, Math.Min(count, start + MapBandPixels));
        });
    }

    /// <summary>
    /// Maps pixels [start, end): transparent pixels to index 0, opaque ones to their nearest entry,
    /// moved off entry 0 (to 1) since 0 is the transparent colour. Each colour is looked up once per
    /// file; threads may fill the memo together because a colour's index never changes.
    /// </summary>
    private unsafe void MapRange(GifFrame frame, byte[] indexed, int start, int end)
    {
        var table = m_IndexMemo;
        var memo = table is not null ? table.Entries : null;
        var quant = nq!;
        var src = frame.Pixels.Slice(start * 4, (end - start) * 4);
        var dst = indexed.AsSpan(start, end - start);
        if (memo == null)
        {
            MapRangePlain(quant, src, dst);
            return;
        }
        for (var p = 0; p < dst.Length; p++)
        {
            var rgba = BinaryPrimitives.ReadUInt32LittleEndian(src.Slice(p * 4, 4));
            if (rgba >> 24 == 0)
            {
                dst[p] = _transparentColorIndex;
                continue;
            }
            var key = rgba & 0xFFFFFF;
            var index = memo[key];
            if (index == 0)
            {
                int found = quant.Map((int)(rgba & 0xFF), (int)((rgba >> 8) & 0xFF), (int)((rgba >> 16) & 0xFF));
                if (found == _transparentColorIndex)
                    found = found > 0 ? found - 1 : found + 1;
                index = (byte)found;
                table!.Set(memo, key, index);
            }
            dst[p] = index;
        }
    }

    private static void MapRangePlain(NeuQuant quant, ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (var p = 0; p < dst.Length; p++)
        {
            var index = quant.Map(src[p * 4], src[p * 4 + 1], src[p * 4 + 2]);
            if (src[p * 4 + 3] == 0)
                index = _transparentColorIndex;
            else if (index == _transparentColorIndex)
                index = index > 0 ? index - 1 : index + 1;
            dst[p] = (byte)index;
        }
    }

    private void WriteFirstFrameHeader()
    {
        var head = new GifBuffer(16 + PaletteBytes + 19);
        head.WriteShort(m_Width);
        head.WriteShort(m_Height);
        head.WriteByte(0x80 | 0x70 | m_PaletteSize);
        head.WriteByte(0);
        head.WriteByte(0);
        WritePalette(head, m_ColorTab!);
        if (m_Repeat >= 0)
        {
            head.WriteByte(0x21);
            head.WriteByte(0xFF);
            head.WriteByte(0x0B);
            head.Write(s_LoopId);
            head.WriteByte(3);
            head.WriteByte(1);
            head.WriteShort(Math.Min(m_Repeat, 0xFFFF));
            head.WriteByte(0);
        }
        WriteToStream(head.Written);
    }

    private static void WritePalette(GifBuffer output, byte[] colorTab)
    {
        var count = Math.Min(colorTab.Length, PaletteBytes);
        output.Write(colorTab.AsSpan(0, count));
        for (var i = count; i < PaletteBytes; i++)
            output.WriteByte(0);
    }

    private FrameJob RentJob(int pixelCount)
    {
        var job = m_FreeJobs.Count > 0 ? m_FreeJobs.Pop() : new FrameJob();
        job.Lzw.ClassicTable = !m_Tuning.DirectDictionary;
        if (job.Indices.Length < pixelCount)
            job.Indices = new byte[pixelCount];
        // Sized once for the largest coded frame, so that coding never grows it.
        var outputBytes = FrameOutputBytes(pixelCount);
        if (job.Output.Capacity < outputBytes)
            job.Output = new GifBuffer(outputBytes);
        job.Count = pixelCount;
        return job;
    }

    /// <summary>Writes the queued frames that are done, oldest first; with <paramref name="waitForOldest"/> it first waits for the oldest.</summary>
    private void WriteCompleted(bool waitForOldest)
    {
        while (m_Pending.Count > 0)
        {
            var job = m_Pending.Peek();
            if (job.Task is { } task)
            {
                if (!task.IsCompleted && !waitForOldest)
                    return;
                try
                {
                    task.Wait();
                }
                catch (Exception)
                {
                    m_Pending.Dequeue();
                    throw;
                }
            }
            waitForOldest = false;
            m_Pending.Dequeue();
            job.Task = null;
            WriteToStream(job.Output.Written);
            job.ColorTab = null;
            m_FreeJobs.Push(job);
        }
    }

    /// <summary>Forgets frames left unwritten by a failed write, once their coding has stopped, so a later file starts clean.</summary>
    private void DropPending()
    {
        while (m_Pending.Count > 0)
        {
            var job = m_Pending.Dequeue();
            try
            {
                job.Task?.Wait();
            }
            catch (Exception)
            {
                // The write already failed; this frame is lost with the file.
            }
            job.Task = null;
            job.ColorTab = null;
            m_FreeJobs.Push(job);
        }
    }

    private void WriteToStream(ReadOnlySpan<byte> bytes)
    {
        try
        {
            m_FileStream!.Write(bytes);
        }
        catch (Exception e) when (IsIoError(e))
        {
            ReportIoError(e);
            throw;
        }
    }

    private void ReportIoError(Exception e) => ErrorLog?.Invoke(e.Message);

    private void CloseQuietly(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (IsIoError(e))
        {
            ReportIoError(e);
            throw;
        }
    }

    /// <summary>One frame's coding: its control extension, descriptor, local table and LZW data, assembled off the encoder's thread.</summary>
    private sealed class FrameJob
    {
        public GifBuffer Output = new(0);
        public readonly LzwEncoder Lzw = new();
        public byte[] Indices = [];
        public int Count;
        public bool IsFirst;
        public int Width;
        public int Height;
        public int Delay;
        public int PaletteSize;
        public int ColorDepth;
        public byte[]? ColorTab;
        public GifWorkPool.Work? Task;

        public void Run()
        {
            var output = Output;
            output.Clear();

            output.WriteByte(0x21);
            output.WriteByte(0xF9);
            output.WriteByte(4);
            // Disposal 2 (restore to background), no user input, transparent colour present.
            output.WriteByte((2 << 2) | 1);
            output.WriteShort(Math.Clamp(Delay, 0, 0xFFFF));
            output.WriteByte(_transparentColorIndex);
            output.WriteByte(0);

            output.WriteByte(0x2C);
            output.WriteShort(0);
            output.WriteShort(0);
            output.WriteShort(Width);
            output.WriteShort(Height);
            if (IsFirst)
            {
                output.WriteByte(0);
            }
            else
            {
                output.WriteByte(0x80 | PaletteSize);
                WritePalette(output, ColorTab!);
            }

            Lzw.Reset(Indices, Count, ColorDepth);
            Lzw.Encode(output);
        }
    }
}
