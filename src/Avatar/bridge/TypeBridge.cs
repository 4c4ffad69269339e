using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OpvCore;

/// <summary>Resolves type names for the host, for <see cref="SceneObjectBridge"/>'s search in children.</summary>
public static unsafe class TypeBridge
{
    /// <summary>Type descriptors by handle, held for the life of the process.</summary>
    internal static readonly HandleRegistry<TypeDescriptor> objectsMap = new(holdStrongly: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetTypeImpl(byte* name) =>
        BridgeCall.Run(nameof(GetTypeImpl), -1, (nint)name, static name =>
        {
            // The name is used as given: no "::" reading here, unlike the component entries.
            var descriptor = TypeDescriptor.Of(ComponentClassNames.Resolve(BridgeValues.Text(name), colonsAsDots: false));
            objectsMap.PutObject(descriptor.Handle, descriptor);
            return descriptor.Handle;
        });
}
