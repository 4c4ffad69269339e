using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. The anchors are points of
/// the parent's rectangle as fractions (0 to 1) of its size; when both anchors coincide the element
/// has a fixed <see cref="SizeDelta"/>, when they differ it stretches with the parent and
/// <see cref="SizeDelta"/> is what is added to the anchored span. <see cref="AnchoredPosition"/>
/// places the pivot relative to the pivot's point between the anchors. Units are canvas units
/// (pixels divided by the canvas's scale factor), y up. An object without a rectangle lays its
/// children out in its parent's rectangle; the canvas's own object spans the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [Serialized]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [Serialized]
    private Vector2 _pivot = new(0.5f, 0.5f);

    [Serialized]
    private Vector2 _anchoredPosition;

    [Serialized]
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The point of the element's own rectangle, as fractions of its size, that the position places.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The element's rectangle in canvas units, worked out from its parents now.</summary>
    public Rect CanvasRect => Layout(ParentCanvasRect(Transform.Parent, out _));

    /// <summary>The canvas the element belongs to: the nearest canvas on itself or a parent, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;

    /// <summary>Makes the element fill its parent exactly: anchors at the corners, no size or offset of its own.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>Puts a fixed-size element with its pivot at <paramref name="position"/> from the anchor point.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
    }

    /// <summary>The element's rectangle inside <paramref name="parent"/>.</summary>
    public Rect Layout(Rect parent)
    {
        var parentMin = parent.Position;
        var parentSize = parent.Size;
        var min = parentMin + parentSize * _anchorMin;
        var max = parentMin + parentSize * _anchorMax;
        var size = max - min + _sizeDelta;
        var pivotPoint = min + (max - min) * _pivot + _anchoredPosition;
        var corner = pivotPoint - size * _pivot;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in canvas units that <paramref name="node"/> gives its children.</summary>
    internal static Rect ParentCanvasRect(Transform? node, out Canvas? canvas)
    {
        canvas = null;
        if (node is null)
        {
            return default;
        }
        var own = node.SceneObject.GetComponent<Canvas>();
        if (own is not null && own.IsRootCanvas)
        {
            canvas = own;
            return own.CanvasArea;
        }
        var parentRect = ParentCanvasRect(node.Parent, out canvas);
        var rect = node.SceneObject.GetComponent<RectTransform>();
        return rect is null ? parentRect : rect.Layout(parentRect);
    }

    /// <summary>The rectangle of <paramref name="sceneObject"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
    }
}
