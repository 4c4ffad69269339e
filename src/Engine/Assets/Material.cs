/*
 * Holds the values a shader is drawn with, in one ordinal-keyed dictionary per value type plus a
 * set of enabled keywords. Construction fills these from the shader's declared defaults or from
 * another material; afterwards the setters write them and raise Version, which a device can
 * compare with the number it last saw. The typed getters never consult the shader: a missing name
 * gives a fixed fallback. The render queue alone falls back to the shader at read time.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with its property values: colours, floats, vectors, textures and keywords by name.
/// Values can be set for names the shader does not declare (they are kept and ignored at draw time);
/// <see cref="HasProperty"/> answers from the shader's declarations only.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means the queue is read from the shader on each get, so it follows a change of shader.
    /// </summary>
    private int? _renderQueue;

    public Material(Shader shader, string? name = null) : base(name ?? shader.Name)
    {
        Shader = shader;
        // Writes the dictionaries directly, so a new material starts at Version 0 with its
        // defaults in place.
        ApplyDefaults(shader);
    }

    /// <summary>A copy of another material: same shader, every value copied.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        // Only the reference is copied, so both materials point at the same texture objects.
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
    }

    public Shader Shader { get; set; }

    /// <summary>Grows on every change, so a device can skip re-uploading unchanged values.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The setter always pins a value; only assigning null to RenderQueueOverride returns to the
    /// shader's. With an alpha-blended shader this reads 3000, after setting 2500 it reads 2500,
    /// and after clearing the override 3000 again.
    /// </summary>
    public int RenderQueue { get => _renderQueue ?? Shader.RenderQueue; set { _renderQueue = value; Version++; } }

    /// <summary>The queue set on this material, or null when it follows its shader's.</summary>
    public int? RenderQueueOverride { get => _renderQueue; set { _renderQueue = value; Version++; } }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public bool HasProperty(string name) => Shader.HasProperty(name);

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    /// <summary>
    /// Black is for names with no entry; a declared colour without a usable default was already
    /// stored as white.
    /// </summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name, Color.Black);
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Integers share the float store, so the cast drops any fraction (2.9 reads as 2) and whole
    /// numbers are exact only up to 16,777,216.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>
    /// Version moves only when the set really changes, unlike the value setters, which raise it
    /// even for an equal value.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => _textures;

    /// <summary>Copies every value of another material into this one, keeping this one's shader.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        // Values are merged: names that only this material has keep their values, while the
        // keywords below are replaced as a whole.
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        Version++;
    }

    private void ApplyDefaults(Shader shader)
    {
        // A default counts only if its boxed type matches the kind exactly: an int 1 on a Float
        // property gives 0.
        foreach (var p in shader.Properties)
        {
            switch (p.Kind)
            {
                case ShaderPropertyKind.Color: _colors[p.Name] = p.Default is Color c ? c : Color.White; break;
                case ShaderPropertyKind.Float: _floats[p.Name] = p.Default is float f ? f : 0f; break;
                case ShaderPropertyKind.Vector: _vectors[p.Name] = p.Default is Vector4 v ? v : Vector4.Zero; break;
                // A TextureDefault is not a Texture, so it is stored as null; the name still
                // appears in Textures.
                case ShaderPropertyKind.Texture: _textures[p.Name] = p.Default as Texture; break;
                case ShaderPropertyKind.Keyword: if (p.Default is true) _keywords.Add(p.Name); break;
            }
        }
    }
}
