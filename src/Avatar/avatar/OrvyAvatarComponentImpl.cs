/*
 * Passes a role's host operations on to the controller on the same scene object. Awake looks that
 * controller up once, and Controller checks on each use that it is still alive. Requests with a
 * result callback go through Reach, or make the same check by hand, so that a missing controller
 * is still answered. The role ID, the display ID and raw face samples look up AvatarControllerBase
 * at call time instead, so they also work with a controller that is not an OrvyAvatarController.
 */
using System.Numerics;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace OrvyAvatarSDK;

/// <summary>
/// The avatar component of a role: forwards the host's avatar operations to the
/// <see cref="OrvyAvatarController"/> on the same object, synchronously. Without a controller
/// operations do nothing, requests with a callback answer that the role cannot be reached, and
/// queries answer "".
/// </summary>
public sealed class OrvyAvatarComponentImpl : OrvyAvatarComponent
{
    public static readonly string TAG = "OrvyAvatarComponentImpl";

    /// <summary>Head angles of a face-tracking sample are scaled by this before they reach the expression part.</summary>
    private const float HeadAngleGain = 1.2f;

    /// <summary>
    /// Set only in Awake, so a controller added to the object after that is not picked up here.
    /// </summary>
    [NonSerialized] private OrvyAvatarController? _avatarInterface;
    [NonSerialized] private OrvyExpression? _faceSample;

    /// <summary>
    /// Turns a destroyed controller into null, since the field can still refer to an object the
    /// engine has destroyed. Go through this property, not the field, so that ?. and pattern checks
    /// skip a dead controller.
    /// </summary>
    private OrvyAvatarController? Controller => _avatarInterface.IsAlive() ? _avatarInterface : null;

    public override void SetExpressions(OrvyExpression expression) => Controller?.SetExpressions(expression);

    public override void EnableAnimation(bool enable) => Controller?.EnableAnimation(enable);

    public override void SetPackage(PackageAsset? packageAsset, PvIntAction? finishCallBack)
    {
        // Gives the same answer as Reach, and logs the missing controller as well.
        if (Controller is not { } controller)
        {
            EngineConsole.Log(TAG + " SetPackage avatarInterface Null");
            finishCallBack?.Invoke(UnreachedPutOn);
            return;
        }

        controller.SetPackage(packageAsset, finishCallBack);
    }

    /// <summary>
    /// When Reach returns null it has already answered the callback, so ?. only skips the call and
    /// the host hears one answer, not two.
    /// </summary>
    public override void SetPackage(string? packagePath, PvIntAction? finishCallBack) => Reach(finishCallBack, UnreachedPutOn)?.SetPackage(packagePath, finishCallBack);

    public override void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack) =>
        Reach(finishCallBack, UnreachedPutOn)?.SetPackage(packagePath, repel, finishCallBack);

    public override string? GetMakeupConfig() => Controller is { } c ? c.GetMakeupConfig() : "";

    public override void SetMakeupConfig(string? config) => Controller?.SetMakeupConfig(config);

    public override void RemovePackage(PackageAsset? packageAsset) => Controller?.RemovePackage(packageAsset);

    public override void RemovePackage(string? packageName) => Controller?.RemovePackage(packageName);

    public override void RemovePackage(MakeupAssetType makeupAssetType) => Controller?.RemovePackage(makeupAssetType);

    public override void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) => Controller?.RegisterAvatarMakeupUpdateEvent(listener);

    public override void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) => Controller?.UnRegisterAvatarMakeupUpdateEvent(listener);

    public override void SetPoseInfo(int type, long poseInfo)
    {
    }

    /// <summary>Sends the sample's head angles × 1.2 with its 52 weights to the expression part, then the whole sample to the controller.</summary>
    public override void SetFaceExpressions(OrvyFaceExpression faceExpression)
    {
        // One expression object for every sample: the parts read it during the call.
        var expression = _faceSample ??= new OrvyExpression();
        // An angle of 10 reaches the expression part as 12. The sample itself is not altered, so
        // the controller call at the end still sees 10.
        expression.angleX = faceExpression.angleX * HeadAngleGain;
        expression.angleY = faceExpression.angleY * HeadAngleGain;
        expression.angleZ = faceExpression.angleZ * HeadAngleGain;
        expression.expressions = faceExpression.expressions;
        expression.timeStamp = 0;
        SetExpressions(expression);
        // Runs even when SetExpressions found no controller, because it looks up the base type
        // afresh.
        GetComponent<AvatarControllerBase>()?.SetFaceExpressions(faceExpression);
    }

    public override void SetDeformation(string? part, float value) => Controller?.SetDeformation(part, value);

    /// <summary>
    /// The empty text stands for a missing controller; what the controller itself returns, null
    /// included, is passed on unchanged.
    /// </summary>
    public override string? GetDeformation(string? part) => Controller is { } c ? c.GetDeformation(part) : "";

    public override string? GetDeformation() => Controller is { } c ? c.GetDeformation() : "";

    public override void SetDeformation(string? data) => Controller?.SetDeformation(data);

    public override long getRoleID() => GetComponent<AvatarControllerBase>()?.getRoleID() ?? 0;

    /// <summary>
    /// Without a controller the answer is 0; a base controller that has not taken a creation record
    /// answers -1, so the two cases differ.
    /// </summary>
    public override int getDisplayID() => GetComponent<AvatarControllerBase>()?.getDisplayID() ?? 0;

    public override void SetSkinColor(string? color) => Controller?.SetSkinColor(color);

    public override void SetHairColor(string? startColor, string? endColor) => Controller?.SetHairColor(startColor, endColor);

    public override void SetLipColor(string? color) => Controller?.SetLipColor(color);

    public override void PlayAnimation(string? animation, PvIntAction? callback) => Reach(callback, UnreachedPlay)?.PlayAnimation(animation, callback);

    public override void EnableHeadTracking(bool enable) => Controller?.EnableHeadTracking(enable);

    public override void EnableBlow(bool enable) => Controller?.EnableBlow(enable);

    public override void SetPosition(Vector3 position) => Controller?.SetPosition(position);

    public override void SetRotation(Vector3 rotation) => Controller?.SetRotation(rotation);

    public override void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback) =>
        Reach(callback, UnreachedPlay)?.PlayAnimation(animation, loop, speed, blend, callback);

    /// <summary>The controller; without one, <paramref name="callback"/> (when given) hears <paramref name="code"/> and the answer is null.</summary>
    private OrvyAvatarController? Reach(PvIntAction? callback, int code)
    {
        if (Controller is { } controller)
        {
            return controller;
        }

        // Runs before Reach returns, so the host hears the refusal inside its own call.
        callback?.Invoke(code);
        return null;
    }

    protected override void Awake()
    {
        _avatarInterface = GetComponent<OrvyAvatarController>();
        if (_avatarInterface is null)
        {
            EngineConsole.Log(TAG + " Error -- avatarInterface Null");
        }
    }
}
