/*
 * Declares a marker without data that only fields can carry.
 */
namespace Engine;

[AttributeUsage(AttributeTargets.Field)]
internal sealed class SerializedAttribute : Attribute;
