using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value from <see cref="MinValue"/> to <see cref="MaxValue"/> (0 to 1 unless set) set by pressing or dragging across the slider's rectangle with the left
/// button or a finger. It needs a raycast target on its object or a child (usually a background
/// image) to be hit. <see cref="FillRect"/> and <see cref="HandleRect"/>, when set, are
/// re-anchored to show the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    [Serialized]
    private float _value;

    [Serialized]
    private float _minValue;

    [Serialized]
    private float _maxValue = 1f;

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

    /// <summary>The value, clamped to the range; setting a different one raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value at the minimum end; a value below a new minimum is clamped without notice.</summary>
    public float MinValue
    {
        get => _minValue;
        set => SetRange(value, Math.Max(value, _maxValue));
    }

    /// <summary>The value at the maximum end; a value above a new maximum is clamped without notice.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set => SetRange(Math.Min(_minValue, value), value);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum end (0 for an empty range).</summary>
    public float NormalizedValue => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;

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
        Set(_minValue + Math.Clamp(t, 0f, 1f) * (_maxValue - _minValue), notify: true);
    }

    private void SetRange(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            throw new ArgumentOutOfRangeException(nameof(min), "A slider's range has finite ends.");
        }
        _minValue = min;
        _maxValue = max;
        _value = Math.Clamp(_value, min, max);
        UpdateVisuals();
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A slider's value is a number.");
        }
        value = Math.Clamp(value, _minValue, _maxValue);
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
        float v = NormalizedValue;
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
