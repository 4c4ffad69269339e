using System.Globalization;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The record of one role creation: which role, from which model, with which display settings,
/// and the progress marks of its creation (logged as millisecond differences).
/// </summary>
public sealed class RoleCreateSettings
{
    public static readonly string TAG = "RoleCreateSettings";

    public long roleID;

    public string? modelPath;

    public OrvyRoleCameraSettings cameraSettings = new();

    /// <summary>True between <see cref="markCreate"/> and <see cref="markFinish"/>.</summary>
    public bool isRecording;

    public long createStartTime;

    public long latestTime;

    /// <summary>A record of the role and its settings; the property lists are accepted and not kept.</summary>
    public static RoleCreateSettings createOne(long roleID, string? modelPath, int displayID, int captureWidth, int captureHeight, bool exportTexture,
        List<string>? propertyIDs, List<string?>? propertyValues) => new()
        {
            roleID = roleID,
            modelPath = modelPath,
            cameraSettings = new OrvyRoleCameraSettings
            {
                displayID = displayID,
                isUniqueLayer = true,
                renderWidth = captureWidth,
                renderHeight = captureHeight,
                exportTexture = exportTexture,
            },
        };

    /// <summary>Now, in milliseconds of UTC time since 0001-01-01.</summary>
    public static long getTime() => DateTime.UtcNow.Ticks / 10000;

    public void markCreate()
    {
        createStartTime = latestTime = getTime();
        isRecording = true;
        PvLog.d(TAG, "onCreate [" + Id() + "]");
    }

    public void markOnProgress(string msg)
    {
        long now = getTime();
        PvLog.d(TAG, "onProgress [" + msg + "] prev: " + Ms(now - latestTime) + ", total: " + Ms(now - createStartTime) + ",id: " + Id());
        latestTime = now;
    }

    public void markFinish()
    {
        isRecording = false;
        long now = getTime();
        PvLog.d(TAG, "onFinish [" + Id() + "] prev: " + Ms(now - latestTime) + ", total: " + Ms(now - createStartTime));
    }

    private string Id() => roleID.ToString(CultureInfo.InvariantCulture);

    private static string Ms(long value) => value.ToString(CultureInfo.InvariantCulture);
}
