/*
 * Drives mouse and touch input through the UI system and checks which element receives which
 * pointer event, and in what order. Most tests place images with a probe on a canvas, move the
 * pointer in steps and compare the shared journal. The last one asks the raycast directly, since
 * it is about which canvas takes a point at all. Positions are in screen units from the lower left
 * corner.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : UiTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_over_two_overlapping_images_reaches_only_the_top_one(bool topBySortingOrder)
    {
        // Either later in the same tree, or earlier in the tree of a canvas with a higher sorting order.
        var lowCanvas = MakeCanvas("LowCanvas");
        var highCanvas = topBySortingOrder ? MakeCanvas("HighCanvas", sortingOrder: 3) : lowCanvas;
        MakeImage(topBySortingOrder ? "Top" : "Bottom", topBySortingOrder ? highCanvas : lowCanvas, new Vector2(20, 20), new Vector2(60, 60));
        MakeImage(topBySortingOrder ? "Bottom" : "Top", lowCanvas, new Vector2(40, 40), new Vector2(60, 60));

        // The squares cover 20 to 80 and 40 to 100 on both axes, so this point and both moves
        // below lie in the overlap.
        Press(new Vector2(50, 50));
        MoveTo(new Vector2(62, 50));
        MoveTo(new Vector2(70, 70));
        Release();

        // The first move of 12 units already starts the drag and also counts as a drag. The
        // element keeps its click because it is itself the drag target, and enddrag comes last.
        Assert.Equal(new[] { "Top:down", "Top:begindrag", "Top:drag", "Top:drag", "Top:up", "Top:click", "Top:enddrag" }, PressEvents);
        Assert.DoesNotContain(Journal, e => e.StartsWith("Bottom:"));
    }

    /// <summary>
    /// The releases are over A, over B and over empty canvas. The up goes to the pressed element in
    /// all three, and B gets neither an up nor a click.
    /// </summary>
    [Theory]
    [InlineData(55f, 55f, "A:down,A:up,A:click")]
    [InlineData(150f, 55f, "A:down,A:up")]
    [InlineData(190f, 90f, "A:down,A:up")]
    public void A_click_is_a_down_and_an_up_over_the_same_target(float releaseX, float releaseY, string expected)
    {
        var canvas = MakeCanvas("Canvas");
        MakeImage("A", canvas, new Vector2(50, 50), new Vector2(20, 20));
        MakeImage("B", canvas, new Vector2(140, 50), new Vector2(20, 20));
        // No drag may take the press over; the click alone is in question.
        UISystem.For(World.Current).DragThreshold = 1000f;

        Press(new Vector2(55, 55));
        MoveTo(new Vector2(releaseX, releaseY));
        Release();

        Assert.Equal(expected, string.Join(",", PressEvents.Where(e => !e.EndsWith("drag"))));
    }

    [Fact]
    public void Entering_a_child_enters_its_parents_and_leaving_exits_only_what_was_left()
    {
        var canvas = MakeCanvas("Canvas");
        var outer = MakeImage("Outer", canvas, new Vector2(10, 10), new Vector2(100, 80));
        MakeImage("Inner", outer, new Vector2(10, 10), new Vector2(20, 20));

        // Inner sits at (10, 10) inside Outer, so it covers 20 to 40 on the canvas. The child is
        // entered before its parent.
        MoveTo(new Vector2(25, 25));
        Assert.Equal(new[] { "Inner:enter", "Outer:enter" }, Journal);

        Journal.Clear();
        // Still inside Outer but outside Inner: Outer was entered already, so it gets a move and
        // no second enter.
        MoveTo(new Vector2(80, 60));
        Assert.Equal(new[] { "Inner:exit", "Outer:move" }, Journal);

        Journal.Clear();
        MoveTo(new Vector2(150, 95));
        Assert.Equal(new[] { "Outer:exit" }, Journal);
    }

    [Fact]
    public void A_hit_on_an_element_without_handlers_reaches_its_nearest_parent_with_one()
    {
        var canvas = MakeCanvas("Canvas");
        var panel = MakeImage("Panel", canvas, new Vector2(0, 0), new Vector2(100, 100));
        // Without a probe the icon handles nothing, so a hit on it must climb to Panel.
        MakeImage("Icon", panel, new Vector2(10, 10), new Vector2(10, 10), probe: false);
        var label = new SceneObject("Label");
        label.Transform.SetParent(panel.Transform, keepWorld: false);
        // The label is a later sibling of the icon; opting out of raycasts keeps it from being the
        // hit element.
        label.AddComponent<Text>().RaycastTarget = false;

        Press(new Vector2(15, 15));
        Release();

        Assert.Equal(new[] { "Panel:down", "Panel:up", "Panel:click" }, PressEvents);
    }

    [Fact]
    public void Pointer_events_arrive_before_the_update_hooks_of_the_same_frame()
    {
        var canvas = MakeCanvas("Canvas");
        MakeImage("A", canvas, new Vector2(0, 0), new Vector2(50, 50));
        new SceneObject("U").AddComponent<Engine.Tests.Support.Probe>();
        // This step gets the creation and start hooks out of the way, so after the clear the
        // journal holds just the frame of the press.
        World.Step(Dt);
        Journal.Clear();

        Press(new Vector2(10, 10));

        Assert.Equal(new[] { "A:enter", "A:down", "U:Update" }, Journal.Where(e => e is "A:enter" or "A:down" or "U:Update"));
    }

    [Fact]
    public void A_touch_enters_presses_clicks_and_exits_its_target()
    {
        var canvas = MakeCanvas("Canvas");
        MakeImage("A", canvas, new Vector2(0, 0), new Vector2(50, 50));

        // A touch has no hover, so enter comes with its beginning and exit with its end. The world
        // is stepped between the two so that they fall in separate frames, and the same id links
        // them.
        Source.BeginTouch(4, new Vector2(10, 10));
        World.Step(Dt);
        Source.EndTouch(4);
        World.Step(Dt);

        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click", "A:exit" }, Journal);
    }

    [Fact]
    public void A_camera_canvas_takes_pointers_inside_its_viewport_only_while_its_camera_draws_its_layer()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var canvas = MakeCanvas("Canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        MakeImage("A", canvas, new Vector2(0, 0), new Vector2(20, 20));
        var ui = UISystem.For(World.Current);

        // The camera draws into the right half, from x 100. Screen point (110, 10) is therefore
        // (10, 10) on the canvas, inside the image, while (10, 10) is outside the viewport.
        Assert.Null(ui.Raycast(new Vector2(10, 10)));
        Assert.Equal("A", ui.Raycast(new Vector2(110, 10))?.Name);

        // Clears just the canvas's layer from the mask; what the camera does not draw must not
        // take pointers either.
        camera.CullingMask = ~(1 << Canvas.DefaultLayer);
        Assert.Null(ui.Raycast(new Vector2(110, 10)));

        // Without a rendering camera the canvas covers the screen like an overlay.
        camera.Enabled = false;
        // The canvas origin is back at the screen corner, so the point that missed at first now
        // hits, although the mask still leaves out the layer.
        Assert.Equal("A", ui.Raycast(new Vector2(10, 10))?.Name);
    }
}
