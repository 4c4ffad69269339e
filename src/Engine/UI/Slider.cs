using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging across the slider's rectangle with the left
/// button or a finger. It needs a raycast target on its object or a child (usually a background
/// image) to be hit. <see cref="FillRect"/> and <see cref="HandleRect"/>, when set, are
/// re-anchored to show the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    [Serialized]
    private float _value;

    [Serialized]
    private bool _interactable = true;

    [Serialized]
    private SliderDirection _direction = SliderDirection.LeftToRight;

    [Serialized]
    private RectTransform? _fillRect;

    [Serialized]
    private RectTransform? _handleRect;

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes, by code or by the pointer.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value, clamped to 0..1; setting a different one raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Whether pointers move the slider.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>A rectangle stretched from the minimum end to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>A rectangle anchored at the value along the slider.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!CanTake(eventData))
        {
            return;
        }
        // The value follows the pointer from the first movement on, not after a threshold.
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData.Position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (CanTake(eventData))
        {
            SetFromPointer(eventData.Position);
        }
    }

    private bool CanTake(PointerEventData eventData) => _interactable && IsActiveAndEnabled && eventData.Button == PointerButton.Left;

    private void SetFromPointer(Vector2 screenPosition)
    {
        var rect = GetComponent<RectTransform>();
        var canvas = rect?.Canvas;
        if (rect is null || canvas is null || canvas.EffectiveRenderMode == RenderMode.WorldSpace)
        {
            return;
        }
        var area = rect.CanvasRect;
        var p = canvas.ScreenToCanvas(screenPosition);
        bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float span = horizontal ? area.Width : area.Height;
        if (span <= 0f)
        {
            return;
        }
        float t = horizontal ? (p.X - area.X) / span : (p.Y - area.Y) / span;
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }
        Set(t, notify: true);
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A slider's value is a number.");
        }
        value = Math.Clamp(value, 0f, 1f);
        if (value == _value)
        {
            return;
        }
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float v = _value;
        if (_fillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                if (reversed) min.X = 1f - v; else max.X = v;
            }
            else
            {
                if (reversed) min.Y = 1f - v; else max.Y = v;
            }
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            float at = reversed ? 1f - v : v;
            _handleRect!.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            _handleRect.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }

    protected internal override void Awake() => UpdateVisuals();
}
