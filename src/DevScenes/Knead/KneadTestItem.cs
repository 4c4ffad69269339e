using Engine.UI;

namespace DevScenes;

/// <summary>
/// One slider row of the knead panel: the part's display name and key, its slider (set to run
/// from -1 to 1) and the position of the part's area. Every change the slider announces calls
/// <see cref="ValueChangeAction"/> with the value, never outside [-1, 1], and the key; a change
/// made without notice sends nothing.
/// </summary>
public sealed class KneadTestItem
{
    public const float MinValue = -1f;
    public const float MaxValue = 1f;

    public string name;
    public string key;
    public Slider? slider;
    public int index;
    public Action<float, string>? ValueChangeAction;

    public KneadTestItem(string name, string key, Slider? slider, int index, Action<float, string>? valueChangeAction)
    {
        this.name = name;
        this.key = key;
        this.slider = slider;
        this.index = index;
        ValueChangeAction = valueChangeAction;
        if (slider is not null)
        {
            slider.MinValue = MinValue;
            slider.MaxValue = MaxValue;
            slider.ValueChanged += OnSliderChanged;
        }
    }

    private void OnSliderChanged(float value) => ValueChangeAction?.Invoke(Math.Clamp(value, MinValue, MaxValue), key);
}
