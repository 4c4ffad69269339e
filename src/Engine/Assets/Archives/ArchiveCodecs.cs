using System.Reflection;

namespace Engine.Archives;

/// <summary>
/// The explicit table of what archives can hold: each kept type with its codec, looked up by the
/// type's full name. The engine's own kinds are listed from the start; other engine systems and the
/// runtime add theirs with <see cref="Register"/>. Beyond the table, two families are accepted
/// because they are ours by construction: concrete <see cref="DataAsset"/> subclasses and component
/// types, both only from our own assemblies (<see cref="TypeRegistry"/>). A type name read from a
/// file never reaches anything else.
/// </summary>
public static class ArchiveCodecs
{
    private static readonly Dictionary<string, (Type Type, ArchiveCodec Codec)> ByName = new(StringComparer.Ordinal);
    private static readonly SerializedObjectCodec Serialized = new();
    private static readonly object Gate = new();

    static ArchiveCodecs()
    {
        Register(typeof(Texture2D), new TextureCodec());
        Register(typeof(Mesh), new MeshCodec());
        Register(typeof(Material), new MaterialCodec());
        Register(typeof(TextAsset), new TextAssetCodec());
        Register(typeof(Template), new TemplateCodec());
        RegisterSerialized(typeof(Animation.AnimationClip));
        RegisterSerialized(typeof(Animation.AnimatorController));
        RegisterSerialized(typeof(Animation.AnimatorOverrideController));
        RegisterSerialized(typeof(Animation.Rig));
    }

    /// <summary>
    /// Lists <paramref name="type"/> (exactly that type, not its subclasses) with its codec, replacing
    /// an earlier entry. Scene objects and components are kept inside templates, never on their own.
    /// </summary>
    public static void Register(Type type, ArchiveCodec codec)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(codec);
        if (!typeof(EngineObject).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete engine object kept on its own.", nameof(type));
        }
        lock (Gate)
        {
            ByName[type.FullName!] = (type, codec);
        }
    }

    /// <summary>Lists a type kept through its serialised fields (see <see cref="SerializedObjectCodec"/>).</summary>
    public static void RegisterSerialized(Type type)
    {
        if (!SerializedObjectCodec.CanConstruct(type))
        {
            throw new ArgumentException(type.FullName + " needs a constructor an archive can call.", nameof(type));
        }
        Register(type, Serialized);
    }

    /// <summary>The type and codec for a type name read from an archive, or null when the name is not one we build.</summary>
    public static ArchiveCodec? Find(string typeName, out Type? type)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(typeName, out var entry))
            {
                type = entry.Type;
                return entry.Codec;
            }
        }
        type = TypeRegistry.FindType(typeName);
        if (type is not null && IsDataAsset(type))
        {
            return Serialized;
        }
        type = null;
        return null;
    }

    /// <summary>The codec that writes <paramref name="obj"/>, or null when its type cannot be kept.</summary>
    public static ArchiveCodec? ForObject(EngineObject obj)
    {
        var type = obj.GetType();
        var codec = Find(type.FullName!, out var found);
        return found == type ? codec : null;
    }

    /// <summary>
    /// The component type of that full name from our assemblies, when an archive may create it:
    /// concrete, not the transform, with a constructor without parameters. Null otherwise.
    /// </summary>
    public static Type? FindComponentType(string typeName)
    {
        var type = TypeRegistry.FindType(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition || type == typeof(Transform))
        {
            return null;
        }
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null ? null : type;
    }

    private static bool IsDataAsset(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters && SerializedObjectCodec.CanConstruct(type);
}
