/*
 * Defines result codes as compile-time constants grouped by thousands, so code / 1000 gives the
 * block: 86004 / 1000 = 86. C# copies a public const into each assembly that uses it, so changing
 * a number here requires rebuilding those assemblies too.
 */
namespace OpvCore;

/// <summary>
/// Result codes reported to host callbacks as one 32-bit integer. The numbers are part of the host
/// contract; the animation block starts at 83001, the camera block at 86000.
/// </summary>
public static class OrvyAvatarErrorCode
{
    /// <summary>
    /// Zero is also the default of an int, so a result field nobody has set reads as success.
    /// </summary>
    public const int SUCCESS = 0;
    /// <summary>
    /// This block is contiguous from 81000 to 81015; a new code must not reuse a number, and the
    /// compiler accepts duplicates silently.
    /// </summary>
    public const int SDKVERSION_LOWER_ASSET_MINVERSION = 81000;
    public const int ASSET_VERSION_LOWER_SDK_MINASSET_VERSION = 81001;
    public const int ASSET_NULL = 81002;
    public const int ASSET_NOT_MAKEUP_PERMISSION = 81003;
    public const int ASSET_LOAD_ERROR = 81004;
    public const int ASSET_TYPE_MISMATCH = 81005;
    public const int ASSET_PACKAGE_NULL = 81006;
    public const int MAKEUP_PUTON_FAILED = 81007;
    public const int PACKAGE_NOT_EXIST = 81008;
    public const int PACKAGE_BUNDLE_NOT_EXIST = 81009;
    public const int AVATAR_MAKEUP_NULL = 81010;
    public const int AVATAR_FACE_MATERALS_NULL = 81011;
    public const int AVATAR_FMASK_NULL = 81012;
    public const int AVATAR_GENERAL_MAKEUPOPERATE_NULL = 81013;
    public const int AVATAR_GENERAL_MAKEUPOPERATE_RESUALT_NULL = 81014;
    public const int AVATAR_Materal_NULL = 81015;
    /// <summary>
    /// 83000 is unassigned here, while the other blocks begin at their round thousand.
    /// </summary>
    public const int ANIMATION_ASSET_NULL = 83001;
    public const int MUILT_ANIMATION_ERROR_AVATAR_NOT_FINT = 83002;
    public const int MUILT_ANIMATION_ANIMATOR_NULL = 83003;
    public const int AVATAR_CAMERA_COMPONENT_NULL = 86000;
    public const int AVATAR_CAMERA_AVATAR_TARGET_NULL = 86001;
    public const int AVATAR_CAMERA_AVATAR_PART_TARGET_NULL = 86002;
    public const int AVATAR_TARGET_MOTION_TARGET_NULL = 86003;
    public const int AVATAR_CAMERA_MOTION_INTERRUPT = 86004;
    public const int AVATAR_CAMERA_MOTION_CONFIFG_ERROR = 86005;
    /// <summary>
    /// The last block, contiguous from 87000 to 87003.
    /// </summary>
    public const int RECORD_GIF_ANIMATION_PLAY_ERROR = 87000;
    public const int RECORD_GIF_FAILED_FRAME_BUFFER_NOTHING = 87001;
    public const int RECORD_GIF_ANIMATION_PARSE_COUNT_NOTHING = 87002;
    public const int RECORD_GIF_ANIMATION_PARSE_ERROR = 87003;
}
