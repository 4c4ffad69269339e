using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Makes <see cref="PvIntStringAction"/> wrappers for the host and owns their registry.</summary>
public static class PvIntStringActionBridge
{
    private const string CreateEntry = "PvIntStringActionBridge.CreateByNativeImpl";

    /// <summary>Host-made wrappers by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvIntStringAction> objectsMap = new(holdStrongly: true);

    /// <summary>The host-made wrapper of <paramref name="handle"/>, or null (no callback).</summary>
    internal static PvIntStringAction? GetObject(int handle) => objectsMap.GetObject(handle);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateByNativeImpl() =>
        BridgeCall.Run(CreateEntry, -1, 0, static _ =>
        {
            var wrapper = PvIntStringAction.CreateByNative();
            objectsMap.PutObject(wrapper.Handle, wrapper);
            return wrapper.Handle;
        });
}
