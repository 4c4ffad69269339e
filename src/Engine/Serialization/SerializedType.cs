using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// The serialised fields of a type, found by reflection once and cached. This one model serves
/// copying (Instantiate), scene files and asset archives.
/// <para>
/// Rules. Types that own serialised fields: engine objects (components, data assets) and plain
/// classes or structs marked <see cref="SerializableAttribute"/>. A field is serialised when it is
/// an instance field, not readonly, not marked <see cref="NonSerializedAttribute"/>, and either
/// public or marked <see cref="SerializedAttribute"/>; fields of base classes come first. Its type
/// must be a kept type: bool, the integer types, float, double, string, enums,
/// Vector2/3/4, Quaternion, Matrix4x4, <see cref="Color"/>, <see cref="Color32"/>, <see cref="Rect"/>
/// (values); any <see cref="EngineObject"/> (a reference); a [Serializable] plain class or struct
/// outside the System and Microsoft namespaces and not a collection, with a constructor without
/// parameters (nested); or an array or List&lt;T&gt; of one of those (no collections of collections). A public
/// field of another type is simply run-time; a field marked [Serialized] of another type, or
/// readonly, is a programmer error reported when the type is first described, and so are two
/// fields that one name reaches: a field "_x" (alias "x", <see cref="SerializedField.Alias"/>)
/// beside a field "x".
/// </para>
/// </summary>
public sealed class SerializedType
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, SerializedType> Cache = new();

    private static readonly HashSet<Type> ValueTypes = new()
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4),
        typeof(Color), typeof(Color32), typeof(Rect),
    };

    private readonly Dictionary<string, SerializedField> _byName;
    private readonly Dictionary<string, SerializedField> _byNameOrAlias;

    private SerializedType(Type type, List<SerializedField> fields)
    {
        Type = type;
        Fields = fields;
        _byName = new Dictionary<string, SerializedField>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (!_byName.TryAdd(field.Name, field))
            {
                throw new InvalidOperationException(type.FullName + " has two serialised fields named \"" + field.Name + "\" (one hides the other).");
            }
        }
        // A file naming a field by its alias must reach one field only: "_color" beside "color"
        // would leave "color" meaning either, so the type is refused rather than one picked.
        _byNameOrAlias = new Dictionary<string, SerializedField>(_byName, StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (field.Alias is { } alias && !_byNameOrAlias.TryAdd(alias, field))
            {
                var other = _byNameOrAlias[alias];
                var (first, second) = fields.IndexOf(other) < fields.IndexOf(field) ? (other, field) : (field, other);
                throw new InvalidOperationException(type.FullName + " has two serialised fields that scene files both name \"" + alias + "\": \""
                    + first.DeclaringType.Name + "." + first.Name + "\" and \"" + second.DeclaringType.Name + "." + second.Name + "\".");
            }
        }
    }

    /// <summary>The described type.</summary>
    public Type Type { get; }

    /// <summary>The serialised fields, base classes first, each class in declaration order.</summary>
    public IReadOnlyList<SerializedField> Fields { get; }

    /// <summary>The description of <paramref name="type"/>, built on first use.</summary>
    public static SerializedType Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, Build);
    }

    /// <summary>True for a plain class or struct whose fields are kept nested.</summary>
    public static bool IsNestedType(Type type) =>
        !typeof(EngineObject).IsAssignableFrom(type) && !ValueTypes.Contains(type) && !type.IsEnum && !type.IsArray
        && !type.IsPrimitive && !type.IsAbstract && !type.IsGenericTypeDefinition && !IsFrameworkType(type)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    // Framework types such as dictionaries carry [Serializable] for other serialisers; they are not data of ours.
    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    /// <summary>True for a type kept by value.</summary>
    public static bool IsValueType(Type type) => ValueTypes.Contains(type) || type.IsEnum;

    /// <summary>The field with this file name, or null.</summary>
    public SerializedField? FindField(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The field with this file name or this <see cref="SerializedField.Alias"/>, or null; how scene files name fields.</summary>
    public SerializedField? FindFieldByNameOrAlias(string name) => _byNameOrAlias.GetValueOrDefault(name);

    private static SerializedType Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var fields = new List<SerializedField>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(Flags))
            {
                var described = Describe(field);
                if (described is not null)
                {
                    fields.Add(described);
                }
            }
        }
        return new SerializedType(type, fields);
    }

    private static SerializedField? Describe(FieldInfo field)
    {
        if (field.IsStatic || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false))
        {
            return null;
        }
        bool marked = field.IsDefined(typeof(SerializedAttribute), false);
        if (!marked && !field.IsPublic)
        {
            return null;
        }
        string where = field.DeclaringType!.FullName + "." + field.Name;
        if (field.IsInitOnly)
        {
            if (marked)
            {
                throw new InvalidOperationException(where + " is marked [Serialized] but is readonly.");
            }
            return null;
        }
        var kind = Classify(field.FieldType, out var elementType, out var elementKind);
        if (kind is null)
        {
            if (marked)
            {
                throw new InvalidOperationException(where + " is marked [Serialized] but its type " + field.FieldType + " cannot be kept.");
            }
            return null;
        }
        return new SerializedField(field, FileName(field), kind.Value, elementType, elementKind);
    }

    private static SerializedFieldKind? Classify(Type type, out Type? elementType, out SerializedFieldKind elementKind)
    {
        elementType = null;
        elementKind = SerializedFieldKind.Value;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                return null;
            }
            elementType = type.GetElementType()!;
            var kind = ClassifyElement(elementType);
            if (kind is null)
            {
                return null;
            }
            elementKind = kind.Value;
            return SerializedFieldKind.Array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            var kind = ClassifyElement(elementType);
            if (kind is null)
            {
                return null;
            }
            elementKind = kind.Value;
            return SerializedFieldKind.List;
        }
        return ClassifyElement(type);
    }

    private static SerializedFieldKind? ClassifyElement(Type type)
    {
        if (IsValueType(type))
        {
            return SerializedFieldKind.Value;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return SerializedFieldKind.Reference;
        }
        if (IsNestedType(type))
        {
            return SerializedFieldKind.Nested;
        }
        return null;
    }

    private static string FileName(FieldInfo field)
    {
        // Backing fields are named "<Name>k__BackingField".
        string name = field.Name;
        if (name.StartsWith('<'))
        {
            int end = name.IndexOf('>');
            if (end > 1)
            {
                return name[1..end];
            }
        }
        return name;
    }
}
