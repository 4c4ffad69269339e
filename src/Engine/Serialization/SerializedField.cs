using System.Reflection;

namespace Engine.Serialization;

/// <summary>One serialised field of a type: its name in files, its type and how it is kept, and accessors.</summary>
public sealed class SerializedField
{
    private readonly FieldInfo _field;

    internal SerializedField(FieldInfo field, string name, SerializedFieldKind kind, Type? elementType, SerializedFieldKind elementKind)
    {
        _field = field;
        Name = name;
        Alias = name.Length > 1 && name[0] == '_' ? name[1..] : null;
        Kind = kind;
        ElementType = elementType;
        ElementKind = elementKind;
        HoldsDisplayColor = field.IsDefined(typeof(DisplayColorAttribute), inherit: false);
    }

    /// <summary>The name used in files: the field's name, or the property's name for an auto-property's backing field.</summary>
    public string Name { get; }

    /// <summary>
    /// The name a person reads for a private field: <see cref="Name"/> without its leading
    /// underscore ("backgroundColor" for "_backgroundColor"); null when the name has none. Scene
    /// files may use either name.
    /// </summary>
    public string? Alias { get; }

    /// <summary>True when the field holds colour as it is shown rather than linear colour (<see cref="DisplayColorAttribute"/>).</summary>
    public bool HoldsDisplayColor { get; }

    /// <summary>The declared type of the field.</summary>
    public Type FieldType => _field.FieldType;

    /// <summary>The type that declares the field.</summary>
    public Type DeclaringType => _field.DeclaringType!;

    public SerializedFieldKind Kind { get; }

    /// <summary>The element type of an array or list field; null otherwise.</summary>
    public Type? ElementType { get; }

    /// <summary>How each element of an array or list is kept (never Array or List); Value for other fields.</summary>
    public SerializedFieldKind ElementKind { get; }

    /// <summary>The field's value on <paramref name="owner"/> (boxed for value types).</summary>
    public object? GetValue(object owner) => _field.GetValue(owner);

    /// <summary>Sets the field on <paramref name="owner"/>; for a struct owner pass the boxed struct and read it back.</summary>
    public void SetValue(object owner, object? value) => _field.SetValue(owner, value);

    public override string ToString() => DeclaringType.Name + "." + Name + " (" + Kind + ")";
}
