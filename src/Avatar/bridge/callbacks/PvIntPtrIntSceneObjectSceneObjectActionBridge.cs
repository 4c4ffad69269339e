using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Makes <see cref="PvIntPtrIntSceneObjectSceneObjectAction"/> wrappers for the host and owns their registry.</summary>
public static class PvIntPtrIntSceneObjectSceneObjectActionBridge
{
    private const string CreateEntry = "PvIntPtrIntSceneObjectSceneObjectActionBridge.CreateByNativeImpl";

    /// <summary>Host-made wrappers by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvIntPtrIntSceneObjectSceneObjectAction> objectsMap = new(holdStrongly: true);

    /// <summary>The host-made wrapper of <paramref name="handle"/>, or null (no callback).</summary>
    internal static PvIntPtrIntSceneObjectSceneObjectAction? GetObject(int handle) => objectsMap.GetObject(handle);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateByNativeImpl() =>
        BridgeCall.Run(CreateEntry, -1, 0, static _ =>
        {
            var wrapper = PvIntPtrIntSceneObjectSceneObjectAction.CreateByNative();
            objectsMap.PutObject(wrapper.Handle, wrapper);
            return wrapper.Handle;
        });
}
