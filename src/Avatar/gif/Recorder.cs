using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar.Gif;

/// <summary>
/// Captures a camera into per-file frame stores, one capture routine per file name, and turns a
/// file's frames into a GIF in the "GifOutput" folder on a worker thread. Results come back on the
/// main thread. Lives on the filmed camera's object.
/// </summary>
public sealed class Recorder : Behaviour
{
    public static readonly string TAG = "Recorder ";

    public const string GeneratedContentFolderName = "GifOutput";
    public const string FileSuffix = ".gif";

    /// <summary>The camera filmed; when not set before creation, the camera on the same object.</summary>
    public Camera? capturedCamera;

    private string _resultFilePath = string.Empty;
    private readonly Dictionary<string, Routine> _dicFileRoutine = new();
    private Dictionary<int, RenderTexture>? _dicRenderTexture;

    // Per level, the 8-bit target the linear picture is display-encoded into before it is read back.
    private readonly Dictionary<int, RenderTexture> _dicDisplayTexture = new();

    /// <summary>The recording state this capture reads file settings from and stores frames into; the process-wide one when not set.</summary>
    internal GIFRecordState? State { get; set; }

    private GIFRecordState Session => State ?? GIFRecordState.Shared;

    /// <summary>True when no capture routine runs.</summary>
    public bool AllWorkHasBeenDone() => _dicFileRoutine.Count == 0;

    /// <summary>The job started last; for tests that wait for it.</summary>
    internal GeneratorWorker? LastWorker { get; private set; }

    /// <summary>The file names being captured.</summary>
    internal IReadOnlyCollection<string> RecordingFileNames => _dicFileRoutine.Keys;

    /// <summary>
    /// Starts capturing the camera for <paramref name="fileName"/>, pinning it at
    /// <paramref name="cameraPos"/>; frames are stored from the third frame on. False, with a
    /// warning, when the start is refused: the name is being captured already, is not a bare file
    /// name, or the output folder cannot be made, since nothing captured could then be written.
    /// </summary>
    public bool StartRecord(string fileName, Vector3 cameraPos)
    {
        if (!TryInitSession(out var failure))
        {
            PvLog.w(TAG, "Record Error. " + fileName + " has no output folder: " + failure);
            return false;
        }

        if (_dicFileRoutine.ContainsKey(fileName))
        {
            PvLog.w(TAG, "Record Error. " + fileName + " being recording");
            return false;
        }

        if (!IsPlainFileName(fileName))
        {
            PvLog.w(TAG, "Record Error. " + fileName + " is not a file name");
            return false;
        }

        var routine = StartRoutine(RunRecord(fileName, cameraPos));
        if (!routine.IsDone)
        {
            _dicFileRoutine[fileName] = routine;
        }

        return true;
    }

    /// <summary>Stops capturing <paramref name="fileName"/>; its frames stay stored.</summary>
    public void StopRecord(string fileName)
    {
        if (!_dicFileRoutine.Remove(fileName, out var routine))
        {
            PvLog.w(TAG, "Stop record GIF fail. can't stop " + fileName + " because not exist");
            return;
        }

        StopRoutine(routine);
    }

    /// <summary>
    /// Encodes the file's stored frames into "GifOutput/<paramref name="fileName"/>.gif" on a worker
    /// thread. <paramref name="result"/> gets (code, path) exactly once on the main thread: 87001 at
    /// once when nothing is stored, 0 once the file is written, 87000 when it could not be written
    /// (at once when the output folder cannot be made). The frames leave the store for the job,
    /// which lets them go before the result is delivered; a file answered at once leaves nothing
    /// of it in the store.
    /// </summary>
    public void GenerateGif(string fileName, Action<int, string> result)
    {
        if (!IsPlainFileName(fileName))
        {
            PvLog.w(TAG, "Generate GIF fail. " + fileName + " is not a file name");
            result(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            return;
        }

        var store = Session.Frames;

        // The folder is made again for every file: it may have gone, or become a file, since the capture started.
        if (!TryInitSession(out var failure))
        {
            PvLog.w(TAG, "Generate GIF fail. " + fileName + " has no output folder: " + failure);
            store.Clear(fileName);
            result(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, ResultFilePath(fileName));
            return;
        }

        var resultFilePath = _resultFilePath + fileName + FileSuffix;
        var property = Session.GetGifProperty(fileName);
        if (!store.HasStoredFrames(fileName) || store.GetStoredFrames(fileName).Count() == 0)
        {
            PvLog.w(TAG, "Generate GIF fail.Because nothing in the StoredFrames.FileName:" + fileName);
            store.Clear(fileName);
            result(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, resultFilePath);
            return;
        }

        var frames = store.GetStoredFrames(fileName);

        var rate = PlaybackRate(property, frames.Count());

        // The frames are the job's from here: it gives their memory back as soon as it has written
        // them (or failed to), on its own thread and before the result is queued, so that the file's
        // budget hold, given back with the result, never outlives them.
        store.TakeStoredFrames(fileName);

        // Without a live executor the job's answer would be dropped.
        MainThreadExecutor.Init();
        var worker = new GeneratorWorker(property.loopPlayback, (int)rate, ThreadPriority.BelowNormal, frames, resultFilePath, () =>
        {
            frames.ClearNow();
            MainThreadExecutor.Queue(() => result(OrvyAvatarErrorCode.SUCCESS, resultFilePath));
        })
        {
            OnFailed = _ =>
            {
                frames.ClearNow();
                MainThreadExecutor.Queue(() => result(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, resultFilePath));
            },
        };
        try
        {
            worker.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException or InvalidOperationException)
        {
            // No thread for the job: its frames go back now and the file is answered at once.
            PvLog.e(TAG, "Generate GIF fail. " + fileName + " could not be encoded: " + e.Message);
            frames.ClearNow();
            result(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, resultFilePath);
            return;
        }

        LastWorker = worker;
    }

    /// <summary>The playback rate of a file: its clip length's, else its capture rate's, sped up by its level.</summary>
    internal static float PlaybackRate(GIFProperty property, int frameCount)
    {
        var level = GIFPropertyManager.GetGIFLevelProperty(property.level);
        return property.playTime > 0f
            ? MathF.Ceiling(frameCount / property.playTime * level.FLOAT_PLAY_SPEED_SCALE)
            : level.FLOAT_PLAY_SPEED_SCALE * property.playbackFrameRate;
    }

    /// <summary>The output folder: the writable data folder's "GifOutput", created when missing; throws when it cannot be made.</summary>
    public static string GetResultDirectory()
    {
        var directory = ResultDirectoryPath;
        Directory.CreateDirectory(directory);
        return directory;
    }

    /// <summary>The output folder's path, whether or not it exists.</summary>
    internal static string ResultDirectoryPath => Application.PersistentDataPath + Path.DirectorySeparatorChar + GeneratedContentFolderName;

    /// <summary>The path the GIF of <paramref name="fileName"/> has in the output folder, whether or not it exists.</summary>
    internal static string ResultFilePath(string fileName) => ResultDirectoryPath + Path.DirectorySeparatorChar + fileName + FileSuffix;

    /// <summary>
    /// Makes the output folder when it is missing; false, with the system's reason, when it cannot
    /// be made (a file of its name is in the way, the storage is read-only or full).
    /// </summary>
    internal static bool TryMakeResultDirectory(out string? failure)
    {
        try
        {
            Directory.CreateDirectory(ResultDirectoryPath);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return false;
        }
    }

    /// <summary>A pooled target of that size: 16-bit depth, half-float colour, bilinear filtering.</summary>
    public RenderTexture GetTemporaryRenderTexture(int width, int height)
    {
        var texture = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat.RGBAHalf);
        texture.FilterMode = FilterMode.Bilinear;
        return texture;
    }

    /// <summary>Deletes the file at the last output path when it exists.</summary>
    public void CleanUp()
    {
        if (File.Exists(_resultFilePath))
        {
            File.Delete(_resultFilePath);
        }
    }

    /// <summary>Stops every capture routine; the stored frames stay.</summary>
    internal void StopAllRecords()
    {
        foreach (var routine in _dicFileRoutine.Values)
        {
            StopRoutine(routine);
        }

        _dicFileRoutine.Clear();
    }

    /// <summary>
    /// True for a bare file name: no folder part, no parent step, nothing the file system rejects,
    /// so the output path cannot leave the output folder.
    /// </summary>
    internal static bool IsPlainFileName(string? fileName) =>
        !string.IsNullOrEmpty(fileName)
        && fileName is not ("." or "..")
        && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && fileName.IndexOf('\\') < 0
        && fileName.IndexOf('/') < 0;

    private bool TryInitSession(out string? failure)
    {
        if (!TryMakeResultDirectory(out failure))
        {
            return false;
        }

        _resultFilePath = ResultDirectoryPath + Path.DirectorySeparatorChar;
        return true;
    }

    private IEnumerator RunRecord(string fileName, Vector3 cameraPos)
    {
        yield return null;
        yield return null;
        yield return null;
        while (true)
        {
            if (capturedCamera.IsAlive())
            {
                capturedCamera.Transform.Position = cameraPos;
            }

            if (_dicRenderTexture is not null)
            {
                var level = Session.GetGifProperty(fileName).level;
                if (!_dicRenderTexture.TryGetValue(level, out var target))
                {
                    var levelProperty = GIFPropertyManager.GetGIFLevelProperty(level);
                    target = GetTemporaryRenderTexture(levelProperty.INT_RECORD_GIF_WIDTH, levelProperty.INT_RECORD_GIF_HEIGHT);
                    _dicRenderTexture[level] = target;
                }

                if (!_dicDisplayTexture.TryGetValue(level, out var display))
                {
                    display = new RenderTexture(target.Width, target.Height, 0, RenderTextureFormat.RGBA8, "gif_display_tex");
                    _dicDisplayTexture[level] = display;
                }

                Session.Frames.StoreFrame(target, display, capturedCamera, fileName);
            }
            else
            {
                // Made without a camera: there is nothing to film.
                PvLog.e(StoreWorker.TAG, "没有摄像机！！！");
            }

            yield return null;
        }
    }

    protected override void Awake()
    {
        capturedCamera ??= GetComponent<Camera>();
        if (capturedCamera is null)
        {
            EngineConsole.LogError("Camera is not set");
            return;
        }

        _dicRenderTexture = new Dictionary<int, RenderTexture>();
    }

    protected override void OnDestroy()
    {
        _dicFileRoutine.Clear();
        foreach (var texture in _dicDisplayTexture.Values)
        {
            Destroy(texture);
        }

        _dicDisplayTexture.Clear();
        if (_dicRenderTexture is null)
        {
            return;
        }

        foreach (var texture in _dicRenderTexture.Values)
        {
            Destroy(texture);
        }

        _dicRenderTexture.Clear();
    }
}
