using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: where its elements are drawn (<see cref="RenderMode"/>), in which order
/// among canvases (<see cref="SortingOrder"/>, higher on top) and at what scale. Only a canvas
/// without a canvas above it draws and takes pointer events; a canvas below another is part of
/// that tree. Canvas units are pixels divided by <see cref="ScaleFactor"/>, or fitted to
/// <see cref="ReferenceResolution"/> when one is set.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The layer canvases are made on.</summary>
    public const int DefaultLayer = SceneObject.UILayer;

    [Serialized]
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    [Serialized]
    private int _sortingOrder;

    [Serialized]
    private float _planeDistance = 100f;

    [Serialized]
    private float _scaleFactor = 1f;

    [Serialized]
    private Vector2 _referenceResolution;

    [Serialized]
    private float _matchWidthOrHeight;

    [Serialized]
    private Camera? _worldCamera;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Order among canvases drawn at the same stage: higher draws later, on top, and is hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas: it alone draws the canvas, into its viewport.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set => _worldCamera = value;
    }

    /// <summary>
    /// How far in front of its camera a screen-space-camera canvas stands, for code that places
    /// things relative to it; the canvas itself is drawn over the camera's whole scene.
    /// </summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>Pixels per canvas unit when no reference resolution is set; must be positive.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas's scale factor is a positive number.");
            }
            _scaleFactor = value;
        }
    }

    /// <summary>
    /// When not zero, the canvas scales so that this many units fill the screen, matching its width
    /// (<see cref="MatchWidthOrHeight"/> 0), its height (1) or a blend between them.
    /// </summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When the canvas was last enabled; breaks ties of sorting order, later on top.</summary>
    internal int RegistrationOrder { get; set; }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>The top-most canvas of the tree this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var node = Transform.Parent; node is not null; node = node.Parent)
            {
                if (node.SceneObject.GetComponent<Canvas>() is { } above)
                {
                    root = above;
                }
            }
            return root;
        }
    }

    /// <summary>
    /// The mode the canvas is drawn in now: a screen-space-camera canvas whose camera is missing or
    /// not rendering is drawn as an overlay.
    /// </summary>
    public RenderMode EffectiveRenderMode =>
        _renderMode == RenderMode.ScreenSpaceCamera && (!_worldCamera.IsAlive() || !_worldCamera!.IsActiveAndEnabled)
            ? RenderMode.ScreenSpaceOverlay
            : _renderMode;

    /// <summary>The pixels the canvas covers (the screen, or its camera's viewport in the camera's target), from the bottom-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            if (EffectiveRenderMode == RenderMode.ScreenSpaceCamera)
            {
                var r = _worldCamera!.PixelRect;
                return new Rect(r.X, r.Y, r.Width, r.Height);
            }
            var device = GraphicsDevice.Current;
            return new Rect(0f, 0f, device.ScreenWidth, device.ScreenHeight);
        }
    }

    /// <summary>Pixels per canvas unit in effect now.</summary>
    public float EffectiveScale
    {
        get
        {
            if (_referenceResolution.X <= 0f || _referenceResolution.Y <= 0f || EffectiveRenderMode == RenderMode.WorldSpace)
            {
                return _scaleFactor;
            }
            var pixels = PixelRect.Size;
            if (pixels.X <= 0f || pixels.Y <= 0f)
            {
                return _scaleFactor;
            }
            // Blending in log space makes a match of 0.5 treat halving the width like doubling the height.
            float logWidth = MathF.Log2(pixels.X / _referenceResolution.X);
            float logHeight = MathF.Log2(pixels.Y / _referenceResolution.Y);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _matchWidthOrHeight);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole screen area, or for a world canvas its rectangle's size around its pivot.</summary>
    public Rect CanvasArea
    {
        get
        {
            if (EffectiveRenderMode == RenderMode.WorldSpace)
            {
                var rect = GetComponent<RectTransform>();
                var size = rect?.SizeDelta ?? new Vector2(100f, 100f);
                var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
                return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
            }
            var pixels = PixelRect.Size / EffectiveScale;
            return new Rect(0f, 0f, pixels.X, pixels.Y);
        }
    }

    /// <summary>Converts a screen position to canvas units (screen modes only).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPosition) => (screenPosition - PixelRect.Position) / EffectiveScale;

    /// <summary>Converts a rectangle in canvas units to screen pixels (screen modes only).</summary>
    public Rect CanvasToScreen(Rect rect)
    {
        float scale = EffectiveScale;
        var origin = PixelRect.Position;
        return new Rect(origin.X + rect.X * scale, origin.Y + rect.Y * scale, rect.Width * scale, rect.Height * scale);
    }

    /// <summary>Whether <paramref name="camera"/> draws this canvas: it is the canvas's live camera and the canvas's layer is in its mask.</summary>
    public bool IsDrawnBy(Camera camera) =>
        EffectiveRenderMode == RenderMode.ScreenSpaceCamera
        && ReferenceEquals(_worldCamera, camera)
        && (camera.CullingMask & (1 << SceneObject.Layer)) != 0;

    protected internal override void OnEnable() => UISystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => UISystem.For(World.Current).Unregister(this);
}
