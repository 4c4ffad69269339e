using System.Numerics;
using Engine;
using Engine.UI;
using OrvyAvatar;

namespace DevScenes;

public sealed partial class TestKnead
{
    private Rect _laidOutFor;

    /// <summary>
    /// One row per part of every area of the parsed configuration, in order, made from
    /// <see cref="ItemTemplate"/> under <see cref="Content"/>; the first row of a key is the one
    /// <see cref="TestItems"/> keeps. No configuration parsed, no template or no content: no rows.
    /// </summary>
    private void MakeRows()
    {
        foreach (var row in _rows)
        {
            if (row.IsAlive())
            {
                Destroy(row);
            }
        }

        _rows.Clear();
        TestItems.Clear();
        _laidOutFor = default;
        if (ItemTemplate is null || !Content.IsAlive() || BodyKneadConfig._profileData?.ProfileData is not { } areas)
        {
            return;
        }

        for (int areaIndex = 0; areaIndex < areas.Count; areaIndex++)
        {
            foreach (var part in areas[areaIndex]?.part_data ?? [])
            {
                if (part?.part_key is not { } key)
                {
                    continue;
                }

                var row = ItemTemplate.Instantiate(Content, keepWorld: true);
                _rows.Add(row);
                string label = part.part_name ?? key;
                if (row.Transform.Find(NameChild)?.SceneObject.GetComponent<Text>() is { } text)
                {
                    text.Value = label;
                }

                var slider = row.Transform.Find(SliderChild)?.SceneObject.GetComponent<Slider>();
                slider?.SetValueWithoutNotify(0f);
                TestItems.TryAdd(key, new KneadTestItem(label, key, slider, areaIndex, OnValueChange));
            }
        }

        LayOutRows();
    }

    protected override void LateUpdate() => LayOutRows();

    /// <summary>
    /// Sets the rows in columns from the top left of the content: as many rows per column as fit
    /// its height, the columns sharing its width (at least the template's row width when it fits). Runs again
    /// only when the content's rectangle changes (a resized window).
    /// </summary>
    private void LayOutRows()
    {
        if (_rows.Count == 0 || !Content.IsAlive() || Content!.SceneObject.GetComponent<RectTransform>() is not { } area || ItemTemplate is null)
        {
            return;
        }

        var rect = area.CanvasRect;
        if (rect.Equals(_laidOutFor))
        {
            return;
        }

        _laidOutFor = rect;
        var rowSize = ItemTemplate.Root.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(280f, 36f);
        int perColumn = Math.Max(1, (int)(rect.Height / Math.Max(1f, rowSize.Y)));
        int columns = (_rows.Count + perColumn - 1) / perColumn;
        float width = rect.Width / columns;
        for (int i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].IsAlive())
            {
                var r = RectTransform.Of(_rows[i]);
                r.Pivot = new Vector2(0f, 1f);
                r.Place(new Vector2(0f, 1f), new Vector2(i / perColumn * width, -(i % perColumn) * rowSize.Y), new Vector2(width, rowSize.Y));
            }
        }
    }
}
