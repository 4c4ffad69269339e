namespace Authoring.Procedural;

/// <summary>
/// A generated RGBA8 texture: <see cref="Pixels"/> holds Width × Height × 4 bytes, top row first (the PNG
/// order); texture coordinate v = 1 is the top row.
/// </summary>
public sealed record TextureData(string Name, int Width, int Height, byte[] Pixels);
