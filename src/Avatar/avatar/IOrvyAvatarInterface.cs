/*
 * Declares the commands a host can give one role: outfit packages, colours, shaping, expressions,
 * animation and placement. OrvyAvatarComponentImpl forwards to the controller's methods of the
 * same names. Commands that load or play take an optional callback for a result code, while text
 * queries answer directly.
 */
using System.Numerics;
using OpvCore;
using OrvyAvatarSDK;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The per-role host commands, in slot order; the avatar controller serves them by handing each to the part that does it.</summary>
public interface IOrvyAvatarInterface
{
    void SetExpressions(OrvyExpression expression);

    void EnableAnimation(bool enbale);

    void SetPackage(PackageAsset? packageAsset, PvIntAction? finishCallBack);

    void SetPackage(string? packagePath, PvIntAction? finishCallBack);

    void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack);

    string GetMakeupConfig();

    void SetMakeupConfig(string? config);

    void RemovePackage(PackageAsset? packageAsset);

    void RemovePackage(string? packageName);

    void RemovePackage(MakeupAssetType makeupAssetType);

    void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? mrIntStringAction);

    void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? mrIntStringAction);

    void SetDeformation(string? part, float value);

    string? GetDeformation(string? part);

    string? GetDeformation();

    void SetDeformation(string? data);

    void SetSkinColor(string? color);

    void SetHairColor(string? startColor, string? endColor);

    void SetLipColor(string? color);

    void PlayAnimation(string? animation, PvIntAction? callback);

    void EnableHeadTracking(bool enable);

    void EnableBlow(bool enable);

    void SetPosition(Vector3 position);

    void SetRotation(Vector3 rotation);

    /// <summary>
    /// The parameters take the place of the package's own loop and blend flags and of speed 1. A
    /// NaN or infinite speed is answered with -1 before any package is loaded.
    /// </summary>
    void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback);
}
