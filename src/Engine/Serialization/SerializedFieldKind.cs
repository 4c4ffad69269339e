namespace Engine.Serialization;

/// <summary>How a serialised field's value is kept.</summary>
public enum SerializedFieldKind
{
    /// <summary>A number, bool, string, enum or engine value type (vectors, quaternion, matrix, colours, rectangle), kept by value.</summary>
    Value,

    /// <summary>An engine object, kept as a reference, never copied by value.</summary>
    Reference,

    /// <summary>A plain class or struct marked [Serializable], kept as a nested set of fields.</summary>
    Nested,

    /// <summary>An array of values, references or nested data.</summary>
    Array,

    /// <summary>A List&lt;T&gt; of values, references or nested data.</summary>
    List,
}
