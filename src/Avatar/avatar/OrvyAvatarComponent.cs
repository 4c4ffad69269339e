using System.Numerics;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatarSDK;

/// <summary>The 29 per-avatar operations the bridge calls on a role, in slot order.</summary>
public abstract class OrvyAvatarComponent : Behaviour
{
    /// <summary>What a put-on answers when the role it is for cannot be reached: there is no outfit to dress.</summary>
    public const int UnreachedPutOn = OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL;

    /// <summary>What a play answers when the role it is for cannot be reached: there is no animator to play on.</summary>
    public const int UnreachedPlay = OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL;

    public abstract void SetExpressions(OrvyExpression expression);

    public abstract void EnableAnimation(bool enable);

    public abstract void SetPackage(PackageAsset? packageAsset, PvIntAction? finishCallBack);

    public abstract void SetPackage(string? packagePath, PvIntAction? finishCallBack);

    public abstract void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack);

    public abstract string? GetMakeupConfig();

    public abstract void SetMakeupConfig(string? config);

    public abstract void RemovePackage(PackageAsset? packageAsset);

    public abstract void RemovePackage(string? packageName);

    public abstract void RemovePackage(MakeupAssetType makeupAssetType);

    public abstract void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener);

    public abstract void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener);

    public abstract void SetPoseInfo(int type, long poseInfo);

    public abstract void SetFaceExpressions(OrvyFaceExpression faceExpression);

    public abstract void SetDeformation(string? part, float value);

    public abstract string? GetDeformation(string? part);

    public abstract string? GetDeformation();

    public abstract void SetDeformation(string? data);

    public abstract long getRoleID();

    public abstract int getDisplayID();

    public abstract void SetSkinColor(string? color);

    public abstract void SetHairColor(string? startColor, string? endColor);

    public abstract void SetLipColor(string? color);

    public abstract void PlayAnimation(string? animation, PvIntAction? callback);

    public abstract void EnableHeadTracking(bool enable);

    public abstract void EnableBlow(bool enable);

    public abstract void SetPosition(Vector3 position);

    public abstract void SetRotation(Vector3 rotation);

    public abstract void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback);
}
