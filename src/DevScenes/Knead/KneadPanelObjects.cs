using System.Numerics;
using Engine;
using Engine.UI;

namespace DevScenes;

/// <summary>
/// The knead panel's scene objects as the content tool writes them: the row template
/// <see cref="RowTemplateName"/> (a "name" label left of a "Slider") and the panel
/// <see cref="PanelTemplateName"/>, a screen-space canvas whose "Content" area takes the right
/// part of the window (<see cref="ContentLeft"/> on), carrying <see cref="TestKnead"/>.
/// </summary>
public static class KneadPanelObjects
{
    public const string RowTemplateName = "KneadRow";
    public const string PanelTemplateName = "KneadPanel";
    public const string ContentName = "Content";

    /// <summary>Where the panel's content area starts, as a fraction of the window's width; a host view keeps its pictures left of it.</summary>
    public const float ContentLeft = 0.56f;

    /// <summary>The size of one row in canvas units.</summary>
    public static readonly Vector2 RowSize = new(270f, 30f);

    private static readonly Color Label = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Track = new(0.22f, 0.24f, 0.3f, 1f);
    private static readonly Color Fill = new(0.35f, 0.62f, 0.95f, 1f);
    private static readonly Color Handle = new(0.95f, 0.95f, 0.98f, 1f);
    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.11f, 0.85f);

    /// <summary>A row: the label on the left 45 %, the slider (a raycast track with fill and handle, from -1 to 1, at 0) on the rest.</summary>
    public static Template BuildRowTemplate()
    {
        var root = Node(null, RowTemplateName);
        var rect = RectTransform.Of(root);
        rect.Pivot = new Vector2(0f, 1f);
        rect.Place(new Vector2(0f, 1f), Vector2.Zero, RowSize);

        var name = Node(root, TestKnead.NameChild);
        var nameRect = RectTransform.Of(name);
        nameRect.AnchorMin = Vector2.Zero;
        nameRect.AnchorMax = new Vector2(0.45f, 1f);
        nameRect.SizeDelta = new Vector2(-6f, 0f);
        nameRect.AnchoredPosition = new Vector2(-3f, 0f);
        var text = name.AddComponent<Text>();
        text.FontSize = 16;
        text.Color = Label;
        text.Alignment = TextAnchor.MiddleRight;
        text.RaycastTarget = false;
        text.Value = "";

        var sliderNode = Node(root, TestKnead.SliderChild);
        var sliderRect = RectTransform.Of(sliderNode);
        sliderRect.AnchorMin = new Vector2(0.45f, 0.3f);
        sliderRect.AnchorMax = new Vector2(1f, 0.7f);
        sliderRect.SizeDelta = new Vector2(-8f, 0f);
        sliderNode.AddComponent<Image>().Color = Track;
        var fill = Node(sliderNode, "Fill");
        RectTransform.Of(fill).SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Fill;
        fillImage.RaycastTarget = false;
        var handle = Node(sliderNode, "Handle");
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = Handle;
        handleImage.RaycastTarget = false;
        var handleRect = RectTransform.Of(handle);
        handleRect.SizeDelta = new Vector2(8f, 6f);
        var slider = sliderNode.AddComponent<Slider>();
        slider.MinValue = KneadTestItem.MinValue;
        slider.MaxValue = KneadTestItem.MaxValue;
        slider.FillRect = RectTransform.Of(fill);
        slider.HandleRect = handleRect;
        slider.SetValueWithoutNotify(0f);
        return new Template(root);
    }

    /// <summary>The panel: an overlay canvas, a dim backdrop over the content area, the area itself, and the panel behaviour using <paramref name="row"/>.</summary>
    public static Template BuildPanelTemplate(Template row)
    {
        var root = Node(null, PanelTemplateName);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 50;

        var backdrop = Node(root, "Backdrop");
        var backdropRect = RectTransform.Of(backdrop);
        backdropRect.AnchorMin = new Vector2(ContentLeft - 0.01f, 0f);
        backdropRect.AnchorMax = Vector2.One;
        backdropRect.SizeDelta = Vector2.Zero;
        var image = backdrop.AddComponent<Image>();
        image.Color = Backdrop;
        image.RaycastTarget = false;

        var content = Node(root, ContentName);
        var contentRect = RectTransform.Of(content);
        contentRect.AnchorMin = new Vector2(ContentLeft, 0.03f);
        contentRect.AnchorMax = new Vector2(0.995f, 0.97f);
        contentRect.SizeDelta = Vector2.Zero;

        var panel = root.AddComponent<TestKnead>();
        panel.Content = content.Transform;
        panel.ItemTemplate = row;
        return new Template(root);
    }

    private static SceneObject Node(SceneObject? parent, string name)
    {
        var node = SceneObject.CreateDetached(name);
        node.Layer = SceneObject.UILayer;
        if (parent is not null)
        {
            node.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        return node;
    }
}
