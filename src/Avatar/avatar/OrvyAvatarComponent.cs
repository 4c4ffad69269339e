using System.Numerics;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatarSDK;

/// <summary>
/// The per-avatar operations a role offers, in slot order; the avatar adapter
/// (<see cref="OpvAvatar.PvAvatarComponent"/>) forwards the host's requests to them.
/// </summary>
public abstract class OrvyAvatarComponent : Behaviour
{
    /// <summary>Shows three head angles and, when present, the 52 expression weights.</summary>
    public abstract void SetExpressions(OrvyExpression expression);

    public abstract void EnableAnimation(bool enable);

    /// <summary>Puts on a loaded package asset; the callback gets the result code.</summary>
    public abstract void SetPackage(PackageAsset packageAsset, PvIntAction? finishCallBack);

    /// <summary>Puts on the package at a path; the callback gets the result code.</summary>
    public abstract void SetPackage(string? packagePath, PvIntAction? finishCallBack);

    /// <summary>Puts on the package at a path, taking off what it excludes when <paramref name="repel"/>.</summary>
    public abstract void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack);

    /// <summary>The role's makeup configuration as text.</summary>
    public abstract string? GetMakeupConfig();

    public abstract void SetMakeupConfig(string? config);

    public abstract void RemovePackage(PackageAsset packageAsset);

    /// <summary>Takes off the package of this name.</summary>
    public abstract void RemovePackage(string? packageName);

    /// <summary>Takes off whatever the role wears of this category.</summary>
    public abstract void RemovePackage(MakeupAssetType makeupAssetType);

    public abstract void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener);

    public abstract void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener);

    /// <summary>Takes the host's pose data; the pointer's meaning is the host's own.</summary>
    public abstract void SetPoseInfo(int type, long poseInfo);

    /// <summary>Shows one face-tracking sample.</summary>
    public abstract void SetFaceExpressions(OrvyFaceExpression faceExpression);

    public abstract void SetDeformation(string? part, float value);

    public abstract string? GetDeformation(string? part);

    public abstract string? GetDeformation();

    public abstract void SetDeformation(string? data);

    /// <summary>The host's opaque role ID.</summary>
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
