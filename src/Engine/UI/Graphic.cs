namespace Engine.UI;

/// <summary>
/// A visible UI element: it draws inside its <see cref="RectTransform"/> in the order of the tree
/// (later siblings and children over earlier ones) and, as a raycast target, decides which object
/// a pointer is over.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized]
    [DisplayColor]
    private Color _color = Color.White;

    [Serialized]
    private bool _raycastTarget = true;

    private RectTransform? _rectTransform;

    protected Graphic()
    {
    }

    /// <summary>The colour the element is tinted with, alpha included, as it is shown (sRGB-encoded, not linear).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the element takes pointers; one that does not lets them through to what lies beneath.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The element's rectangle; added with the element when its object had none.</summary>
    public RectTransform RectTransform => _rectTransform.IsAlive() ? _rectTransform! : _rectTransform = RectTransform.Of(SceneObject);

    /// <summary>The canvas the element is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Draws the element in <paramref name="screenRect"/> (target pixels) at <paramref name="scale"/> pixels per canvas unit.</summary>
    protected internal abstract void Draw(ICanvasRenderer renderer, Rect screenRect, float scale);

    protected internal override void Awake() => _rectTransform = RectTransform.Of(SceneObject);
}
