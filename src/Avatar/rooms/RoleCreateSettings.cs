namespace OrvyAvatar;

/// <summary>The record of one role creation, made by the room and handed to the role's controller.</summary>
public sealed class RoleCreateSettings
{
    public static readonly string TAG = "RoleCreateSettings";

    public long roleID;
    public string modelPath = "";
    public OrvyRoleCameraSettings cameraSettings = new();

    /// <summary>A record for a role; the property lists are the host's and are not kept.</summary>
    public static RoleCreateSettings createOne(long roleID, string? modelPath, int displayID, int captureWidth, int captureHeight, bool exportTexture,
        IReadOnlyList<string>? propertyIDs = null, IReadOnlyList<string>? propertyValues = null) => new()
    {
        roleID = roleID,
        modelPath = modelPath ?? "",
        cameraSettings = new OrvyRoleCameraSettings
        {
            displayID = displayID,
            isUniqueLayer = true,
            renderWidth = captureWidth,
            renderHeight = captureHeight,
            exportTexture = exportTexture,
        },
    };
}
