namespace Engine;

/// <summary>
/// Marks a <see cref="Color"/> field (or an array or list of them) that holds colour as it is
/// shown, sRGB-encoded, where colours are otherwise linear: UI colours, which the canvas renderer
/// decodes itself when it draws into a linear target. Scene files write every colour as it is
/// shown, so such a field takes the written value unchanged while a linear one is decoded.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DisplayColorAttribute : Attribute
{
}
