using System.Numerics;
using Engine;
using OpvCore;

namespace OrvyAvatar.Gif;

/// <summary>
/// Recording settings for the whole process: the fixed table of recording levels and the shared
/// default file settings. Its file, queue and group operations act on the process-wide
/// <see cref="GIFRecordState"/> of recordings made without a recorder of their own; a
/// <see cref="GIFRecorder"/> keeps its own state. Main thread only.
/// </summary>
public static class GIFPropertyManager
{
    public static readonly string TAG = "GIFPropertyManager";

    /// <summary>Render-buffer scale of recordings; at 1 no buffer is ever rescaled.</summary>
    public static readonly float FLOAT_BUFFER_RESOLUTION_SCALE = 1.0f;

    /// <summary>Origin of clone placement for multi-animation recording.</summary>
    public static readonly Vector3 VECTOR3_MULTI_ROLE_POSITION = Vector3.Zero;

    private static GIFProperty? _defaultGifProperty;
    private static readonly Dictionary<int, GIFLevelProperty> _dicGIFLevelProperty = BuildLevels();

    /// <summary>Record-camera offset from a clone, set when a multi set-up is made.</summary>
    public static Vector3 _cameraOffset;

    /// <summary>The most clones a multi set-up uses.</summary>
    public static int INT_RECORD_EXTRA_MAX_ROLE => 4;

    /// <summary>The engine's target frame rate.</summary>
    public static int TargetFrameRate => Time.TargetFrameRate;

    /// <summary>The one shared record with the defaults, made on first need, never stored for a file.</summary>
    internal static GIFProperty DefaultGifProperty => _defaultGifProperty ??= new GIFProperty();

    /// <summary>The file's property in the process-wide state, else the shared default record.</summary>
    public static GIFProperty GetGifProperty(string fileName) => GIFRecordState.Shared.GetGifProperty(fileName);

    public static void SetGifProperty(string fileName, GIFProperty gifProperty) => GIFRecordState.Shared.SetGifProperty(fileName, gifProperty);

    public static void RemoveGifProperty(string fileName) => GIFRecordState.Shared.RemoveGifProperty(fileName);

    /// <summary>The level's record; a level outside the table gives the last one (level 3).</summary>
    public static GIFLevelProperty GetGIFLevelProperty(int level) =>
        _dicGIFLevelProperty.TryGetValue(level, out var property) ? property : _dicGIFLevelProperty[3];

    /// <summary>Queues every entry as pending in the process-wide state and adds them as one group.</summary>
    public static void SetAllWaitRecordedAnimationFilePaths(PvIntAction mrIntAction, List<RecordAnimationInfo> recordAnimationInfos) =>
        GIFRecordState.Shared.SetAllWaitRecordedAnimationFilePaths(mrIntAction, recordAnimationInfos);

    public static void SetAnimationGroup(PvIntAction mrIntAction, List<RecordAnimationInfo> recordAnimationInfos) =>
        GIFRecordState.Shared.SetAnimationGroup(mrIntAction, recordAnimationInfos);

    /// <summary>Takes the oldest pending entry off the process-wide queue; false when none waits.</summary>
    public static bool ExistWaitRecordedAnimationInfo(out RecordAnimationInfo? info) => GIFRecordState.Shared.ExistWaitRecordedAnimationInfo(out info);

    public static bool ExistWaitRecordedAnimationInfo() => GIFRecordState.Shared.ExistWaitRecordedAnimationInfo();

    /// <summary>Removes <paramref name="info"/> from the first process-wide group that holds it.</summary>
    public static void SetRecordAnimationInfoFinish(RecordAnimationInfo info) => GIFRecordState.Shared.SetRecordAnimationInfoFinish(info);

    /// <summary>Removes the process-wide groups whose entries are all done and returns their keys, in map order.</summary>
    public static List<PvIntAction> GetRecordAnimationGroupFinish() => GIFRecordState.Shared.GetRecordAnimationGroupFinish();

    public static bool GetAllAnimationGroupFinish() => GIFRecordState.Shared.GetAllAnimationGroupFinish();

    /// <summary>Forgets every process-wide file property, pending entry and group; each recorder's own state is its own.</summary>
    public static void Release() => GIFRecordState.Shared.ReleaseSettings();

    public static void SetCameraOffset(Vector3 v) => _cameraOffset = v;

    public static Vector3 GetCameraOffset() => _cameraOffset;

    private static Dictionary<int, GIFLevelProperty> BuildLevels() => new()
    {
        [1] = new GIFLevelProperty { INT_RECORD_EXTRA_MAX_ROLE = 6, INT_EXPECT_FPS = 10, INT_RECORD_GIF_WIDTH = 240, INT_RECORD_GIF_HEIGHT = 240 },
        [2] = new GIFLevelProperty { INT_RECORD_EXTRA_MAX_ROLE = 5, INT_EXPECT_FPS = 15, INT_RECORD_GIF_WIDTH = 440, INT_RECORD_GIF_HEIGHT = 440 },
        [3] = new GIFLevelProperty { INT_RECORD_EXTRA_MAX_ROLE = 4, INT_EXPECT_FPS = 20, INT_RECORD_GIF_WIDTH = 640, INT_RECORD_GIF_HEIGHT = 640 },
    };
}
