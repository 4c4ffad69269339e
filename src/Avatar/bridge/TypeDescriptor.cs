using Engine;

namespace OpvCore;

/// <summary>A type handed to the host, with a handle from the process-wide id counter; one descriptor per type.</summary>
internal sealed class TypeDescriptor
{
    private static readonly Dictionary<Type, TypeDescriptor> s_byType = new();

    private TypeDescriptor(Type type)
    {
        Type = type;
        Handle = EngineObject.NextId();
    }

    public Type Type { get; }

    public int Handle { get; }

    /// <summary>The one descriptor of <paramref name="type"/>.</summary>
    public static TypeDescriptor Of(Type type)
    {
        if (!s_byType.TryGetValue(type, out var descriptor))
        {
            descriptor = new TypeDescriptor(type);
            s_byType[type] = descriptor;
        }

        return descriptor;
    }
}
