/*
 * Exposes the operations of one avatar to a native host as C-callable functions, covering
 * appearance, outfits, animation, tracking data and placement. BridgeCall.On resolves the avatar
 * handle and runs a static lambda, which decodes the packed arguments and calls the component. The
 * getters send text back as a raw pointer, and a null pointer stands for no result. Put-on and
 * play entries add a second lambda that answers the callback when the avatar is gone. No mutable
 * state is kept here.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpvAvatar;
using OrvyAvatarSDK;
using static OpvCore.BridgeValues;

namespace OpvCore;

/// <summary>
/// The host's avatar record: each entry resolves the adapter, then its callback handles, and calls
/// the <see cref="PvAvatarComponent"/> operation. Host arrays and records are copied during the call.
/// A put-on or play for a role that is gone still answers its callback once, on the calling thread,
/// as a role that cannot be reached does (<see cref="OrvyAvatarComponent.UnreachedPutOn"/>,
/// <see cref="OrvyAvatarComponent.UnreachedPlay"/>); the outfit listeners are not requests and hear nothing.
/// </summary>
public static unsafe class PvAvatarComponentBridge
{
    /// <summary>
    /// The host passes only a pointer to the expression values, with no count, so the array length
    /// is a fixed agreement with Floats52. A shorter array on the host's side would be read past
    /// its end. The three angles travel by value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetExpressionsImpl(int avatar, float* values, float angleX, float angleY, float angleZ) =>
        BridgeCall.On<PvAvatarComponent, (nint, float, float, float)>(nameof(SetExpressionsImpl), avatar, ((nint)values, angleX, angleY, angleZ), static (p, a) =>
            p.SetExpressions(Floats52(a.Item1), a.Item2, a.Item3, a.Item4));

    /// <summary>
    /// Three strings of the same raw type are packed in order: asset type, property type, property.
    /// Their types cannot reveal a mix-up, so the order must match the host's signature and the
    /// component's parameters.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPropertyImpl(int avatar, byte* assetType, byte* propertyType, byte* property) =>
        BridgeCall.On<PvAvatarComponent, (nint, nint, nint)>(nameof(SetPropertyImpl), avatar, ((nint)assetType, (nint)propertyType, (nint)property), static (p, a) =>
            p.SetProperty(Text(a.Item1), Text(a.Item2), Text(a.Item3)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void EnableAnimationImpl(int avatar, int enable) =>
        BridgeCall.On<PvAvatarComponent, int>(nameof(EnableAnimationImpl), avatar, enable, static (p, e) => p.EnableAnimation(Bool(e)));

    /// <summary>
    /// Without an avatar the callback receives the same code as for a role that cannot be reached,
    /// so the host needs no separate case. The callback is Item2 here but Item3 in the overload
    /// with repel.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPackageImpl(int avatar, byte* packagePath, int finishCallBack) =>
        BridgeCall.On<PvAvatarComponent, (nint, int)>(nameof(SetPackageImpl), avatar, ((nint)packagePath, finishCallBack), static (p, a) =>
            p.SetPackage(Text(a.Item1), PvIntActionBridge.GetObject(a.Item2)),
            static a => PvIntActionBridge.Answer(a.Item2, OrvyAvatarComponent.UnreachedPutOn));

    /// <summary>
    /// Sets one named part to a number. The two-parameter overload further down takes a whole block
    /// of text instead, and the host's function pointer type decides which one is bound.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetDeformationImpl(int avatar, byte* part, float value) =>
        BridgeCall.On<PvAvatarComponent, (nint, float)>(nameof(SetDeformationImpl), avatar, ((nint)part, value), static (p, a) => p.SetDeformation(Text(a.Item1), a.Item2));

    /// <summary>
    /// The result travels as nint, because a pointer cannot be a generic type argument, and is cast
    /// back to byte* at the end. The 0 before the argument is the fallback, so a missing avatar
    /// gives the host a null pointer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static byte* GetDeformationImpl(int avatar, byte* part) =>
        (byte*)BridgeCall.On<PvAvatarComponent, nint, nint>(nameof(GetDeformationImpl), avatar, 0, (nint)part, static (p, part) => ReturnText(p.GetDeformation(Text(part))));

    /// <summary>
    /// The two zeros have different roles: the first is the fallback, which becomes a null pointer,
    /// and the second is an unused argument. The lambda ignores the argument and asks for the whole
    /// deformation instead of one part.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static byte* GetDeformationImpl(int avatar) =>
        (byte*)BridgeCall.On<PvAvatarComponent, int, nint>(nameof(GetDeformationImpl), avatar, 0, 0, static (p, _) => ReturnText(p.GetDeformation()));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetDeformationImpl(int avatar, byte* data) =>
        BridgeCall.On<PvAvatarComponent, nint>(nameof(SetDeformationImpl), avatar, (nint)data, static (p, d) => p.SetDeformation(Text(d)));

    /// <summary>
    /// Both lambdas take the callback from Item2. With callback handle 9 and no avatar, Answer(9,
    /// UnreachedPlay) runs and the animation text is not decoded.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayAnimationImpl(int avatar, byte* animation, int callback) =>
        BridgeCall.On<PvAvatarComponent, (nint, int)>(nameof(PlayAnimationImpl), avatar, ((nint)animation, callback), static (p, a) =>
            p.PlayAnimation(Text(a.Item1), PvIntActionBridge.GetObject(a.Item2)),
            static a => PvIntActionBridge.Answer(a.Item2, OrvyAvatarComponent.UnreachedPlay));

    /// <summary>
    /// Loop and blend are ints on either side of the float speed, and both go through Bool. The
    /// callback moves to Item5, and the missing-avatar lambda has to follow it there.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayAnimationImpl(int avatar, byte* animation, int loop, float speed, int blend, int callback) =>
        BridgeCall.On<PvAvatarComponent, (nint, int, float, int, int)>(nameof(PlayAnimationImpl), avatar, ((nint)animation, loop, speed, blend, callback), static (p, a) =>
            p.PlayAnimation(Text(a.Item1), Bool(a.Item2), a.Item3, Bool(a.Item4), PvIntActionBridge.GetObject(a.Item5)),
            static a => PvIntActionBridge.Answer(a.Item5, OrvyAvatarComponent.UnreachedPlay));

    /// <summary>
    /// The pose value stays a 64-bit integer all the way to the component; no conversion to a
    /// pointer happens here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPoseInfoImpl(int avatar, int type, long poseInfo) =>
        BridgeCall.On<PvAvatarComponent, (int, long)>(nameof(SetPoseInfoImpl), avatar, (type, poseInfo), static (p, a) => p.SetPoseInfo(a.Item1, a.Item2));

    /// <summary>
    /// The record arrives as a 64-bit integer and is cast to a pointer-sized value. In a 64-bit
    /// process no bits are lost, while a 32-bit process keeps only the lower half. The host must
    /// keep the record readable for the duration of the call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetFaceExpressionsImpl(int avatar, long record) =>
        BridgeCall.On<PvAvatarComponent, long>(nameof(SetFaceExpressionsImpl), avatar, record, static (p, r) => p.SetFaceExpressions((nint)r));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void InvokeCommandImpl(int avatar, byte* cmd, byte* param) =>
        BridgeCall.On<PvAvatarComponent, int>(nameof(InvokeCommandImpl), avatar, 0, static (_, _) => { });

    /// <summary>
    /// The listener takes two strings, so its handle is looked up in the bridge for that shape and
    /// not in PvIntActionBridge.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RegisterAvatarMakeupUpdateEventImpl(int avatar, int action) =>
        BridgeCall.On<PvAvatarComponent, int>(nameof(RegisterAvatarMakeupUpdateEventImpl), avatar, action, static (p, a) =>
            p.RegisterAvatarMakeupUpdateEvent(PvStringStringActionBridge.GetObject(a)));

    /// <summary>
    /// Removal resolves the handle through the same bridge class as registration, so the host
    /// passes the handle of the listener and not a separate token.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void UnRegisterAvatarMakeupUpdateEventImpl(int avatar, int action) =>
        BridgeCall.On<PvAvatarComponent, int>(nameof(UnRegisterAvatarMakeupUpdateEventImpl), avatar, action, static (p, a) =>
            p.UnRegisterAvatarMakeupUpdateEvent(PvStringStringActionBridge.GetObject(a)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RemovePackageImpl(int avatar, byte* type) =>
        BridgeCall.On<PvAvatarComponent, nint>(nameof(RemovePackageImpl), avatar, (nint)type, static (p, t) => p.RemovePackage(Text(t)));

    /// <summary>
    /// As in the deformation getters, the first 0 becomes a null pointer when the avatar is
    /// missing, and the second only fills the argument place.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static byte* GetMakeupConfigImpl(int avatar) =>
        (byte*)BridgeCall.On<PvAvatarComponent, int, nint>(nameof(GetMakeupConfigImpl), avatar, 0, 0, static (p, _) => ReturnText(p.GetMakeupConfig()));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetMakeupConfigImpl(int avatar, byte* config) =>
        BridgeCall.On<PvAvatarComponent, nint>(nameof(SetMakeupConfigImpl), avatar, (nint)config, static (p, c) => p.SetMakeupConfig(Text(c)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetSkinColorImpl(int avatar, byte* color) =>
        BridgeCall.On<PvAvatarComponent, nint>(nameof(SetSkinColorImpl), avatar, (nint)color, static (p, c) => p.SetSkinColor(Text(c)));

    /// <summary>
    /// Start and end colour are both nint, so only their position in the tuple tells them apart.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetHairColorImpl(int avatar, byte* startColor, byte* endColor) =>
        BridgeCall.On<PvAvatarComponent, (nint, nint)>(nameof(SetHairColorImpl), avatar, ((nint)startColor, (nint)endColor), static (p, a) => p.SetHairColor(Text(a.Item1), Text(a.Item2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetLipColorImpl(int avatar, byte* color) =>
        BridgeCall.On<PvAvatarComponent, nint>(nameof(SetLipColorImpl), avatar, (nint)color, static (p, c) => p.SetLipColor(Text(c)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void EnableHeadTrackingImpl(int avatar, int enable) =>
        BridgeCall.On<PvAvatarComponent, int>(nameof(EnableHeadTrackingImpl), avatar, enable, static (p, e) => p.EnableHeadTracking(Bool(e)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void EnableBlowImpl(int avatar, int enable) =>
        BridgeCall.On<PvAvatarComponent, int>(nameof(EnableBlowImpl), avatar, enable, static (p, e) => p.EnableBlow(Bool(e)));

    /// <summary>
    /// x, y and z are passed on in that order, with no unit conversion or range check here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPositionImpl(int avatar, float x, float y, float z) =>
        BridgeCall.On<PvAvatarComponent, (float, float, float)>(nameof(SetPositionImpl), avatar, (x, y, z), static (p, a) =>
            p.SetPosition(a.Item1, a.Item2, a.Item3));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetRotationImpl(int avatar, float x, float y, float z) =>
        BridgeCall.On<PvAvatarComponent, (float, float, float)>(nameof(SetRotationImpl), avatar, (x, y, z), static (p, a) =>
            p.SetRotation(a.Item1, a.Item2, a.Item3));

    /// <summary>
    /// Takes the package's name, while RemovePackageImpl takes a type. Both are raw strings, so a
    /// host that confuses the two gets no error from the signature.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void RemovePackageByIDImpl(int avatar, byte* packageName) =>
        BridgeCall.On<PvAvatarComponent, nint>(nameof(RemovePackageByIDImpl), avatar, (nint)packageName, static (p, n) => p.RemovePackageByID(Text(n)));

    /// <summary>
    /// The repel flag sits at Item2 and pushes the callback to Item3. If the missing-avatar lambda
    /// read Item2, as the shorter overload does, it would use the flag as a callback handle.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPackageImpl(int avatar, byte* packagePath, int repel, int callback) =>
        BridgeCall.On<PvAvatarComponent, (nint, int, int)>(nameof(SetPackageImpl), avatar, ((nint)packagePath, repel, callback), static (p, a) =>
            p.SetPackage(Text(a.Item1), Bool(a.Item2), PvIntActionBridge.GetObject(a.Item3)),
            static a => PvIntActionBridge.Answer(a.Item3, OrvyAvatarComponent.UnreachedPutOn));
}
