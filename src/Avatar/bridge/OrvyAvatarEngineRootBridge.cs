/*
 * Exposes the engine root to the host as cdecl entry points that work on integer handles. The host
 * first gets the root's handle from GetInstanceImpl, then passes it to the other entries, which
 * hand it to BridgeCall.On together with a static lambda doing the work.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static OpvCore.BridgeValues;

namespace OpvCore;

/// <summary>The host's root record: finding the root, engine settings, and rooms by name.</summary>
public static unsafe class OrvyAvatarEngineRootBridge
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetInstanceImpl() =>
        BridgeCall.Run(nameof(GetInstanceImpl), -1, 0, static _ =>
            OrvyAvatarEngineRoot.GetInstance() is { } root ? BehaviourBridge.PutObject(root) : -1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void SetPhoneConfigImpl(int root, long configInfo) =>
        BridgeCall.On<OrvyAvatarEngineRoot, long>(nameof(SetPhoneConfigImpl), root, configInfo, static (r, c) => r.SetPhoneConfig((nint)c));

    /// <summary>
    /// The lambda is static and captures nothing, so both texts travel in the tuple. They go as
    /// nint because pointer types cannot be generic arguments, and Text turns them into strings
    /// inside the lambda.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void ChangeEngineConfigImpl(int root, byte* key, byte* value) =>
        BridgeCall.On<OrvyAvatarEngineRoot, (nint, nint)>(nameof(ChangeEngineConfigImpl), root, ((nint)key, (nint)value), static (r, a) =>
            r.ChangeEngineConfig(Text(a.Item1), Text(a.Item2)));

    /// <summary>
    /// When no room comes back the host gets -1; otherwise it gets the handle under which
    /// BehaviourBridge stored the room.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateAvatarRoomImpl(int root, byte* roomName) =>
        BridgeCall.On<OrvyAvatarEngineRoot, nint, int>(nameof(CreateAvatarRoomImpl), root, -1, (nint)roomName, static (r, name) =>
            r.CreateAvatarRoom(Text(name)) is { } room ? BehaviourBridge.PutObject(room) : -1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void DestroyAvatarRoomImpl(int root, byte* roomName) =>
        BridgeCall.On<OrvyAvatarEngineRoot, nint>(nameof(DestroyAvatarRoomImpl), root, (nint)roomName, static (r, name) => r.DestroyAvatarRoom(Text(name)));
}
