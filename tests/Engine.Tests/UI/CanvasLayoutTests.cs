/*
 * Checks where canvas elements end up and what reaches the renderer, on a 200 by 100 screen with Y
 * pointing up. Layout is read directly from the element's rectangle, while the drawing tests
 * compare the text lines of a recording renderer, so both coordinates and call order count.
 * Overlay canvases are drawn by a direct call, and camera canvases by stepping the world.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasLayoutTests : UiTest
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the corner is the pivot's
    /// place between the anchors plus anchoredPosition, minus pivot times size. In the fourth row
    /// the width is 200 - 20 = 180 and x is 100 - 90 = 10. In the last, y is 50 + 3 = 53.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle in a 200×100 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), new Rect(90, 45, 20, 10) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 7), new(20, 10), new Rect(5, 7, 20, 10) },
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(20, 10), new Rect(175, 85, 20, 10) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(10, 5, 180, 90) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 3), new(0, 10), new Rect(0, 53, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_an_element_in_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var canvas = MakeCanvas("Canvas");
        var element = new SceneObject("E");
        element.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = RectTransform.Of(element);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;

        Assert.Equal(expected, rect.CanvasRect);
    }

    [Fact]
    public void A_reference_resolution_scales_the_canvas_to_the_screen_and_the_drawing_to_pixels()
    {
        var canvas = MakeCanvas("Canvas");
        // A 400 by 200 reference on a 200 by 100 screen gives scale 0.5, so the image at (100, 50)
        // sized 40 by 20 is drawn at (50, 25) sized 20 by 10.
        canvas.ReferenceResolution = new Vector2(400, 200);
        var image = MakeImage("A", canvas, new Vector2(100, 50), new Vector2(40, 20));
        var renderer = new RecordingCanvasRenderer();

        UISystem.For(World.Current).DrawOverlayCanvases(renderer, 200, 100);

        Assert.Equal(0.5f, canvas.EffectiveScale);
        Assert.Equal(new Rect(0, 0, 400, 200), canvas.CanvasArea);
        Assert.Equal(new[] { "begin 200x100", "rect 50,25,20,10", "end" }, renderer.Calls);
        // Raycasts take screen pixels, not canvas units. The image covers x 50 to 70 and y 25 to
        // 35, so (69, 34) hits and (71, 30) misses.
        Assert.Equal("A", UISystem.For(World.Current).Raycast(new Vector2(55, 30))?.Name);
        Assert.Equal(image.SceneObject, UISystem.For(World.Current).Raycast(new Vector2(69, 34)));
        Assert.Null(UISystem.For(World.Current).Raycast(new Vector2(71, 30)));
    }

    [Fact]
    public void Each_camera_draws_its_own_canvases_on_its_layers_into_its_viewport_and_overlays_come_last()
    {
        var recorder = new RecordingCanvasRenderer();
        // Stepping the world draws through the device's renderer, so the recorder must be in place
        // before the step.
        Device.CanvasRenderer = recorder;
        var first = new SceneObject("First").AddComponent<Camera>();
        // The viewport starts at pixel (100, 50), which shifts this camera's images to x 101 and
        // 102.
        first.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1;
        // This mask keeps layer 0 alone, which leaves out the canvas: the Hidden image is missing
        // below, and there is not even an empty begin and end pair.
        second.CullingMask = 1;
        var third = new SceneObject("Third").AddComponent<Camera>();
        third.Depth = 2;
        // A camera with a target texture draws its canvases at the texture's size, hence the 64x32
        // pass.
        third.TargetTexture = new RenderTexture(64, 32, 0);
        // The order doubles as the image's x position, so the recorded numbers tell which canvas
        // was drawn. Late is made before Early but has the higher order, so 101 must come before
        // 102.
        Canvas OnCamera(string name, Camera camera, int order)
        {
            var canvas = MakeCanvas(name, order);
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            MakeImage(name + "Image", canvas, new Vector2(order, 0), new Vector2(5, 5), probe: false);
            return canvas;
        }
        // Made before the camera canvases, yet expected last, so creation order cannot explain the
        // result.
        MakeImage("OverlayImage", MakeCanvas("Overlay"), new Vector2(0, 0), new Vector2(5, 5), probe: false);
        OnCamera("Late", first, 2);
        OnCamera("Early", first, 1);
        OnCamera("Hidden", second, 3);
        OnCamera("Captured", third, 4);

        World.Step(Dt);

        Assert.Equal(new[]
        {
            "begin 200x100", "rect 101,50,5,5", "rect 102,50,5,5", "end",
            "begin 64x32", "rect 4,0,5,5", "end",
            "begin 200x100", "rect 0,0,5,5", "end",
        }, recorder.Calls);
    }

    /// <summary>
    /// The recorder measures "fps!" at size 20 as 40 by 20. Centred, x is (200 - 40) / 2 = 80 and
    /// the top is (100 + 20) / 2 = 60, as Y points up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 60f)]
    [InlineData(TextAnchor.LowerRight, 160f, 20f)]
    public void Text_sits_in_its_rectangle_by_its_alignment(TextAnchor alignment, float x, float top)
    {
        var canvas = MakeCanvas("Canvas");
        var so = new SceneObject("Label");
        so.Transform.SetParent(canvas.Transform, keepWorld: false);
        var text = so.AddComponent<Text>();
        text.RectTransform.Stretch();
        text.Value = "fps!";
        text.FontSize = 20;
        text.Alignment = alignment;
        var renderer = new RecordingCanvasRenderer();

        UISystem.For(World.Current).DrawOverlayCanvases(renderer, 200, 100);

        // Call 0 is the begin line, so the text is call 1.
        Assert.Equal($"text 'fps!' at {x},{top} size 20", renderer.Calls[1]);
    }
}
