/*
 * Exposes avatar preset operations to a native host as C-callable functions. An entry packs its
 * raw arguments into a tuple and hands it, with the preset handle, to BridgeCall.On, which runs a
 * static lambda on the resolved preset. Inside the lambda, Text and Bool turn raw values into
 * managed ones, and PvIntActionBridge.GetObject turns a callback handle into a delegate. The four
 * entries that take a callback also pass a second lambda that answers when the preset is gone. The
 * class keeps no mutable state, so nothing here depends on the order of calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static OpvCore.BridgeValues;

namespace OpvCore;

/// <summary>
/// The host's preset record: each entry resolves the preset, then its callback, and forwards to the
/// same-named <see cref="OrvyAvatarPreset"/> operation. A package or play given to a preset that is
/// gone still answers its callback once, on the calling thread, with -1: the preset's operations
/// have no code of their own for that.
/// </summary>
public static unsafe class OrvyAvatarPresetBridge
{
    /// <summary>
    /// Shared by both package and both play entries. The host receives this number, so changing it
    /// changes the contract with the host.
    /// </summary>
    private const int MissingPreset = -1;

    /// <summary>
    /// The pointer is cast to nint because C# does not allow pointer types as generic type
    /// arguments. The static lambda can capture nothing, so whatever it needs must travel in the
    /// tuple.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetLipColorImpl(int preset, long roleID, byte* color) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint)>(nameof(SetLipColorImpl), preset, (roleID, (nint)color), static (p, a) => p.SetLipColor(a.Item1, Text(a.Item2)));

    /// <summary>
    /// Both colours are plain nint values in the tuple, so swapping Item2 and Item3 would still
    /// compile and would reverse start and end.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetHairColorImpl(int preset, long roleID, byte* startColor, byte* endColor) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint, nint)>(nameof(SetHairColorImpl), preset, (roleID, (nint)startColor, (nint)endColor), static (p, a) =>
            p.SetHairColor(a.Item1, Text(a.Item2), Text(a.Item3)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetSkinColorImpl(int preset, long roleID, byte* color) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint)>(nameof(SetSkinColorImpl), preset, (roleID, (nint)color), static (p, a) => p.SetSkinColor(a.Item1, Text(a.Item2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetMakeupConfigImpl(int preset, long roleID, byte* config) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint)>(nameof(SetMakeupConfigImpl), preset, (roleID, (nint)config), static (p, a) => p.SetMakeupConfig(a.Item1, Text(a.Item2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetDeformationImpl(int preset, long roleID, byte* data) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint)>(nameof(SetDeformationImpl), preset, (roleID, (nint)data), static (p, a) => p.SetDeformation(a.Item1, Text(a.Item2)));

    /// <summary>
    /// The second lambda stands in for the first when the preset is gone: with callback handle 7 it
    /// calls Answer(7, -1), and the path is not decoded.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPackageImpl(int preset, long roleID, byte* packagePath, int callback) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint, int)>(nameof(SetPackageImpl), preset, (roleID, (nint)packagePath, callback), static (p, a) =>
            p.SetPackage(a.Item1, Text(a.Item2), PvIntActionBridge.GetObject(a.Item3)),
            static a => PvIntActionBridge.Answer(a.Item3, MissingPreset));

    /// <summary>
    /// The extra repel flag moves the callback from Item3 to Item4. Both are ints, so the compiler
    /// would not notice if one of the two lambdas used the wrong item. The flag crosses as an int
    /// because bool is not blittable and cannot appear in an UnmanagedCallersOnly signature.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPackageImpl(int preset, long roleID, byte* packagePath, int repel, int callback) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint, int, int)>(nameof(SetPackageImpl), preset, (roleID, (nint)packagePath, repel, callback), static (p, a) =>
            p.SetPackage(a.Item1, Text(a.Item2), Bool(a.Item3), PvIntActionBridge.GetObject(a.Item4)),
            static a => PvIntActionBridge.Answer(a.Item4, MissingPreset));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraImpl(int preset, byte* roomIDName, byte* cameraIDName) =>
        BridgeCall.On<OrvyAvatarPreset, (nint, nint)>(nameof(SetCameraImpl), preset, ((nint)roomIDName, (nint)cameraIDName), static (p, a) => p.SetCamera(Text(a.Item1), Text(a.Item2)));

    /// <summary>
    /// The float goes on as received; no range is checked here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraSmoothImpl(int preset, byte* roomIDName, float smooth) =>
        BridgeCall.On<OrvyAvatarPreset, (nint, float)>(nameof(SetCameraSmoothImpl), preset, ((nint)roomIDName, smooth), static (p, a) =>
            p.SetCameraSmooth(Text(a.Item1), a.Item2));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetCameraByConfigImpl(int preset, byte* roomIDName, byte* cameraConfig) =>
        BridgeCall.On<OrvyAvatarPreset, (nint, nint)>(nameof(SetCameraByConfigImpl), preset, ((nint)roomIDName, (nint)cameraConfig), static (p, a) =>
            p.SetCameraByConfig(Text(a.Item1), Text(a.Item2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayAnimationImpl(int preset, long roleID, byte* animation, int callback) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint, int)>(nameof(PlayAnimationImpl), preset, (roleID, (nint)animation, callback), static (p, a) =>
            p.PlayAnimation(a.Item1, Text(a.Item2), PvIntActionBridge.GetObject(a.Item3)),
            static a => PvIntActionBridge.Answer(a.Item3, MissingPreset));

    /// <summary>
    /// Of the six packed values, Item3 and Item5 are flags that go through Bool, while the speed
    /// between them stays a float. The callback is last, as Item6, in both lambdas.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void PlayAnimationImpl(int preset, long roleID, byte* animation, int loop, float speed, int blend, int callback) =>
        BridgeCall.On<OrvyAvatarPreset, (long, nint, int, float, int, int)>(nameof(PlayAnimationImpl), preset, (roleID, (nint)animation, loop, speed, blend, callback), static (p, a) =>
            p.PlayAnimation(a.Item1, Text(a.Item2), Bool(a.Item3), a.Item4, Bool(a.Item5), PvIntActionBridge.GetObject(a.Item6)),
            static a => PvIntActionBridge.Answer(a.Item6, MissingPreset));
}
