using System.Numerics;

namespace Engine.UI;

/// <summary>A label drawn with the default font, placed in its rectangle by <see cref="Alignment"/>.</summary>
public sealed class Text : Graphic
{
    [Serialized]
    private string _value = "";

    [Serialized]
    private int _fontSize = 14;

    [Serialized]
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f, 1f);
    }

    /// <summary>The text shown; null reads back as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The font size in canvas units; at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    protected internal override void Draw(ICanvasRenderer renderer, Rect screenRect, float scale)
    {
        if (_value.Length == 0)
        {
            return;
        }
        float size = _fontSize * scale;
        var box = renderer.MeasureText(_value, size);
        int column = (int)_alignment % 3;
        int row = (int)_alignment / 3;
        float x = screenRect.X + (screenRect.Width - box.X) * column * 0.5f;
        // Rows count from the top; screen y grows upward, so the upper row sits at the rectangle's top edge.
        float top = screenRect.YMax - (screenRect.Height - box.Y) * row * 0.5f;
        renderer.DrawText(_value, new Vector2(x, top), size, Color);
    }
}
