using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Makes <see cref="PvStringStringAction"/> wrappers for the host and owns their registry.</summary>
public static class PvStringStringActionBridge
{
    private const string CreateEntry = "PvStringStringActionBridge.CreateByNativeImpl";

    /// <summary>Host-made wrappers by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvStringStringAction> objectsMap = new(holdStrongly: true);

    /// <summary>The host-made wrapper of <paramref name="handle"/>, or null (no callback).</summary>
    internal static PvStringStringAction? GetObject(int handle) => objectsMap.GetObject(handle);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateByNativeImpl() =>
        BridgeCall.Run(CreateEntry, -1, 0, static _ =>
        {
            var wrapper = PvStringStringAction.CreateByNative();
            objectsMap.PutObject(wrapper.Handle, wrapper);
            return wrapper.Handle;
        });
}
