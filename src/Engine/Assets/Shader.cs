namespace Engine;

/// <summary>The kinds of values a shader property holds.</summary>
public enum ShaderPropertyKind { Color, Float, Vector, Texture, Keyword }

/// <summary>
/// One declared property of a shader, with the value a new material starts from. A texture
/// property's default is a <see cref="TextureDefault"/>: what its sampler reads while the material
/// has no texture there (white when not given).
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, object? Default = null);

/// <summary>What a texture property's sampler reads while the material holds no texture there.</summary>
public enum TextureDefault { White, Transparent }

/// <summary>How a shader's output meets what is already in the target.</summary>
public enum BlendMode { Opaque, AlphaBlend }

/// <summary>
/// A GPU program (GLSL 3.30 vertex and fragment text) with its declared properties. Shaders are
/// registered by name; <see cref="Find"/> answers the registered one.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _byName;

    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty> properties, BlendMode blend = BlendMode.Opaque)
        : base(name)
    {
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Properties = properties.ToArray();
        _byName = Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        Blend = blend;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public BlendMode Blend { get; }

    /// <summary>
    /// The CPU form of a full-screen shader, run by devices without a GPU in its place; null for
    /// shaders that have none (such a device then only copies the blit's source).
    /// </summary>
    public Rendering.SoftwareBlit? Software { get; init; }

    /// <summary>Lower queues draw first; transparent shaders default to after every opaque one.</summary>
    public int RenderQueue => Blend == BlendMode.AlphaBlend ? 3000 : 2000;

    public bool HasProperty(string name) => _byName.ContainsKey(name);

    public ShaderProperty? GetProperty(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Registers a shader under its name, replacing an earlier one of that name.</summary>
    public static void Register(Shader shader)
    {
        lock (s_registry) s_registry[shader.Name] = shader;
    }

    /// <summary>The registered shader of that name that is still alive, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_registry)
        {
            if (s_registry.TryGetValue(name, out var s) && s.IsAlive())
            {
                return s;
            }
        }
        // The engine's own shaders answer even after the registry was cleared.
        return Rendering.BuiltinShaders.Create(name) is { } builtin ? RegisterAndReturn(builtin) : null;
    }

    private static Shader RegisterAndReturn(Shader shader)
    {
        Register(shader);
        return shader;
    }

    /// <summary>Forgets every registration (tests start from a clean registry).</summary>
    public static void ClearRegistry()
    {
        lock (s_registry) s_registry.Clear();
    }
}
