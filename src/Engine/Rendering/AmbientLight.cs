namespace Engine.Rendering;

/// <summary>
/// The scene's ambient colour, added to every lit surface. When none is enabled the scene's
/// ambient is <see cref="DefaultColor"/>; when several are, the first enabled one counts.
/// </summary>
public sealed class AmbientLight : Behaviour
{
    /// <summary>The ambient colour of a scene without an ambient light.</summary>
    public static readonly Color DefaultColor = new(0.2f, 0.2f, 0.2f, 1f);

    [Serialized]
    private Color _color = DefaultColor;

    /// <summary>The linear ambient colour.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    protected internal override void OnEnable() => RenderSystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => RenderSystem.For(World.Current).Unregister(this);
}
