using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Makes <see cref="PvStringSceneObjectBoolAction"/> wrappers for the host and owns their registry.</summary>
public static class PvStringSceneObjectBoolActionBridge
{
    private const string CreateEntry = "PvStringSceneObjectBoolActionBridge.CreateByNativeImpl";

    /// <summary>Host-made wrappers by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<PvStringSceneObjectBoolAction> objectsMap = new(holdStrongly: true);

    /// <summary>The host-made wrapper of <paramref name="handle"/>, or null (no callback).</summary>
    internal static PvStringSceneObjectBoolAction? GetObject(int handle) => objectsMap.GetObject(handle);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CreateByNativeImpl() =>
        BridgeCall.Run(CreateEntry, -1, 0, static _ =>
        {
            var wrapper = PvStringSceneObjectBoolAction.CreateByNative();
            objectsMap.PutObject(wrapper.Handle, wrapper);
            return wrapper.Handle;
        });
}
