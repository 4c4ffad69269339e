using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Makes <see cref="PvIntPtrIntSceneObjectIntAction"/> wrappers for the host and owns their registry.</summary>
public static class PvIntPtrIntSceneObjectIntActionBridge
{
    private const string CreateEntry = "PvIntPtrIntSceneObjectIntActionBridge.CreateByNativeImpl";

    /// <summary>Host-made wrappers by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvIntPtrIntSceneObjectIntAction> objectsMap = new(holdStrongly: true);

    /// <summary>The host-made wrapper of <paramref name="handle"/>, or null (no callback).</summary>
    internal static PvIntPtrIntSceneObjectIntAction? GetObject(int handle) => objectsMap.GetObject(handle);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateByNativeImpl() =>
        BridgeCall.Run(CreateEntry, -1, 0, static _ =>
        {
            var wrapper = PvIntPtrIntSceneObjectIntAction.CreateByNative();
            objectsMap.PutObject(wrapper.Handle, wrapper);
            return wrapper.Handle;
        });
}
