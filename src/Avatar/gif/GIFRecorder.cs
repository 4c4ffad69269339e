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

    // Why the last single start could not capture anything that could be written (its output
    // folder could not be made); the stop that follows answers with it.
    private string? _singleStartFailure;

    // Auto-stop recordings whose wait has not run out, so that a release can still answer them.
    private readonly Dictionary<string, (Routine? Wait, RecordingAnswer Answer)> _pendingAutoStops = new();

    // The single and auto-stop files from their start until their answer, with their budget holds.
    private readonly Dictionary<string, GifFrameBudget.Hold> _frameHolds = new();

    /// <summary>The file name of the running single recording; empty when none runs.</summary>
    public string RecordingFileName => _recordGIFName;

    /// <summary>The role bound by <see cref="Init"/>.</summary>
    public OrvyAvatarController? AvatarController => _avatarController;

    /// <summary>This recorder's file settings and frames.</summary>
    internal GIFRecordState State => _state;

    /// <summary>The capture component on the room camera; null before the first start.</summary>
    internal Recorder? CaptureRecorder => _recorder;

    /// <summary>How many single and auto-stop files are started and not yet answered.</summary>
    internal int OpenFileCount => _frameHolds.Count;

    public void Init(Camera? mainCamera, OrvyAvatarController? avatarController)
    {
        _mainCamera = mainCamera;
        _avatarController = avatarController;
    }

    public void StartRecordEmoji()
    {
        try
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

            _singleStartFailure = null;
            if (BeginFile(out var failure) is { } name)
            {
                _recordGIFName = name;
            }
            else
            {
                _singleStartFailure = failure;
            }
        }
        catch (Exception e)
        {
            // What the start took is given back; the stop hears that nothing could be recorded.
            PvLog.e(TAG, "start fail. " + e.Message);
            _singleStartFailure = e.Message;
        }
    }

    public void StopRecordEmoji(PvIntStringAction? mrIntStringAction)
    {
        var answer = new RecordingAnswer(mrIntStringAction);
        var name = _recordGIFName;
        try
        {
            if (name.Length == 0)
            {
                // The caller still waits for its one answer: a start that could not write anything
                // says so, otherwise nothing was captured and there is no file.
                if (_singleStartFailure is { } failure)
                {
                    _singleStartFailure = null;
                    PvLog.w(TAG, "Stop fail. The recording could not start: " + failure);
                    answer.Give(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
                    return;
                }

                PvLog.w(TAG, "Stop fail. Nothing is being recorded.");
                answer.Give(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, string.Empty);
                return;
            }

            TryInitSingleRecordGIF();
            _recordGIFName = string.Empty;
            StopGIF(name, _recorder, answer);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "Stop fail. " + e.Message);
            FailFile(name, answer);
        }
    }

    public void StartRecordEmojiAutoStop(int recordDuration, PvIntStringAction? mrIntStringAction)
    {
        var answer = new RecordingAnswer(mrIntStringAction);
        string? name = null;
        try
        {
            _autoRecordGIFName = GetFileNameSuffix();
            TryInitSingleRecordGIF();
            if (!_mainCamera.IsAlive())
            {
                // The caller waits for one answer: nothing was captured.
                PvLog.w(TAG, "start fail. camera is null");
                AnswerNothingCaptured(_autoRecordGIFName, answer);
                return;
            }

            name = BeginFile(out _);
            if (name is null)
            {
                // Refused before anything is captured; the caller still gets its one answer.
                answer.Give(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
                return;
            }

            _autoRecordGIFName = name;
            _pendingAutoStops[name] = (null, answer);
            var wait = StartRoutine(AutoStopGIF(name, recordDuration, _recorder, answer));
            if (_pendingAutoStops.ContainsKey(name))
            {
                if (wait.IsDone)
                {
                    // The wait could not start (an inactive room): the recording stops now, with what it has.
                    _pendingAutoStops.Remove(name);
                    StopGIF(name, _recorder, answer);
                }
                else
                {
                    _pendingAutoStops[name] = (wait, answer);
                }
            }
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "start fail. " + e.Message);
            if (name is not null && _pendingAutoStops.Remove(name, out var pending))
            {
                StopRoutine(pending.Wait);
            }

            FailFile(name, answer);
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

        ReleaseRecordings();
        PvLog.i(TAG, "GIF resource release success");
    }

    /// <summary>What <see cref="Release"/> does, without its line; a second run finds nothing to do.</summary>
    private void ReleaseRecordings()
    {
        // A waiting auto-stop would otherwise never answer: it stops now with the frames it has.
        foreach (var (name, pending) in _pendingAutoStops.ToArray())
        {
            StopRoutine(pending.Wait);
            _pendingAutoStops.Remove(name);
            try
            {
                StopGIF(name, _recorder, pending.Answer);
            }
            catch (Exception e)
            {
                PvLog.e(TAG, "Stop fail. " + e.Message);
                FailFile(name, pending.Answer);
            }
        }

        if (_recorder.IsAlive())
        {
            _recorder.StopAllRecords();
        }

        // The running single recording has no callback yet: its frames go with the state below.
        EndFile(_recordGIFName);
        _recordGIFName = string.Empty;
        _singleStartFailure = null;
        ReleaseMultiRecording();
        _state.Release();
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

    /// <summary>
    /// Starts a single or auto-stop file of the room camera: makes the output folder, reserves a
    /// name that no recording of the process and no file in the folder has, takes the file's
    /// budget hold and starts its capture. Null, with a warning and everything it took given back,
    /// when it cannot start; <paramref name="failure"/> then says why nothing could be written
    /// (the folder, the capture), and is null when the budget had no room.
    /// </summary>
    private string? BeginFile(out string? failure)
    {
        if (!Recorder.TryMakeResultDirectory(out failure))
        {
            PvLog.w(TAG, "start fail. The output folder cannot be made: " + failure);
            return null;
        }

        var name = GifFileNames.Reserve(GetFileNameSuffix());
        long bytes = GifFrameBudget.FileBytes(GIFPropertyManager.DefaultGifProperty);
        if (GifFrameBudget.TryTake(this, bytes) is not { } hold)
        {
            PvLog.w(TAG, GifFrameBudget.Refusal(bytes));
            GifFileNames.Release(name);
            return null;
        }

        _frameHolds[name] = hold;
        try
        {
            if (StartGIF(name, Time.TargetFrameRate, _mainCamera!.Transform.Position, _recorder))
            {
                return name;
            }
        }
        catch
        {
            EndFile(name);
            throw;
        }

        EndFile(name);
        failure = "the capture of " + name + " did not start";
        return null;
    }

    /// <summary>
    /// The end of a single or auto-stop file, once it is answered or dropped: its budget hold goes
    /// back, its settings and its name's reservation go. A second call does nothing.
    /// </summary>
    private void EndFile(string fileName)
    {
        if (_frameHolds.Remove(fileName, out var hold))
        {
            GifFrameBudget.Return(hold);
            _state.RemoveGifProperty(fileName);
            GifFileNames.Release(fileName);
        }
    }

    /// <summary>
    /// A single or auto-stop file whose road threw: unless its encoding job runs (its result
    /// answers), its capture stops, its frames and hold go, and it is answered 87000 once.
    /// </summary>
    private void FailFile(string? fileName, RecordingAnswer answer)
    {
        if (!string.IsNullOrEmpty(fileName))
        {
            if (_frameHolds.TryGetValue(fileName, out var hold) && hold.Job is not null)
            {
                return;
            }

            if (_recorder.IsAlive() && _recorder.RecordingFileNames.Contains(fileName))
            {
                _recorder.StopRecord(fileName);
            }

            _state.Frames.Clear(fileName);
            EndFile(fileName);
        }

        answer.Give(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
    }

    private static void AnswerNothingCaptured(string fileName, RecordingAnswer answer)
    {
        answer.Give(OrvyAvatarErrorCode.RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING, Recorder.ResultFilePath(fileName));
        PvLog.i(TAG, "GIF generate Fail.");
    }

    /// <summary>Stores the file's settings and starts its capture; false when there is no recorder or it refused the start.</summary>
    private bool StartGIF(string fileName, int playbackFrameRate, Vector3 cameraPos, Recorder? recorder)
    {
        PvLog.i(TAG, "Start record GIF name:" + fileName);
        if (!recorder.IsAlive())
        {
            PvLog.e(TAG, "Recorder is null");
            return false;
        }

        _state.SetGifProperty(fileName, new GIFProperty { playbackFrameRate = playbackFrameRate });
        return recorder.StartRecord(fileName, cameraPos);
    }

    private void StopGIF(string fileName, Recorder? recorder, RecordingAnswer answer)
    {
        if (!recorder.IsAlive())
        {
            // The filmed camera went away with its capture; the caller still gets its one answer,
            // and the frames it did store go with the hold.
            PvLog.e(TAG, string.Empty);
            _state.Frames.Clear(fileName);
            EndFile(fileName);
            AnswerNothingCaptured(fileName, answer);
            return;
        }

        recorder.StopRecord(fileName);
        recorder.GenerateGif(fileName, (code, path) =>
        {
            // The file's frames are let go with its result; a start made from the callback may use their room.
            EndFile(fileName);
            answer.Give(code, path);
            PvLog.i(TAG, code == OrvyAvatarErrorCode.SUCCESS ? "GIF generate success. Save path:" + path : "GIF generate Fail.");
        });

        if (_frameHolds.TryGetValue(fileName, out var hold))
        {
            // Not answered yet: the encoding job reads the frames, even after this recorder is gone.
            hold.Job = recorder.LastWorker;
        }
    }

    private IEnumerator AutoStopGIF(string fileName, int duration, Recorder? recorder, RecordingAnswer answer)
    {
        yield return new WaitForSeconds(duration / 1000f);
        if (!_pendingAutoStops.Remove(fileName))
        {
            yield break;
        }

        try
        {
            StopGIF(fileName, recorder, answer);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "Stop fail. " + e.Message);
            FailFile(fileName, answer);
        }
    }

    /// <summary>
    /// A recorder destroyed without <see cref="Release"/> (its room object gone with a scene)
    /// still lets go of everything at once: captures stop, waiting auto-stops are answered, frames
    /// and holds go back, clones and the record camera go and the release holds are lifted.
    /// </summary>
    protected override void OnDestroy() => ReleaseRecordings();

    /// <summary>A single or auto-stop request's answer: its callback fires once, whichever road reaches it first.</summary>
    private sealed class RecordingAnswer(PvIntStringAction? callback)
    {
        private bool _given;

        public void Give(int code, string path)
        {
            if (_given)
            {
                return;
            }

            _given = true;
            try
            {
                callback?.mAction?.Invoke(code, path);
            }
            catch (Exception e)
            {
                PvLog.e(TAG, "record callback error " + e.Message);
            }
        }
    }
}
