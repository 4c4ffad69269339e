/*
 * Lets the host address settings by role or room ID through a component that stores none of them
 * itself. Each call logs its arguments and passes them to the static helper, which sends a role
 * setting to a live controller at once or keeps it until the role is created. Room camera settings
 * wait for a room of that ID to be created.
 */
using System.Globalization;

namespace OpvCore;

/// <summary>
/// Settings the host gives for roles before they enter (colours, outfit, shaping, packages,
/// animations) and for room cameras. Operations in slot order; each writes its info line and
/// forwards to <see cref="OrvyAvatarPresetHelper"/>.
/// </summary>
public class OrvyAvatarPreset : PvComponent
{
    public static readonly string TAG = "OrvyAvatarPreset";

    public virtual void SetLipColor(long roleID, string? color)
    {
        Info("SetLipColor roleID:{0} color:{1}", roleID, color);
        OrvyAvatarPresetHelper.SetLipColor(roleID, color);
    }

    /// <summary>
    /// A stored hair colour is applied after a hair put-on, not at role creation.
    /// </summary>
    public virtual void SetHairColor(long roleID, string? startColor, string? endColor)
    {
        Info("SetHairColor roleID:{0} startColor:{1} endColor:{2}", roleID, startColor, endColor);
        OrvyAvatarPresetHelper.SetHairColor(roleID, startColor, endColor);
    }

    public virtual void SetSkinColor(long roleID, string? color)
    {
        Info("SetSkinColor roleID:{0} color:{1}", roleID, color);
        OrvyAvatarPresetHelper.SetSkinColor(roleID, color);
    }

    public virtual void SetMakeupConfig(long roleID, string? config)
    {
        Info("SetMakeupConfig roleID:{0} config:{1}", roleID, config);
        OrvyAvatarPresetHelper.SetMakeupConfig(roleID, config);
    }

    public virtual void SetDeformation(long roleID, string? data)
    {
        Info("SetDeformation roleID:{0} data:{1}", roleID, data);
        OrvyAvatarPresetHelper.SetDeformation(roleID, data);
    }

    /// <summary>
    /// Without a repel argument the helper uses true.
    /// </summary>
    public virtual void SetPackage(long roleID, string? packagePath, PvIntAction? callback)
    {
        Info("SetPackage roleID:{0} packagePath:{1}", roleID, packagePath);
        OrvyAvatarPresetHelper.SetPackage(roleID, packagePath, callback);
    }

    public virtual void SetPackage(long roleID, string? packagePath, bool repel, PvIntAction? callback)
    {
        Info("SetPackage roleID:{0} packagePath:{1} repel:{2}", roleID, packagePath, repel);
        OrvyAvatarPresetHelper.SetPackage(roleID, packagePath, repel, callback);
    }

    /// <summary>
    /// The helper refuses a null or empty room ID. This and SetCameraByConfig share one slot per
    /// room, so the later accepted call wins.
    /// </summary>
    public virtual void SetCamera(string? roomIDName, string? cameraIDName)
    {
        PvLog.i(TAG, "SetCamera camera:" + cameraIDName);
        OrvyAvatarPresetHelper.SetCamera(roomIDName, cameraIDName);
    }

    public virtual void SetCameraSmooth(string? roomIDName, float smooth)
    {
        Info("SetCameraSmooth roomID:{0} smooth:{1}", roomIDName, smooth);
        OrvyAvatarPresetHelper.SetCameraSmooth(roomIDName, smooth);
    }

    public virtual void SetCameraByConfig(string? roomIDName, string? cameraConfig)
    {
        PvLog.i(TAG, "SetCameraByConfig roomID:" + roomIDName + " cameraConfig:" + cameraConfig);
        OrvyAvatarPresetHelper.SetCameraByConfig(roomIDName, cameraConfig);
    }

    public virtual void PlayAnimation(long roleID, string? animation, PvIntAction? callback)
    {
        Info("PlayAnimation roleID:{0} animation:{1}", roleID, animation);
        OrvyAvatarPresetHelper.PlayAnimation(roleID, animation, callback);
    }

    /// <summary>
    /// Kept apart from the short form: a role can have one of each waiting, and creation plays the
    /// short one first. A speed that is not finite is answered -1.
    /// </summary>
    public virtual void PlayAnimation(long roleID, string? animation, bool loop, float speed, bool blend, PvIntAction? callback)
    {
        Info("PlayAnimation roleID:{0} animation:{1} loop:{2} speed:{3} blend：{4}", roleID, animation, loop, speed, blend);
        OrvyAvatarPresetHelper.PlayAnimation(roleID, animation, loop, speed, blend, callback);
    }

    /// <summary>
    /// The component that woke last is the one recorded.
    /// </summary>
    protected override void Awake() => OrvyAvatarPresetHelper._avatarPreset = this;

    /// <summary>
    /// Host text goes in as an argument, so braces in JSON are not read as placeholders. A speed of
    /// 1.5 is logged as "1.5" under every culture.
    /// </summary>
    private void Info(string format, params object?[] args) => PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, format, args));
}
