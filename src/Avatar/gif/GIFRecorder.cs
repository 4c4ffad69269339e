using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar.Gif;

/// <summary>
/// The room's GIF recorder: single recordings of the room camera that the host stops, recordings
/// that stop themselves after a duration, and one GIF per animation played on clones of the room's
/// role (the multi-animation part). Each result reaches its callback once, on the main thread.
/// Lives on the room object; its file settings and frames are its own.
/// </summary>
public sealed partial class GIFRecorder : Behaviour, IRecorder
{
    public static readonly string TAG = "GIFRecorder";

    private readonly GIFRecordState _state = new();

    private Camera? _mainCamera;
    private OrvyAvatarController? _avatarController;
    private Recorder? _recorder;
    private string _recordGIFName = string.Empty;
    private string _autoRecordGIFName = string.Empty;

    // Auto-stop recordings whose wait has not run out, so that a release can still answer them.
    private readonly Dictionary<string, (Routine Wait, PvIntStringAction? Callback)> _pendingAutoStops = new();

    // The budget holds of the single and auto-stop files, from their start until their result.
    private readonly Dictionary<string, GifFrameBudget.Hold> _frameHolds = new();

    /// <summary>The file name of the running single recording; empty when none runs.</summary>
    public string RecordingFileName => _recordGIFName;

    /// <summary>The role bound by <see cref="Init"/>.</summary>
    public OrvyAvatarController? AvatarController => _avatarController;

    /// <summary>This recorder's file settings and frames.</summary>
    internal GIFRecordState State => _state;

    /// <summary>The capture component on the room camera; null before the first start.</summary>
    internal Recorder? CaptureRecorder => _recorder;

    public void Init(Camera? mainCamera, OrvyAvatarController? avatarController)
    {
        _mainCamera = mainCamera;
        _avatarController = avatarController;
    }

    public void StartRecordEmoji()
    {
        if (!_mainCamera.IsAlive())
        {
            PvLog.w(TAG, "start fail. camera is null");
            return;
        }

        TryInitSingleRecordGIF();
        if (_recordGIFName.Length != 0)
        {
            PvLog.w(TAG, "start fail. Unable to repeat recording.");
            return;
        }

        var name = NextFileName();
        if (!TakeFrameHold(name))
        {
            return;
        }

        _recordGIFName = name;
        StartGIF(_recordGIFName, Time.TargetFrameRate, _mainCamera.Transform.Position, _recorder);
    }

    public void StopRecordEmoji(PvIntStringAction? mrIntStringAction)
    {
        if (_recordGIFName.Length == 0)
        {
            // The caller still waits for its one answer: nothing was captured, and there is no file.
            PvLog.w(TAG, "Stop fail. Nothing is being recorded.");
            mrIntStringAction?.mAction?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, string.Empty);
            return;
        }

        TryInitSingleRecordGIF();
        var name = _recordGIFName;
        _recordGIFName = string.Empty;
        StopGIF(name, _recorder, mrIntStringAction, null);
    }

    public void StartRecordEmojiAutoStop(int recordDuration, PvIntStringAction? mrIntStringAction)
    {
        _autoRecordGIFName = NextFileName();
        TryInitSingleRecordGIF();
        if (!_mainCamera.IsAlive())
        {
            // The caller waits for one answer: nothing was captured.
            PvLog.w(TAG, "start fail. camera is null");
            AnswerNothingCaptured(_autoRecordGIFName, mrIntStringAction);
            return;
        }

        var name = _autoRecordGIFName;
        if (!TakeFrameHold(name))
        {
            // Refused before anything is captured; the caller still gets its one answer.
            mrIntStringAction?.mAction?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            return;
        }

        StartGIF(name, Time.TargetFrameRate, _mainCamera.Transform.Position, _recorder);
        var recorder = _recorder;
        var wait = StartRoutine(AutoStopGIF(name, recordDuration, recorder, mrIntStringAction, null));
        if (!wait.IsDone)
        {
            _pendingAutoStops[name] = (wait, mrIntStringAction);
        }
    }

    /// <summary>
    /// Stops every capture, answers each auto-stop recording still waiting with what it has
    /// captured so far, releases the clones and the record camera (answering the animations not
    /// being written with 87000 and lifting this recorder's release holds), and forgets this
    /// recorder's file settings and frames. Called from inside a multi request, it runs when the
    /// request call ends.
    /// </summary>
    public void Release()
    {
        if (_requestDepth > 0)
        {
            // Reached from a callback inside a multi request: the request finishes its walk first.
            _releaseWaiting = true;
            return;
        }

        // A waiting auto-stop would otherwise never answer: it stops now with the frames it has.
        foreach (var (name, pending) in _pendingAutoStops.ToArray())
        {
            StopRoutine(pending.Wait);
            _pendingAutoStops.Remove(name);
            StopGIF(name, _recorder, pending.Callback, null);
        }

        if (_recorder.IsAlive())
        {
            _recorder.StopAllRecords();
        }

        // The running single recording's frames go with the state below, unanswered.
        ReturnFrameHold(_recordGIFName);
        _recordGIFName = string.Empty;
        ReleaseMultiRecording();
        _state.Release();
        PvLog.i(TAG, "GIF resource release success");
    }

    private void TryInitSingleRecordGIF()
    {
        if (!_mainCamera.IsAlive())
        {
            PvLog.e(TAG, "Init GIF Record Fail. Camera Not Exist");
            return;
        }

        _recorder = _mainCamera.GetComponent<Recorder>() ?? _mainCamera.SceneObject.AddComponent<Recorder>();
        _recorder.State = _state;
    }

    /// <summary>Where file-name time stamps come from; tests fix it to know the names in advance.</summary>
    internal static Func<string> FileNameSuffixSource { get; set; } = TimeUtils.GetTimeStampMilliseconds;

    private static string GetFileNameSuffix() => FileNameSuffixSource();

    /// <summary>A time stamp that no running or waiting recording of this recorder uses, so two files never share one store.</summary>
    private string NextFileName()
    {
        var name = GetFileNameSuffix();
        while (name == _recordGIFName || _pendingAutoStops.ContainsKey(name))
        {
            name = GetFileNameSuffix();
        }

        return name;
    }

    private static void AnswerNothingCaptured(string fileName, PvIntStringAction? mrIntStringAction)
    {
        var path = Recorder.GetResultDirectory() + Path.DirectorySeparatorChar + fileName + Recorder.FileSuffix;
        mrIntStringAction?.mAction?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, path);
        PvLog.i(TAG, "GIF generate Fail.");
    }

    private void StartGIF(string fileName, int playbackFrameRate, Vector3 cameraPos, Recorder? recorder)
    {
        PvLog.i(TAG, "Start record GIF name:" + fileName);
        if (!recorder.IsAlive())
        {
            PvLog.e(TAG, "Recorder is null");
            return;
        }

        _state.SetGifProperty(fileName, new GIFProperty { playbackFrameRate = playbackFrameRate });
        recorder.StartRecord(fileName, cameraPos);
    }

    private void StopGIF(string fileName, Recorder? recorder, PvIntStringAction? mrIntStringAction, Action? stopRecordFinishCallback)
    {
        if (!recorder.IsAlive())
        {
            // The filmed camera went away with its capture; the caller still gets its one answer,
            // and the frames it did store go with the hold.
            PvLog.e(TAG, string.Empty);
            _state.Frames.Clear(fileName);
            ReturnFrameHold(fileName);
            AnswerNothingCaptured(fileName, mrIntStringAction);
            return;
        }

        recorder.StopRecord(fileName);
        stopRecordFinishCallback?.Invoke();
        recorder.GenerateGif(fileName, (code, path) =>
        {
            // The file's frames are let go with its result; a start made from the callback may use their room.
            ReturnFrameHold(fileName);
            mrIntStringAction?.mAction?.Invoke(code, path);
            PvLog.i(TAG, code == OrvyAvatarErrorCode.SUCCESS ? "GIF generate success. Save path:" + path : "GIF generate Fail.");
        });

        if (_frameHolds.TryGetValue(fileName, out var hold))
        {
            // Not answered yet: the encoding job reads the frames, even after this recorder is gone.
            hold.Job = recorder.LastWorker;
        }
    }

    /// <summary>Takes the budget hold of a new single or auto-stop file; refused with a warning when the budget has no room.</summary>
    private bool TakeFrameHold(string fileName)
    {
        long bytes = GifFrameBudget.FileBytes(GIFPropertyManager.DefaultGifProperty);
        if (GifFrameBudget.TryTake(this, bytes) is not { } hold)
        {
            PvLog.w(TAG, GifFrameBudget.Refusal(bytes));
            return false;
        }

        _frameHolds[fileName] = hold;
        return true;
    }

    private void ReturnFrameHold(string fileName)
    {
        if (_frameHolds.Remove(fileName, out var hold))
        {
            GifFrameBudget.Return(hold);
        }
    }

    private IEnumerator AutoStopGIF(string fileName, int duration, Recorder? recorder, PvIntStringAction? mrIntStringAction, Action? stopRecordFinishCallback)
    {
        yield return new WaitForSeconds(duration / 1000f);
        _pendingAutoStops.Remove(fileName);
        StopGIF(fileName, recorder, mrIntStringAction, stopRecordFinishCallback);
    }
}
