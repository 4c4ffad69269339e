namespace Engine.Rendering;

/// <summary>
/// The CPU form of a full-screen shader (<see cref="Shader.Software"/>): writes every pixel of
/// <paramref name="target"/> (RGBA8, bottom row first, <paramref name="width"/> ×
/// <paramref name="height"/>) from <paramref name="material"/>'s values and the blit's source, given
/// as its RGBA8 pixels (empty when the blit has no readable source).
/// </summary>
public delegate void SoftwareBlit(Material material, ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int width, int height);
