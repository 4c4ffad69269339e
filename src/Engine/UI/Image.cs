namespace Engine.UI;

/// <summary>A rectangle filled with a colour, or with a texture tinted by that colour.</summary>
public sealed class Image : Graphic
{
    [Serialized]
    private Texture? _texture;

    [Serialized]
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture shown; none fills the rectangle with the colour alone.</summary>
    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>The part of the texture shown, as fractions from its bottom-left corner.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set => _uvRect = value;
    }

    protected internal override void Draw(ICanvasRenderer renderer, Rect screenRect, float scale)
    {
        var texture = _texture.IsAlive() ? _texture : null;
        renderer.FillRect(screenRect, Color, texture, _uvRect);
    }
}
