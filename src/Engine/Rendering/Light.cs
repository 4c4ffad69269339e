namespace Engine.Rendering;

/// <summary>The kinds of light; the renderer knows one directional light per scene.</summary>
public enum LightType
{
    Directional,
}

/// <summary>
/// The scene's directional light: it shines along its object's +Z with <see cref="Color"/> ×
/// <see cref="Intensity"/>. When several are enabled, the first enabled one lights the scene.
/// </summary>
public sealed class Light : Behaviour
{
    [Serialized]
    private LightType _type = LightType.Directional;

    [Serialized]
    private Color _color = Color.White;

    [Serialized]
    private float _intensity = 1f;

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>The linear colour of the light.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Scales the colour; 0 turns the light off.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    protected internal override void OnEnable() => RenderSystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => RenderSystem.For(World.Current).Unregister(this);
}
