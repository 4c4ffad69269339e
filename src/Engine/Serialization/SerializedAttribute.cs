namespace Engine;

/// <summary>
/// Marks a field, public or not, that templates, data assets and scene files keep. Public fields
/// are kept without it; <see cref="NonSerializedAttribute"/> keeps a public field run-time only.
/// Put it on an auto-property's backing field with <c>[field: Serialized]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
