using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Makes <see cref="PvIntAction"/> wrappers for the host and owns their registry.</summary>
public static class PvIntActionBridge
{
    private const string CreateEntry = "PvIntActionBridge.CreateByNativeImpl";

    /// <summary>Host-made wrappers by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvIntAction> objectsMap = new(holdStrongly: true);

    /// <summary>The host-made wrapper of <paramref name="handle"/>, or null (no callback).</summary>
    internal static PvIntAction? GetObject(int handle) => objectsMap.GetObject(handle);

    /// <summary>Fires the host-made wrapper of <paramref name="handle"/> with <paramref name="code"/>; a handle that resolves to nothing is no callback.</summary>
    internal static void Answer(int handle, int code) => GetObject(handle)?.Invoke(code);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateByNativeImpl() =>
        BridgeCall.Run(CreateEntry, -1, 0, static _ =>
        {
            var wrapper = PvIntAction.CreateByNative();
            objectsMap.PutObject(wrapper.Handle, wrapper);
            return wrapper.Handle;
        });
}
