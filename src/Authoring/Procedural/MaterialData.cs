using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// A material described as data: its name, the shader it uses, and its properties with their defaults
/// (colours as linear RGBA, floats, and textures by the name of a generated <see cref="TextureData"/>,
/// or null for a property that starts empty). Properties keep the order they were declared in.
/// </summary>
public sealed record MaterialData(
    string Name,
    string Shader,
    IReadOnlyList<KeyValuePair<string, Vector4>> Colors,
    IReadOnlyList<KeyValuePair<string, float>> Floats,
    IReadOnlyList<KeyValuePair<string, string?>> Textures)
{
    /// <summary>True when the material declares a colour, float or texture property of that name.</summary>
    public bool HasProperty(string name) =>
        Colors.Any(p => p.Key == name) || Floats.Any(p => p.Key == name) || Textures.Any(p => p.Key == name);

    /// <summary>The texture name bound to <paramref name="property"/>, or null.</summary>
    public string? Texture(string property) => Textures.FirstOrDefault(p => p.Key == property).Value;

    /// <summary>The colour of <paramref name="property"/>, or white when it has none.</summary>
    public Vector4 Color(string property)
    {
        foreach (var p in Colors)
        {
            if (p.Key == property)
            {
                return p.Value;
            }
        }

        return Vector4.One;
    }
}
