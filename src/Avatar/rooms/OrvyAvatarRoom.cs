using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The room the host drives through its record. The operations are listed in slot order; this
/// base answers each with nothing (0 roles) until the rooms feature gives them their behaviour.
/// </summary>
public class OrvyAvatarRoom : PvComponent, IAvatarRoleHolder
{
    public static readonly string TAG = "OrvyAvatarRoom";

    /// <summary>The callback fired with 0 when the room is left; set by the host.</summary>
    public PvIntAction? _leaveRoomCallBack;

    public virtual void CreateAvatar(string? userID, string? templatePath, int renderWidth, int renderHeight)
    {
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    public virtual void Leave()
    {
    }

    public virtual void onRoleEnter(long roleID, int displayID, string? modelPath, int width, int height, bool exportTexture, string?[]? keys, string?[]? values)
    {
    }

    public virtual void onRoleExit(long roleID, int displayID)
    {
    }

    public virtual int totalCharacterCount() => 0;

    public virtual void RegisterCharacterCreatedCallBack(long roleID, PvIntPtrIntSceneObjectSceneObjectAction? callback)
    {
    }

    public virtual void RegisterCharacterDestroyedCallBack(PvIntPtrAction? callback)
    {
    }

    public virtual void RegisterCameraUpdateCallBack(PvIntPtrIntSceneObjectIntAction? callback)
    {
    }

    public virtual void LoadShadowFloor()
    {
    }

    public virtual void UnLoadShadowFloor()
    {
    }

    public virtual void StartRecordEmoji()
    {
    }

    public virtual void StopRecordEmoji(PvIntStringAction? callback)
    {
    }

    public virtual void StartRecordEmojiAutoStop(int recordDuration, PvIntStringAction? callback)
    {
    }

    public virtual void RecordAnimationsEmoji(string? animationJson, PvIntStringStringAction? animationCallback, PvIntAction? finishCallback)
    {
    }

    public virtual void PlayMultiAvatarAnimation(string? animData, PvIntAction? callback)
    {
    }

    public virtual void PlayMultiAvatarAnimation(string? animData, bool loop, float speed, bool blend, PvIntAction? callback)
    {
    }

    public virtual void SetCamera(string? state)
    {
    }

    public virtual void EnableCameraRotate(bool enable)
    {
    }

    public virtual void EnableCameraScale(bool enable)
    {
    }

    public virtual void SetCameraByConfig(string? config)
    {
    }

    public virtual void SetScene(string? path, PvIntAction? callback)
    {
    }

    public virtual void SetCameraRotateMode(int mode)
    {
    }

    public virtual void SetCameraAvatar(long character)
    {
    }

    public virtual void PlayCameraMotion(string? motionConfig, float alignX, float alignY, float alignZ, PvIntAction? callback)
    {
    }

    public virtual void PlayCameraMotion(string? motionConfig, PvIntAction? callback)
    {
    }

    public virtual void PlayCameraMotion(string? motionConfig, int alignPart, bool follow, PvIntAction? callback)
    {
    }

    public virtual void StopCameraMotion()
    {
    }

    public virtual void RemoveScene()
    {
    }

    public virtual void SetSceneScale(float x, float y, float z)
    {
    }

    public virtual void SetCameraSmooth(float smooth)
    {
    }

    /// <summary>Sets <see cref="_leaveRoomCallBack"/>; null clears it.</summary>
    public virtual void SetLeaveCallback(PvIntAction? callback) => _leaveRoomCallBack = callback;

    public virtual void EnableShowFPS(bool show)
    {
    }

    /// <summary>
    /// True when one of the room's live roles sits on <paramref name="role"/>; the notification
    /// hub sends camera notices only to such rooms. This base holds no roles.
    /// </summary>
    public virtual bool CheckAvatarIsRoom(SceneObject role) => false;
}
