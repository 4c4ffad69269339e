using System.Diagnostics;
using System.Globalization;
using Engine;

namespace OrvyAvatar.Gif;

/// <summary>
/// One GIF file's encoding job on a thread of its own: learns the palette from the file's frames,
/// writes them oldest first, then calls the saved handler on that thread. A job that fails closes
/// its file, gives its encoder's tables back and calls the failed handler instead, so its caller
/// always hears back and nothing of the file stays held.
/// </summary>
public sealed class GeneratorWorker
{
    private readonly Thread _thread;
    private readonly FixedSizedQueue<GifFrame> _capturedFrames;
    private GifEncoder? _encoder;
    private readonly string _filePath;
    private readonly Action? _onFileSaved;
    private readonly int _playbackFrameRate;
    private readonly int _repeat;

    /// <summary>Prepares the job's thread at <paramref name="priority"/>; nothing runs before <see cref="Start"/>.</summary>
    public GeneratorWorker(bool loop, int playbackFrameRate, ThreadPriority priority, FixedSizedQueue<GifFrame> capturedFrames, string filePath, Action? onFileSaved)
    {
        _repeat = loop ? 0 : -1;
        _playbackFrameRate = playbackFrameRate;
        _capturedFrames = capturedFrames;
        _filePath = filePath;
        _onFileSaved = onFileSaved;
        _thread = new Thread(Run) { Priority = priority, Name = "GeneratorWorker" };
    }

    /// <summary>Called on the job's thread with the error when the file could not be written.</summary>
    public Action<Exception>? OnFailed { get; init; }

    /// <summary>Makes the encoder and starts the job's thread.</summary>
    public void Start()
    {
        // The store holds display-encoded frames: the palette is learnt and written as they are.
        _encoder = new GifEncoder(_repeat, 20) { ErrorLog = EngineConsole.LogError, FrameEncoding = GifFrameEncoding.Display };
        _encoder.SetFrameRate(_playbackFrameRate);
        _thread.Start();
    }

    /// <summary>The job's encoder, once started; for tests.</summary>
    internal GifEncoder? Encoder => _encoder;

    /// <summary>True while the job's thread runs, so while it may still read its frames.</summary>
    internal bool IsRunning => _thread.IsAlive;

    /// <summary>Blocks until the job's thread has ended; for tests and shutdown.</summary>
    internal bool Join(TimeSpan timeout) => _thread.Join(timeout);

    /// <summary>The job's thread body.</summary>
    public void Run()
    {
        if (Thread.CurrentThread.Priority < ThreadPriority.Normal)
        {
            GifWorkPool.LowerCurrentThread();
        }

        var clock = Stopwatch.StartNew();
        try
        {
            _encoder!.Start(_filePath);
            _encoder.BuildPalette(_capturedFrames);
            for (var index = 0; index < _capturedFrames.Count(); index++)
            {
                _encoder.AddFrame(_capturedFrames.ElementAt(index));
            }

            _encoder.Finish();
        }
        catch (Exception e)
        {
            // An exception escaping a thread would end the process; the caller is told instead,
            // once the file is closed and the encoder's tables are given back.
            _encoder!.Abort();
            EngineConsole.LogError("GIF:" + _filePath + " generate fail. " + e.Message);
            OnFailed?.Invoke(e);
            return;
        }

        EngineConsole.Log("GIF:" + _filePath + " generate finish. Elapsed time " + clock.Elapsed.Milliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        _onFileSaved?.Invoke();
    }
}
