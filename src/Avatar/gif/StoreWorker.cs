using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar.Gif;

/// <summary>
/// The process-wide frame store: one bounded queue of captured frames per file name. Main thread
/// only, except that an encoding job reads its own file's queue after capture has stopped.
/// </summary>
public sealed class StoreWorker
{
    public static readonly string TAG = "StoreWorker";

    private static StoreWorker? _instance;

    private Dictionary<string, FixedSizedQueue<GifFrame>>? _dicStoredFrames;
    private RenderTexture? _cameraTargetTexture;
    private Material? _displayEncode;

    private readonly GIFRecordState? _owner;

    private StoreWorker()
    {
    }

    /// <summary>A store of its own for one recording state, whose file settings give each queue's capacity.</summary>
    internal StoreWorker(GIFRecordState owner)
    {
        _owner = owner;
    }

    /// <summary>The store, made on first use and again after <see cref="ClearAll"/>.</summary>
    public static StoreWorker Instance => _instance ??= new StoreWorker();

    /// <summary>The file's frames, oldest first; made empty on first need with the file's capacity.</summary>
    public FixedSizedQueue<GifFrame> GetStoredFrames(string fileName)
    {
        _dicStoredFrames ??= new Dictionary<string, FixedSizedQueue<GifFrame>>();
        if (!_dicStoredFrames.TryGetValue(fileName, out var frames))
        {
            var property = _owner?.GetGifProperty(fileName) ?? GIFPropertyManager.GetGifProperty(fileName);
            frames = new FixedSizedQueue<GifFrame>(property.maxCapturedFrames);
            _dicStoredFrames[fileName] = frames;
        }

        return frames;
    }

    /// <summary>True when the store holds a queue for the file.</summary>
    internal bool HasStoredFrames(string fileName) => _dicStoredFrames?.ContainsKey(fileName) == true;

    /// <summary>
    /// Renders <paramref name="camera"/> once into <paramref name="target"/>, display-encodes the
    /// linear picture into the 8-bit <paramref name="displayTarget"/> of the same size (the curve
    /// before the 8-bit cut keeps the dark tones) and stores that image, top row first, for the file.
    /// </summary>
    public void StoreFrame(RenderTexture target, RenderTexture displayTarget, Camera? camera, string fileName)
    {
        if (!camera.IsAlive())
        {
            PvLog.e(TAG, "没有摄像机！！！");
            return;
        }

        _cameraTargetTexture = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = _cameraTargetTexture;
            _cameraTargetTexture = null;
        }

        if (!_displayEncode.IsAlive())
        {
            _displayEncode = new Material(Shader.Find(BuiltinShaders.DisplayEncode)!, "GifDisplayEncode");
        }

        Graphics.Blit(target, displayTarget, _displayEncode);
        var width = displayTarget.Width;
        var height = displayTarget.Height;
        var frames = GetStoredFrames(fileName);

        // A full store reads the new picture into the frame it pushes out, so a recording longer
        // than its store takes no memory past the store's and its steady capture no new frames.
        var reused = frames.IsFull && frames.ElementAt(0) is { Memory: not null } oldest && oldest.Width == width && oldest.Height == height ? oldest : null;
        var frame = reused ?? GifFrame.Allocate(width, height);
        try
        {
            displayTarget.ReadPixels(frame.WritablePixels);
        }
        catch
        {
            if (reused is null)
            {
                frame.Dispose();
            }

            throw;
        }

        Texture2D.FlipRowsInPlace(frame.WritablePixels, width, height);
        frames.Enqueue(frame);
    }

    /// <summary>Drops the file's frames; their memory goes back to the system off the main thread.</summary>
    public void Clear(string fileName)
    {
        if (_dicStoredFrames is not null && _dicStoredFrames.Remove(fileName, out var frames))
        {
            frames.Clear();
        }
    }

    /// <summary>
    /// Takes the file's frames out of the store for an encoding job, which lets them go once it has
    /// written them: the store no longer lists them, so neither a later capture of the same name nor
    /// <see cref="ClearAll"/> touches them while they are read. Null when the store holds no frame of the file.
    /// </summary>
    internal FixedSizedQueue<GifFrame>? TakeStoredFrames(string fileName)
    {
        if (_dicStoredFrames is null || !_dicStoredFrames.TryGetValue(fileName, out var frames) || frames.Count() == 0)
        {
            return null;
        }

        _dicStoredFrames.Remove(fileName);
        return frames;
    }

    /// <summary>
    /// Drops every file's frames (their memory goes back to the system off the main thread); for
    /// the process-wide store, the store itself too, so the next <see cref="Instance"/> is a fresh
    /// one. Frames taken by an encoding job are the job's.
    /// </summary>
    public void ClearAll()
    {
        if (_dicStoredFrames is null)
        {
            return;
        }

        foreach (var frames in _dicStoredFrames.Values)
        {
            frames.Clear();
        }

        _dicStoredFrames.Clear();
        _dicStoredFrames = null;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
