using System.Numerics;
using OpvCore;

namespace OrvyAvatar.Gif;

/// <summary>
/// The recording state of one recorder: each output file's settings, the frame store, the pending
/// animations and the request groups of multi-animation recording, and the record camera's offset.
/// Each room's recorder keeps its own, so releasing one room leaves another's recordings whole.
/// Main thread only.
/// </summary>
public sealed class GIFRecordState
{
    public static readonly string TAG = GIFPropertyManager.TAG;

    private readonly Dictionary<string, GIFProperty> _dicGIFProperty = new();
    private readonly StoreWorker? _frames;
    private readonly List<RecordAnimationInfo> _recordAnimationInfos = [];
    private readonly Dictionary<PvIntAction, List<RecordAnimationInfo>> _dicAnimationGroup = new();

    /// <summary>A state with a frame store of its own.</summary>
    public GIFRecordState()
        : this(ownStore: true)
    {
    }

    private GIFRecordState(bool ownStore)
    {
        _frames = ownStore ? new StoreWorker(this) : null;
    }

    /// <summary>The process-wide state of recordings made without a recorder of their own; its frames are <see cref="StoreWorker.Instance"/>.</summary>
    internal static GIFRecordState Shared { get; } = new(ownStore: false);

    /// <summary>The frame store of this state's files.</summary>
    public StoreWorker Frames => _frames ?? StoreWorker.Instance;

    /// <summary>Record-camera offset from a clone, set when a multi set-up is made.</summary>
    public Vector3 CameraOffset { get; set; }

    /// <summary>The file's own property, else the one shared default record.</summary>
    public GIFProperty GetGifProperty(string fileName) =>
        _dicGIFProperty.TryGetValue(fileName, out var property) ? property : GIFPropertyManager.DefaultGifProperty;

    /// <summary>True when the file has a property of its own.</summary>
    public bool HasGifProperty(string fileName) => _dicGIFProperty.ContainsKey(fileName);

    public void SetGifProperty(string fileName, GIFProperty gifProperty) => _dicGIFProperty[fileName] = gifProperty;

    public void RemoveGifProperty(string fileName) => _dicGIFProperty.Remove(fileName);

    /// <summary>Queues every entry as pending and adds them as one group keyed by <paramref name="mrIntAction"/>.</summary>
    public void SetAllWaitRecordedAnimationFilePaths(PvIntAction mrIntAction, List<RecordAnimationInfo> recordAnimationInfos)
    {
        _recordAnimationInfos.AddRange(recordAnimationInfos);
        SetAnimationGroup(mrIntAction, recordAnimationInfos);
    }

    /// <summary>
    /// Adds the group. A key that already holds a group is an error line, and the entries join that
    /// group, which then completes once all of them are done.
    /// </summary>
    public void SetAnimationGroup(PvIntAction mrIntAction, List<RecordAnimationInfo> recordAnimationInfos)
    {
        if (_dicAnimationGroup.TryGetValue(mrIntAction, out var group))
        {
            PvLog.e(TAG, "Add Animation Group Error,Exist Same key");
            group.AddRange(recordAnimationInfos);
            return;
        }

        _dicAnimationGroup[mrIntAction] = [.. recordAnimationInfos];
    }

    /// <summary>Takes the oldest pending entry off the queue; false when none waits.</summary>
    public bool ExistWaitRecordedAnimationInfo(out RecordAnimationInfo? info)
    {
        info = null;
        if (_recordAnimationInfos.Count == 0)
        {
            return false;
        }

        info = _recordAnimationInfos[0];
        _recordAnimationInfos.RemoveAt(0);
        return true;
    }

    public bool ExistWaitRecordedAnimationInfo() => _recordAnimationInfos.Count > 0;

    /// <summary>Takes every pending entry off the queue, oldest first.</summary>
    public List<RecordAnimationInfo> TakeAllWaitRecordedAnimationInfos()
    {
        var all = _recordAnimationInfos.ToList();
        _recordAnimationInfos.Clear();
        return all;
    }

    /// <summary>Removes <paramref name="info"/> from the first group that holds it.</summary>
    public void SetRecordAnimationInfoFinish(RecordAnimationInfo info)
    {
        foreach (var group in _dicAnimationGroup.Values)
        {
            if (group.Remove(info))
            {
                return;
            }
        }
    }

    /// <summary>Removes the groups whose entries are all done and returns their keys, in map order.</summary>
    public List<PvIntAction> GetRecordAnimationGroupFinish()
    {
        var finished = _dicAnimationGroup.Where(g => g.Value.Count == 0).Select(g => g.Key).ToList();
        foreach (var key in finished)
        {
            _dicAnimationGroup.Remove(key);
        }

        return finished;
    }

    public bool GetAllAnimationGroupFinish() => _dicAnimationGroup.Count == 0;

    /// <summary>The groups not yet complete with the entries each still waits for, in map order.</summary>
    public List<(PvIntAction Key, List<RecordAnimationInfo> Remaining)> OpenGroups() =>
        [.. _dicAnimationGroup.Select(g => (g.Key, g.Value.ToList()))];

    /// <summary>Forgets this state's file properties, pending entries, groups and frames.</summary>
    public void Release()
    {
        _dicGIFProperty.Clear();
        _recordAnimationInfos.Clear();
        _dicAnimationGroup.Clear();
        Frames.ClearAll();
    }

    /// <summary>Forgets the file properties, pending entries and groups, but not the frames (the process-wide store is cleared on its own).</summary>
    internal void ReleaseSettings()
    {
        _dicGIFProperty.Clear();
        _recordAnimationInfos.Clear();
        _dicAnimationGroup.Clear();
    }
}
