/*
 * Stands in for a real avatar where a test cares only about which operations were requested. The
 * overrides append one line of text to Calls and do nothing else, except that registering a makeup
 * listener also keeps the delegate in Listeners. Queries answer null or 0, and completion
 * callbacks are noted but not invoked, so code waiting for one does not go on.
 */
using System.Numerics;
using Engine;
using OpvCore;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.DevScenes;

/// <summary>An avatar component that only records what it is asked, as "Operation arg arg…".</summary>
internal sealed class RecordingAvatar : OrvyAvatarComponent
{
    /// <summary>
    /// Lines stand in call order. A null text argument adds nothing after its space, so
    /// SetHairColor(null, "red") reads "SetHairColor  red" with two spaces; booleans read True or
    /// False.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Holds the delegates themselves, null included, because the text in Calls shows only a
    /// delegate's type and cannot be invoked.
    /// </summary>
    public readonly List<PvStringStringAction?> Listeners = [];

    public override void SetExpressions(OrvyExpression expression) { Calls.Add("SetExpressions" + " " + (expression)); }

    public override void EnableAnimation(bool enable) { Calls.Add("EnableAnimation" + " " + (enable)); }

    /// <summary>
    /// Overloads share one operation name and differ only in their arguments. The callback is
    /// reduced to "cb" or "null", since its own text would say nothing useful.
    /// </summary>
    public override void SetPackage(PackageAsset? packageAsset, PvIntAction? finishCallBack) { Calls.Add("SetPackage" + " " + (packageAsset) + " " + (finishCallBack is null ? "null" : "cb")); }

    public override void SetPackage(string? packagePath, PvIntAction? finishCallBack) { Calls.Add("SetPackage" + " " + (packagePath) + " " + (finishCallBack is null ? "null" : "cb")); }

    public override void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack) { Calls.Add("SetPackage" + " " + (packagePath) + " " + (repel) + " " + (finishCallBack is null ? "null" : "cb")); }

    public override string? GetMakeupConfig() { Calls.Add("GetMakeupConfig" + ""); return null; }

    public override void SetMakeupConfig(string? config) { Calls.Add("SetMakeupConfig" + " " + (config)); }

    public override void RemovePackage(PackageAsset? packageAsset) { Calls.Add("RemovePackage" + " " + (packageAsset)); }

    public override void RemovePackage(string? packageName) { Calls.Add("RemovePackage" + " " + (packageName)); }

    public override void RemovePackage(MakeupAssetType makeupAssetType) { Calls.Add("RemovePackage" + " " + (makeupAssetType)); }

    public override void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) { Calls.Add("RegisterAvatarMakeupUpdateEvent" + " " + (listener)); Listeners.Add(listener); }

    /// <summary>
    /// Only logged: the delegate stays in Listeners, which therefore lists what was registered, not
    /// what is still registered.
    /// </summary>
    public override void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? listener) { Calls.Add("UnRegisterAvatarMakeupUpdateEvent" + " " + (listener)); }

    public override void SetPoseInfo(int type, long poseInfo) { Calls.Add("SetPoseInfo" + " " + (type) + " " + (poseInfo)); }

    public override void SetFaceExpressions(OrvyFaceExpression faceExpression) { Calls.Add("SetFaceExpressions" + " " + (faceExpression)); }

    /// <summary>
    /// The invariant culture keeps 0.5 as "0.5" on a machine that writes decimal commas, so
    /// expected lines can be fixed strings.
    /// </summary>
    public override void SetDeformation(string? part, float value) { Calls.Add("SetDeformation" + " " + (part) + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)); }

    /// <summary>
    /// A null part leaves a trailing space, "GetDeformation ", which tells this call from the
    /// overload without parameters.
    /// </summary>
    public override string? GetDeformation(string? part) { Calls.Add("GetDeformation" + " " + (part)); return null; }

    public override string? GetDeformation() { Calls.Add("GetDeformation" + ""); return null; }

    public override void SetDeformation(string? data) { Calls.Add("SetDeformation" + " " + (data)); }

    public override long getRoleID() { Calls.Add("getRoleID" + ""); return 0; }

    public override int getDisplayID() { Calls.Add("getDisplayID" + ""); return 0; }

    public override void SetSkinColor(string? color) { Calls.Add("SetSkinColor" + " " + (color)); }

    public override void SetHairColor(string? startColor, string? endColor) { Calls.Add("SetHairColor" + " " + (startColor) + " " + (endColor)); }

    public override void SetLipColor(string? color) { Calls.Add("SetLipColor" + " " + (color)); }

    public override void PlayAnimation(string? animation, PvIntAction? callback) { Calls.Add("PlayAnimation" + " " + (animation) + " " + (callback is null ? "null" : "cb")); }

    public override void EnableHeadTracking(bool enable) { Calls.Add("EnableHeadTracking" + " " + (enable)); }

    public override void EnableBlow(bool enable) { Calls.Add("EnableBlow" + " " + (enable)); }

    public override void SetPosition(Vector3 position) { Calls.Add("SetPosition" + " " + (position)); }

    public override void SetRotation(Vector3 rotation) { Calls.Add("SetRotation" + " " + (rotation)); }

    /// <summary>
    /// PlayAnimation("wave", true, 1.5f, false, null) reads "PlayAnimation wave True 1.5 False
    /// null", while the short overload gives only the name and the callback.
    /// </summary>
    public override void PlayAnimation(string? animation, bool loop, float speed, bool blend, PvIntAction? callback) { Calls.Add("PlayAnimation" + " " + (animation) + " " + (loop) + " " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (blend) + " " + (callback is null ? "null" : "cb")); }
}
