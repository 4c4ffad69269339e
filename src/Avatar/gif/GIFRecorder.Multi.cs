using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar.Gif;

/// <summary>
/// Multi-animation recording: each animation plays once on a clone of the role standing far from
/// the scene on a render layer no room is given, filmed by a record camera that sees only that
/// layer. Up to four clones work through one queue, and a clone without a chain takes the next
/// entry as soon as one waits; every entry is answered once through its own request's per-file
/// callback, and each request's group callback fires once all its files are answered. A file's
/// frames come out of the process-wide recording budget (<see cref="GifFrameBudget"/>), and a
/// file waits with its clip held until they fit. Clones and the record camera go once the last
/// group is done and the request call that made them has ended.
/// </summary>
public sealed partial class GIFRecorder
{
    /// <summary>The render layer of the clones and the record camera: one that no room is given (rooms take layers from 9 up).</summary>
    public const int RECORD_LAYER = 30;

    /// <summary>The name of the engine template the record camera is made from.</summary>
    public const string RecordCameraTemplate = "RecordCamera";

    private const float CloneSpacing = 60f;

    // Recorders recording at the same time put their clones in rows this far apart along z, beyond
    // any record camera's view of another row, since all clones share the one record layer.
    private const float RowSpacing = 200f;

    private static readonly HashSet<int> s_rowsInUse = [];

    private Camera? _multiRoleRecordCamera;
    private Recorder? _multiRoleRecorder;
    private List<OrvyAvatarController> _avatarControllers = [];
    private readonly List<OrvyAvatarController> _readyAvatarControllers = [];
    private readonly List<OrvyAvatarController> _tempReadyAvatarControllers = [];
    private bool _existMultiRecordGIFParam;
    private bool _canRelease;

    private readonly Dictionary<RecordAnimationInfo, MultiEntry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PvIntAction, int> _groupHolds = new();
    private readonly Dictionary<PvIntAction, List<RecordAnimationInfo>> _releasedGroups = new();
    private readonly HashSet<OrvyAvatarController> _busyClones = [];
    private readonly Dictionary<OrvyAvatarController, MultiEntry> _playing = new();
    private readonly List<MultiEntry> _waitingForFrames = [];
    private int _row = -1;
    private int _requestDepth;
    private bool _releaseWaiting;
    private bool _multiReleaseWaiting;

    /// <summary>One entry of a request: its own per-file callback, its file and how far it got.</summary>
    private sealed class MultiEntry(RecordAnimationInfo info, PvIntStringStringAction? fileCallback)
    {
        public RecordAnimationInfo Info { get; } = info;

        public PvIntStringStringAction? FileCallback { get; } = fileCallback;

        public string FileName { get; set; } = string.Empty;

        public bool CaptureStarted { get; set; }

        public bool Encoding { get; set; }

        public bool PlayDone { get; set; }

        public bool Answered { get; set; }

        /// <summary>What the capture needs once the file's frames may be held: the clone, its animator and the clip's timing.</summary>
        public (OrvyAvatarController Clone, Engine.Animation.Animator? Animator, float Length, float RecordTime, int CaptureRate, int StoreFrames)? Capture { get; set; }

        /// <summary>The file's place in line for frames while it waits for them.</summary>
        public GifFrameBudget.Turn? Turn { get; set; }

        /// <summary>The file's frames on the budget, from its capture's start until its answer.</summary>
        public GifFrameBudget.Hold? FrameHold { get; set; }
    }

    /// <summary>Whether a multi set-up (record camera and clones) exists.</summary>
    public bool HasMultiRecordSetUp => _existMultiRecordGIFParam;

    /// <summary>The clones of the multi set-up, in creation order.</summary>
    public IReadOnlyList<OrvyAvatarController> Clones => _avatarControllers;

    /// <summary>The record camera of the multi set-up; null without one.</summary>
    public Camera? RecordCamera => _multiRoleRecordCamera.IsAlive() ? _multiRoleRecordCamera : null;

    /// <summary>The capture component on the record camera; null without a set-up.</summary>
    internal Recorder? MultiRecorder => _multiRoleRecorder.IsAlive() ? _multiRoleRecorder : null;

    /// <summary>
    /// Records one GIF per entry. Each entry is answered once through <paramref name="mrIntStringStringAction"/>
    /// (code, entry name, GIF path; the path is "" when the animation could not be played), then the
    /// request through <paramref name="mrIntAction"/>: 0 once all its files are answered, 87002 at once
    /// for an empty list, 87000 when nothing can be recorded (no live role, no camera, no record camera).
    /// The request holds package releases off until it is answered.
    /// </summary>
    public void RecordAnimationsEmoji(List<RecordAnimationInfo>? recordAnimationInfos, PvIntStringStringAction? mrIntStringStringAction, PvIntAction? mrIntAction)
    {
        var infos = recordAnimationInfos?.Where(i => i is not null).ToList() ?? [];
        var group = mrIntAction ?? PvIntAction.Create(null);
        PackageManager.SetCanNotReleaseAsset();
        _requestDepth++;

        // Set once the request is answered or its entries are this recorder's to answer, so that a
        // failure afterwards answers only what is still owed.
        bool taken = false;
        try
        {
            if (infos.Count > 0 && !Recorder.TryMakeResultDirectory(out var failure))
            {
                // Nothing could be written: refused at once, before any clone is made.
                PvLog.w(TAG, "Record animation GIF fail. The output folder cannot be made: " + failure);
                taken = true;
                Refuse(infos, mrIntStringStringAction, group);
                return;
            }

            if (!_existMultiRecordGIFParam)
            {
                if (!_avatarController.IsAlive())
                {
                    PvLog.w(TAG, "Record animation GIF fail. The role used for recording does not exist");
                    taken = true;
                    Refuse(infos, mrIntStringStringAction, group);
                    return;
                }

                if (!TryInitMultiRecordGIFParam())
                {
                    taken = true;
                    Refuse(infos, mrIntStringStringAction, group);
                    return;
                }

                _avatarControllers = GetOrvyAvatarControllers(_avatarController, infos.Count);
                _state.CameraOffset = _mainCamera!.Transform.Position - _avatarController.Transform.Position;
                RecorderAnimations(infos, mrIntStringStringAction, group, _avatarControllers, ref taken);
                return;
            }

            PvLog.i(TAG, "Exist multi record param, continue recorder");
            _avatarControllers.RemoveAll(c => !c.IsAlive());
            _tempReadyAvatarControllers.RemoveAll(c => !c.IsAlive());
            List<OrvyAvatarController> added;
            if (_avatarControllers.Count == 0)
            {
                if (!_avatarController.IsAlive())
                {
                    PvLog.w(TAG, "Record animation GIF fail. The role used for recording does not exist");
                    taken = true;
                    Refuse(infos, mrIntStringStringAction, group);
                    return;
                }

                added = GetOrvyAvatarControllers(_avatarController, infos.Count);
                _avatarControllers.AddRange(added);
            }
            else
            {
                added = TryFullRole(ref _avatarControllers, infos.Count);
            }

            // Every live clone without a chain starts one now, those added here and those that ran out of work
            // before, so no clone stands idle while an entry waits, whatever the earlier requests were.
            RecorderAnimations(infos, mrIntStringStringAction, group, IdleClones(), ref taken);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "Record animation GIF fail. " + e.Message);
            FailRequest(infos, mrIntStringStringAction, group, taken);
        }
        finally
        {
            _requestDepth--;
            if (_requestDepth == 0)
            {
                if (_releaseWaiting)
                {
                    _releaseWaiting = false;
                    _multiReleaseWaiting = false;
                    Release();
                }
                else if (_multiReleaseWaiting)
                {
                    _multiReleaseWaiting = false;
                    ReleaseMultiRecordGIFParam();
                }
            }
        }
    }

    /// <summary>
    /// Makes the record camera from the "RecordCamera" template, turned and zoomed like the room
    /// camera and seeing only the clones' layer, with its own capture component. False when the
    /// room camera or the template is missing.
    /// </summary>
    private bool TryInitMultiRecordGIFParam()
    {
        if (!_mainCamera.IsAlive())
        {
            PvLog.w(TAG, "Init GIF Record Fail. Camera nonexistent");
            return false;
        }

        if (!_multiRoleRecorder.IsAlive())
        {
            var template = Resources.Load<Template>(RecordCameraTemplate);
            var made = template?.Instantiate();
            var camera = made?.GetComponentInChildren<Camera>(includeInactive: true);
            if (camera is null)
            {
                PvLog.w(TAG, "Resource recorderCamera nonexistent");
                if (made is not null)
                {
                    DestroyImmediate(made);
                }

                return false;
            }

            camera.Transform.Rotation = _mainCamera.Transform.Rotation;
            camera.CullingMask = 1 << RECORD_LAYER;
            camera.FieldOfView = _mainCamera.FieldOfView;
            SetLayer(made!.Transform, RECORD_LAYER);
            _multiRoleRecordCamera = camera;
            _multiRoleRecorder = camera.GetComponent<Recorder>() ?? camera.SceneObject.AddComponent<Recorder>();
        }

        _multiRoleRecorder.State = _state;
        if (_row < 0)
        {
            _row = 0;
            while (!s_rowsInUse.Add(_row))
            {
                _row++;
            }
        }

        _existMultiRecordGIFParam = true;
        return true;
    }

    /// <summary>
    /// Up to four clones of <paramref name="source"/>'s object, at x = -60, -120, -180, -240 from the
    /// placement origin with the source's rotation, all on the record layer (later clones copy the first).
    /// </summary>
    private List<OrvyAvatarController> GetOrvyAvatarControllers(OrvyAvatarController source, int recordCount)
    {
        var clones = new List<OrvyAvatarController>();
        var from = source;
        int count = Math.Min(recordCount, GIFPropertyManager.INT_RECORD_EXTRA_MAX_ROLE);
        for (int i = 0; i < count; i++)
        {
            var clone = Clone(from, i + 1, from.Transform.Rotation);
            if (clone is null)
            {
                break;
            }

            if (i == 0)
            {
                SetLayer(clone.Transform, RECORD_LAYER);
                from = clone;
            }

            clones.Add(clone);
        }

        return clones;
    }

    /// <summary>
    /// Copies the last clone until the list holds min(<paramref name="recordCount"/>, 4); does
    /// nothing when more than three exist. The k-th clone stands at x = -60 k. Returns the new ones.
    /// </summary>
    private List<OrvyAvatarController> TryFullRole(ref List<OrvyAvatarController> avatarControllers, int recordCount)
    {
        var added = new List<OrvyAvatarController>();
        if (avatarControllers.Count > 3)
        {
            return added;
        }

        int target = Math.Min(recordCount, GIFPropertyManager.INT_RECORD_EXTRA_MAX_ROLE);
        while (avatarControllers.Count < target && avatarControllers[^1] is { } last && last.IsAlive())
        {
            var clone = Clone(last, avatarControllers.Count + 1, last.Transform.Rotation);
            if (clone is null)
            {
                break;
            }

            avatarControllers.Add(clone);
            added.Add(clone);
        }

        return added;
    }

    private OrvyAvatarController? Clone(OrvyAvatarController from, int slot, Quaternion rotation)
    {
        var copy = Instantiate(from.SceneObject);
        // A copy keeps only what the role's renderers were assigned; it must show what the role shows.
        RoleLook.Take(from.SceneObject, copy);
        copy.Transform.Position = GIFPropertyManager.VECTOR3_MULTI_ROLE_POSITION + (new Vector3(-1f, 0f, 0f) * (CloneSpacing * slot))
            + new Vector3(0f, 0f, RowSpacing * Math.Max(0, _row));
        copy.Transform.Rotation = rotation;
        var controller = copy.GetComponent<OrvyAvatarController>();
        if (controller is null)
        {
            DestroyImmediate(copy);
        }

        return controller;
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        foreach (var child in node.Children)
        {
            SetLayer(child, layer);
        }
    }

    /// <summary>Queues the entries as one group and starts a chain on each clone given, then takes its half of the release latch.</summary>
    private void RecorderAnimations(List<RecordAnimationInfo> recordAnimationInfos, PvIntStringStringAction? mrIntStringStringAction, PvIntAction group, List<OrvyAvatarController> controllers, ref bool taken)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "RecorderAnimations. count:{0}", recordAnimationInfos.Count));
        if (recordAnimationInfos.Count == 0)
        {
            taken = true;
            SafeInvoke(group, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PARSE_COUNT_NOTHING);
            PvLog.w(TAG, "Record animation GIF fail. Parse animations count lEqual zero");
            PackageManager.SetCanReleaseAsset();
            return;
        }

        foreach (var info in recordAnimationInfos)
        {
            _entries[info] = new MultiEntry(info, mrIntStringStringAction);
        }

        _state.SetAllWaitRecordedAnimationFilePaths(group, recordAnimationInfos);
        _groupHolds[group] = _groupHolds.GetValueOrDefault(group) + 1;
        taken = true;
        foreach (var clone in controllers.ToList())
        {
            if (!_busyClones.Contains(clone))
            {
                TryRecordGIFAnimation(clone);
            }
        }

        if (_canRelease)
        {
            ReleaseMultiRecordGIFParam();
        }
        else
        {
            _canRelease = true;
        }
    }

    /// <summary>
    /// A chain: the clone plays the next pending entry, or goes idle when none waits. An entry
    /// that cannot be recorded before its play (no output folder, a play that throws) is answered
    /// 87000 at once and the clone takes the next one.
    /// </summary>
    private void TryRecordGIFAnimation(OrvyAvatarController clone)
    {
        while (_existMultiRecordGIFParam)
        {
            if (NextWaitingEntry() is not { } entry)
            {
                _busyClones.Remove(clone);
                if (clone.IsAlive() && !_tempReadyAvatarControllers.Contains(clone))
                {
                    _tempReadyAvatarControllers.Add(clone);
                }

                return;
            }

            _tempReadyAvatarControllers.Remove(clone);
            if (!_readyAvatarControllers.Contains(clone))
            {
                _readyAvatarControllers.Add(clone);
            }

            if (!clone.IsAlive())
            {
                PvLog.e(TAG, "orvyAvatarController nonexistent");
                _busyClones.Remove(clone);
                AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
                ResumeOrphanedEntries();
                return;
            }

            // The chain stays this clone's while its entry is answered, so a request made from the callback starts none on it.
            _busyClones.Add(clone);
            if (!Recorder.TryMakeResultDirectory(out var failure))
            {
                PvLog.w(TAG, "Record animation GIF fail. The output folder cannot be made: " + failure);
                AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
                continue;
            }

            try
            {
                entry.FileName = GifFileNames.Reserve(LastComponent(entry.Info.path) + "_" + GetFileNameSuffix());
                _playing[clone] = entry;
                clone.PlayGIFAnimation(
                    entry.Info.path,
                    PvIntAction.Create(code => OnPlayFinished(entry, clone, code)),
                    (animator, length) => OnPlayBegin(entry, clone, animator, length));
                return;
            }
            catch (Exception e)
            {
                // A start that throws never reports the play's end: its entry is answered here, and a late end is ignored.
                PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "{0} animation start error:{1}", entry.Info.path, e.Message));
                if (_playing.TryGetValue(clone, out var current) && ReferenceEquals(current, entry))
                {
                    _playing.Remove(clone);
                }

                entry.PlayDone = true;
                DropCapture(entry);
                AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            }
        }
    }

    /// <summary>The oldest pending entry still owed an answer, taken off the queue; null when none waits.</summary>
    private MultiEntry? NextWaitingEntry()
    {
        while (_state.ExistWaitRecordedAnimationInfo(out var info))
        {
            if (_entries.TryGetValue(info!, out var entry) && !entry.Answered)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// The live clones without a chain, in creation order. Idle is what a clone is when it has no
    /// chain, not a list a request could empty: a request that starts no chain (an empty one) leaves
    /// every idle clone ready for the next entry.
    /// </summary>
    private List<OrvyAvatarController> IdleClones() => [.. _avatarControllers.Where(c => c.IsAlive() && !_busyClones.Contains(c))];

    /// <summary>True when an entry waits in the queue while a live clone has no chain; never so between host calls.</summary>
    internal bool HasIdleCloneWhileEntriesWait => _existMultiRecordGIFParam && _state.ExistWaitRecordedAnimationInfo() && IdleClones().Count > 0;

    /// <summary>
    /// After a chain lost its clone: when no chain runs any more, the idle live clones take the
    /// waiting entries; with none left, the waiting entries are answered as not recordable.
    /// </summary>
    private void ResumeOrphanedEntries()
    {
        if (_busyClones.Count > 0 || !_state.ExistWaitRecordedAnimationInfo())
        {
            return;
        }

        foreach (var clone in IdleClones())
        {
            TryRecordGIFAnimation(clone);
        }

        if (_busyClones.Count == 0)
        {
            foreach (var waiting in _state.TakeAllWaitRecordedAnimationInfos())
            {
                if (_entries.TryGetValue(waiting, out var entry))
                {
                    AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
                }
            }
        }
    }

    /// <summary>
    /// Just before the single play: spreads the clip over at least the level's minimum time so one
    /// capture per engine frame gives about the level's frame rate, and starts the file's capture
    /// with the record camera at the clone. The file's store holds the frames its clip yields, taken
    /// from the recording budget; while they do not fit, the clip is held at its start and the
    /// capture waits. A clip without a finite positive length is a play error.
    /// </summary>
    private void OnPlayBegin(MultiEntry entry, OrvyAvatarController clone, Engine.Animation.Animator? animator, float length)
    {
        try
        {
            BeginCapture(entry, clone, animator, length);
        }
        catch (Exception e)
        {
            // Answered now; the chain goes on when this play reports its end.
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "{0} animation record error:{1}", entry.Info.path, e.Message));
            DropCapture(entry);
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
        }
    }

    private void BeginCapture(MultiEntry entry, OrvyAvatarController clone, Engine.Animation.Animator? animator, float length)
    {
        if (entry.Answered)
        {
            return;
        }

        if (!(length > 0f) || !float.IsFinite(length))
        {
            // Answered now; the chain goes on when this play reports its end.
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} animation resource load error:{1}", entry.Info.path, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR));
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            return;
        }

        float frameRate = Math.Max(1, Time.TargetFrameRate);
        var level = GIFPropertyManager.GetGIFLevelProperty(entry.Info.level);
        float recordTime = MathF.Max(level.FLOAT_ANIMATION_MIN_TIME, level.INT_EXPECT_FPS * length / frameRate);
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, " {0}  animation total time:{1}  animation record time:{2}", entry.FileName, length, recordTime));
        if (animator is not null)
        {
            animator.Speed = length / recordTime;
        }

        int frames = GifFrameBudget.ClipFrames(recordTime, frameRate, new GIFProperty().maxCapturedFrames);
        long bytes = GifFrameBudget.ClipFileBytes(entry.Info.level, frames);
        if (bytes > GifFrameBudget.MultiLimitBytes)
        {
            // It would never fit: answered now, and the chain goes on when this play reports its end.
            PvLog.w(TAG, GifFrameBudget.MultiRefusal(bytes));
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            return;
        }

        entry.Capture = (clone, animator, length, recordTime, (int)(recordTime * frameRate / length), frames);
        entry.Turn = GifFrameBudget.Queue(this, bytes);
        if (TryStartCapture(entry))
        {
            return;
        }

        // Held at its first frame (the end is only reached by playing), so the GIF still shows the whole clip.
        if (animator is not null)
        {
            animator.Speed = 0f;
        }

        _waitingForFrames.Add(entry);
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "Recording frames at the limit, {0} waits for {1} bytes", entry.FileName, bytes));
    }

    /// <summary>Starts the entry's capture when its frames fit in the budget; false while they must wait.</summary>
    private bool TryStartCapture(MultiEntry entry)
    {
        if (entry.Turn is not { } turn || entry.Capture is not { } capture || GifFrameBudget.TryTakeTurn(turn) is not { } hold)
        {
            return false;
        }

        entry.Turn = null;
        entry.FrameHold = hold;
        if (capture.Animator is { } animator)
        {
            animator.Speed = capture.Length / capture.RecordTime;
        }

        var recorder = _multiRoleRecorder;
        bool started = StartGIF(entry.FileName, capture.CaptureRate, capture.Clone.Transform.Position + _state.CameraOffset, recorder);
        if (!started && recorder.IsAlive())
        {
            // Refused (its output folder cannot be made): nothing of it could be written, so it is
            // answered now and its frames go back; the chain goes on when this play reports its end.
            _state.RemoveGifProperty(entry.FileName);
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            return true;
        }

        SetGIFProperty(entry.FileName, capture.Length, entry.Info.level);
        // The store keeps no more than was taken for it.
        _state.GetGifProperty(entry.FileName).maxCapturedFrames = capture.StoreFrames;
        entry.CaptureStarted = recorder.IsAlive();
        return true;
    }

    /// <summary>
    /// The play's end: 0 stops the capture, starts the clone's next animation and encodes the file;
    /// any other code stops and drops the file's capture and answers the entry as not playable.
    /// </summary>
    private void OnPlayFinished(MultiEntry entry, OrvyAvatarController clone, int code)
    {
        try
        {
            FinishPlay(entry, clone, code);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, string.Format(CultureInfo.InvariantCulture, "{0} animation record error:{1}", entry.Info.path, e.Message));
            if (!entry.Encoding)
            {
                DropCapture(entry);
                AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            }

            // The chain goes on unless its clone has already taken its next entry.
            if (_busyClones.Contains(clone) && !_playing.ContainsKey(clone))
            {
                TryRecordGIFAnimation(clone);
            }
        }
    }

    private void FinishPlay(MultiEntry entry, OrvyAvatarController clone, int code)
    {
        if (entry.PlayDone)
        {
            return;
        }

        entry.PlayDone = true;
        if (_playing.TryGetValue(clone, out var current) && ReferenceEquals(current, entry))
        {
            _playing.Remove(clone);
        }

        if (entry.Answered)
        {
            TryRecordGIFAnimation(clone);
            return;
        }

        if (code == OrvyAvatarErrorCode.SUCCESS && entry.Turn is null)
        {
            StopGIF(entry.FileName, entry, _multiRoleRecorder, () => TryRecordGIFAnimation(clone));
            return;
        }

        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} animation resource load error:{1}", entry.Info.path, code));
        DropCapture(entry);
        AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
        TryRecordGIFAnimation(clone);
    }

    /// <summary>The multi form: stops the file's capture, runs the finish step, then encodes the file and answers its entry.</summary>
    private void StopGIF(string fileName, MultiEntry entry, Recorder? recorder, Action? stopRecordFinishCallback)
    {
        PvLog.i(TAG, "Stop record GIF name:" + fileName);
        if (!recorder.IsAlive())
        {
            PvLog.e(TAG, "Recorder is null");
            _state.Frames.Clear(fileName);
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            stopRecordFinishCallback?.Invoke();
            return;
        }

        recorder.StopRecord(fileName);
        entry.Encoding = true;
        stopRecordFinishCallback?.Invoke();
        recorder.GenerateGif(fileName, (code, path) =>
        {
            entry.Encoding = false;
            _state.RemoveGifProperty(fileName);
            AnswerEntry(entry, code, path);
            PvLog.i(TAG, code == OrvyAvatarErrorCode.SUCCESS ? "GIF generate success. Save path:" + path : "GIF generate Fail.");
        });

        if (!entry.Answered && entry.FrameHold is { } hold)
        {
            // The encoding job reads the frames, even after this recorder is gone.
            hold.Job = recorder.LastWorker;
        }
    }

    /// <summary>A waiting routine of the multi form: stops and encodes the file after <paramref name="duration"/> milliseconds.</summary>
    internal IEnumerator AutoStopGIF(string fileName, RecordAnimationInfo recordAnimationInfo, int duration, Recorder? recorder, PvIntStringStringAction? mrIntStringStringAction, Action? stopRecordFinishCallback)
    {
        yield return new WaitForSeconds(duration / 1000f);
        if (!_entries.TryGetValue(recordAnimationInfo, out var entry))
        {
            entry = new MultiEntry(recordAnimationInfo, mrIntStringStringAction) { FileName = fileName };
            _entries[recordAnimationInfo] = entry;
        }

        StopGIF(fileName, entry, recorder, stopRecordFinishCallback);
    }

    /// <summary>Sets the clip length and level of the file's settings, making them when absent.</summary>
    private void SetGIFProperty(string fileName, float time, int level)
    {
        if (!_state.HasGifProperty(fileName))
        {
            _state.SetGifProperty(fileName, new GIFProperty());
        }

        var property = _state.GetGifProperty(fileName);
        property.playTime = time;
        property.level = level;
    }

    /// <summary>Answers an entry once: marks it done in its group, calls its per-file callback, then checks the groups.</summary>
    private void AnswerEntry(MultiEntry entry, int code, string path)
    {
        if (entry.Answered)
        {
            return;
        }

        entry.Answered = true;
        ReturnFrames(entry);
        _entries.Remove(entry.Info);
        GifFileNames.Release(entry.FileName);
        _state.SetRecordAnimationInfoFinish(entry.Info);
        foreach (var released in _releasedGroups.Values)
        {
            released.Remove(entry.Info);
        }

        try
        {
            entry.FileCallback?.mAction?.Invoke(code, entry.Info.name, path);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "animation callback error " + e.Message);
        }

        CheckGroups();
    }

    /// <summary>Gives the entry's frames back to the budget, or takes it out of line when it is still waiting for them.</summary>
    private void ReturnFrames(MultiEntry entry)
    {
        _waitingForFrames.Remove(entry);
        if (entry.Turn is { } turn)
        {
            GifFrameBudget.Cancel(turn);
            entry.Turn = null;
        }

        if (entry.FrameHold is { } hold)
        {
            GifFrameBudget.Return(hold);
            entry.FrameHold = null;
        }
    }

    /// <summary>The group check after every answer: complete groups are answered 0 once, after an attempt to release the set-up.</summary>
    private void CheckGroups()
    {
        var finished = _state.GetRecordAnimationGroupFinish();
        if (finished.Count > 0)
        {
            ReleaseMultiRecordGIFParam();
        }

        // Groups left open by a release complete with their last file being written; the set-up is gone already.
        foreach (var (key, remaining) in _releasedGroups.ToList())
        {
            if (remaining.Count == 0)
            {
                _releasedGroups.Remove(key);
                finished.Add(key);
            }
        }

        foreach (var group in finished)
        {
            SafeInvoke(group, OrvyAvatarErrorCode.SUCCESS);
            LiftHolds(group);
        }
    }

    /// <summary>
    /// Releases the clones and the record camera once no group remains and both halves of the latch
    /// have arrived (the end of a request call, the completion of the last group). Inside a request
    /// call it waits for the call's end.
    /// </summary>
    private void ReleaseMultiRecordGIFParam()
    {
        if (!_state.GetAllAnimationGroupFinish())
        {
            return;
        }

        if (!_canRelease)
        {
            _canRelease = true;
            return;
        }

        if (_requestDepth > 0)
        {
            _multiReleaseWaiting = true;
            return;
        }

        TearDownMultiRecording();
        PvLog.i(TAG, "GIF multi animation resource release success");
    }

    /// <summary>
    /// The multi half of <see cref="Release"/>: answers every entry not being encoded as not
    /// recorded, releases the clones and the record camera, and lifts the release holds of this
    /// recorder's open requests. Files being encoded still answer when they are written, and their
    /// groups then fire.
    /// </summary>
    private void ReleaseMultiRecording()
    {
        foreach (var info in _state.TakeAllWaitRecordedAnimationInfos())
        {
            if (_entries.TryGetValue(info, out var waiting))
            {
                AnswerEntry(waiting, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            }
        }

        foreach (var entry in _entries.Values.Where(e => !e.Encoding).ToList())
        {
            DropCapture(entry);
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
        }

        TearDownMultiRecording();
        foreach (var (group, remaining) in _state.OpenGroups())
        {
            _releasedGroups[group] = remaining;
        }

        foreach (var group in _groupHolds.Keys.ToList())
        {
            LiftHolds(group);
        }
    }

    private void TearDownMultiRecording()
    {
        _existMultiRecordGIFParam = false;
        foreach (var clone in _avatarControllers.ToList())
        {
            if (clone.IsAlive())
            {
                clone.OnAvatarRelease();
                DestroyImmediate(clone.SceneObject);
            }
        }

        _avatarControllers.Clear();
        _readyAvatarControllers.Clear();
        _tempReadyAvatarControllers.Clear();
        _busyClones.Clear();
        _playing.Clear();
        if (_row >= 0)
        {
            s_rowsInUse.Remove(_row);
            _row = -1;
        }

        if (_multiRoleRecordCamera.IsAlive())
        {
            DestroyImmediate(_multiRoleRecordCamera.SceneObject);
        }

        _canRelease = false;
        _multiRoleRecorder = null;
        _multiRoleRecordCamera = null;
    }

    /// <summary>Stops a started capture of the entry's file and drops its frames and settings.</summary>
    private void DropCapture(MultiEntry entry)
    {
        if (!entry.CaptureStarted)
        {
            return;
        }

        entry.CaptureStarted = false;
        if (_multiRoleRecorder.IsAlive() && _multiRoleRecorder.RecordingFileNames.Contains(entry.FileName))
        {
            _multiRoleRecorder.StopRecord(entry.FileName);
        }

        _state.Frames.Clear(entry.FileName);
        _state.RemoveGifProperty(entry.FileName);
    }

    /// <summary>
    /// A request whose call failed: before its entries were taken it is refused as a whole;
    /// afterwards each of its entries still owed an answer and not being written is answered 87000
    /// (its group then completes as its entries do).
    /// </summary>
    private void FailRequest(List<RecordAnimationInfo> infos, PvIntStringStringAction? mrIntStringStringAction, PvIntAction group, bool taken)
    {
        if (!taken)
        {
            foreach (var info in infos)
            {
                _entries.Remove(info);
            }

            Refuse(infos, mrIntStringStringAction, group);
            return;
        }

        foreach (var info in infos)
        {
            if (_entries.TryGetValue(info, out var entry) && !entry.Encoding)
            {
                DropCapture(entry);
                AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            }
        }
    }

    /// <summary>A request that cannot be recorded: every entry and then the group are answered 87000, and its hold is lifted.</summary>
    private static void Refuse(List<RecordAnimationInfo> infos, PvIntStringStringAction? mrIntStringStringAction, PvIntAction group)
    {
        AnswerRefused(infos, mrIntStringStringAction, group);
        PackageManager.SetCanReleaseAsset();
    }

    /// <summary>Answers every entry of a request that cannot be recorded with 87000 (no GIF path), then the group.</summary>
    internal static void AnswerRefused(IEnumerable<RecordAnimationInfo> infos, PvIntStringStringAction? mrIntStringStringAction, PvIntAction group)
    {
        foreach (var info in infos)
        {
            try
            {
                mrIntStringStringAction?.mAction?.Invoke(OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, info.name, string.Empty);
            }
            catch (Exception e)
            {
                PvLog.e(TAG, "animation callback error " + e.Message);
            }
        }

        SafeInvoke(group, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR);
    }

    private void LiftHolds(PvIntAction group)
    {
        if (_groupHolds.Remove(group, out int holds))
        {
            for (int i = 0; i < holds; i++)
            {
                PackageManager.SetCanReleaseAsset();
            }
        }
    }

    private static void SafeInvoke(PvIntAction group, int code)
    {
        try
        {
            group.mAction?.Invoke(code);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "group callback error " + e.Message);
        }
    }

    private static string LastComponent(string? path) =>
        Path.GetFileName((path ?? string.Empty).TrimEnd('/', '\\').Replace('\\', '/'));

    /// <summary>
    /// A clone destroyed while it plays never reports the play's end: its entry is answered as not
    /// recorded and the waiting entries go to the clones that are left.
    /// </summary>
    protected override void Update()
    {
        // Captures waiting for frames start in the order they came, as earlier files let theirs go.
        while (_waitingForFrames.Count > 0 && _waitingForFrames[0] is var next && TryStartCapture(next))
        {
            _waitingForFrames.Remove(next);
        }

        if (_playing.Count == 0)
        {
            return;
        }

        foreach (var (clone, entry) in _playing.ToList())
        {
            if (clone.IsAlive())
            {
                continue;
            }

            PvLog.e(TAG, "orvyAvatarController nonexistent");
            _playing.Remove(clone);
            _busyClones.Remove(clone);
            entry.PlayDone = true;
            DropCapture(entry);
            AnswerEntry(entry, OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, string.Empty);
            ResumeOrphanedEntries();
        }
    }
}
