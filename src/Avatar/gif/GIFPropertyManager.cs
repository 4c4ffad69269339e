using System.Numerics;
using Engine;
using OpvCore;

namespace OrvyAvatar.Gif;

/// <summary>
/// Recording settings for the whole process: the fixed table of recording levels, one
/// <see cref="GIFProperty"/> per output file, and the pending animations and request groups of
/// multi-animation recording. Main thread only.
/// </summary>
public static class GIFPropertyManager
{
    public static readonly string TAG = "GIFPropertyManager";

    /// <summary>Render-buffer scale of recordings; at 1 no buffer is ever rescaled.</summary>
    public static readonly float FLOAT_BUFFER_RESOLUTION_SCALE = 1.0f;

    /// <summary>Origin of clone placement for multi-animation recording.</summary>
    public static readonly Vector3 VECTOR3_MULTI_ROLE_POSITION = Vector3.Zero;

    private static readonly Dictionary<string, GIFProperty> _dicGIFProperty = new();
    private static GIFProperty? _defaultGifProperty;
    private static readonly Dictionary<int, GIFLevelProperty> _dicGIFLevelProperty = BuildLevels();
    private static List<RecordAnimationInfo>? _recordAnimationInfos;
    private static Dictionary<PvIntAction, List<RecordAnimationInfo>>? _dicAnimationGroup;

    /// <summary>Record-camera offset from a clone, set when a multi set-up is made.</summary>
    public static Vector3 _cameraOffset;

    /// <summary>The most clones a multi set-up uses.</summary>
    public static int INT_RECORD_EXTRA_MAX_ROLE => 4;

    /// <summary>The engine's target frame rate.</summary>
    public static int TargetFrameRate => Time.TargetFrameRate;

    /// <summary>The file's own property, else the one shared default record.</summary>
    public static GIFProperty GetGifProperty(string fileName) =>
        _dicGIFProperty.TryGetValue(fileName, out var property) ? property : _defaultGifProperty ??= new GIFProperty();

    public static void SetGifProperty(string fileName, GIFProperty gifProperty) => _dicGIFProperty[fileName] = gifProperty;

    public static void RemoveGifProperty(string fileName) => _dicGIFProperty.Remove(fileName);

    /// <summary>The level's record; a level outside the table gives the last one (level 3).</summary>
    public static GIFLevelProperty GetGIFLevelProperty(int level) =>
        _dicGIFLevelProperty.TryGetValue(level, out var property) ? property : _dicGIFLevelProperty[3];

    /// <summary>Queues every entry as pending and adds them as one group keyed by <paramref name="mrIntAction"/>.</summary>
    public static void SetAllWaitRecordedAnimationFilePaths(PvIntAction mrIntAction, List<RecordAnimationInfo> recordAnimationInfos)
    {
        _recordAnimationInfos ??= new List<RecordAnimationInfo>();
        _recordAnimationInfos.AddRange(recordAnimationInfos);
        SetAnimationGroup(mrIntAction, recordAnimationInfos);
    }

    public static void SetAnimationGroup(PvIntAction mrIntAction, List<RecordAnimationInfo> recordAnimationInfos)
    {
        _dicAnimationGroup ??= new Dictionary<PvIntAction, List<RecordAnimationInfo>>();
        if (!_dicAnimationGroup.TryAdd(mrIntAction, recordAnimationInfos))
        {
            PvLog.e(TAG, "Add Animation Group Error,Exist Same key");
        }
    }

    /// <summary>Takes the oldest pending entry off the queue; false when none waits.</summary>
    public static bool ExistWaitRecordedAnimationInfo(out RecordAnimationInfo? info)
    {
        info = null;
        if (_recordAnimationInfos is null || _recordAnimationInfos.Count == 0)
        {
            return false;
        }

        info = _recordAnimationInfos[0];
        _recordAnimationInfos.RemoveAt(0);
        return true;
    }

    public static bool ExistWaitRecordedAnimationInfo() => _recordAnimationInfos is { Count: > 0 };

    /// <summary>Removes <paramref name="info"/> from the first group that holds it.</summary>
    public static void SetRecordAnimationInfoFinish(RecordAnimationInfo info)
    {
        if (_dicAnimationGroup is null)
        {
            return;
        }

        foreach (var group in _dicAnimationGroup.Values)
        {
            if (group.Remove(info))
            {
                return;
            }
        }
    }

    /// <summary>Removes the groups whose entries are all done and returns their keys, in map order.</summary>
    public static List<PvIntAction> GetRecordAnimationGroupFinish()
    {
        var finished = new List<PvIntAction>();
        if (_dicAnimationGroup is null)
        {
            return finished;
        }

        foreach (var (key, group) in _dicAnimationGroup)
        {
            if (group.Count == 0)
            {
                finished.Add(key);
            }
        }

        foreach (var key in finished)
        {
            _dicAnimationGroup.Remove(key);
        }

        return finished;
    }

    public static bool GetAllAnimationGroupFinish() => _dicAnimationGroup is null || _dicAnimationGroup.Count == 0;

    /// <summary>Forgets every file property, pending entry and group.</summary>
    public static void Release()
    {
        _dicGIFProperty.Clear();
        _recordAnimationInfos?.Clear();
        _dicAnimationGroup?.Clear();
    }

    public static void SetCameraOffset(Vector3 v) => _cameraOffset = v;

    public static Vector3 GetCameraOffset() => _cameraOffset;

    private static Dictionary<int, GIFLevelProperty> BuildLevels() => new()
    {
        [1] = new GIFLevelProperty { INT_RECORD_EXTRA_MAX_ROLE = 6, INT_EXPECT_FPS = 10, INT_RECORD_GIF_WIDTH = 240, INT_RECORD_GIF_HEIGHT = 240 },
        [2] = new GIFLevelProperty { INT_RECORD_EXTRA_MAX_ROLE = 5, INT_EXPECT_FPS = 15, INT_RECORD_GIF_WIDTH = 440, INT_RECORD_GIF_HEIGHT = 440 },
        [3] = new GIFLevelProperty { INT_RECORD_EXTRA_MAX_ROLE = 4, INT_EXPECT_FPS = 20, INT_RECORD_GIF_WIDTH = 640, INT_RECORD_GIF_HEIGHT = 640 },
    };
}
