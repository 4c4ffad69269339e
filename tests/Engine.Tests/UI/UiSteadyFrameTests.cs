/*
 * Checks that once a UI scene has settled, further frames of dragging a slider and drawing two
 * canvases allocate no managed memory. The scene is built and the drag started first, a few moves
 * warm it up, and only then are the thread's allocated bytes compared around twenty more frames.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UiSteadyFrameTests : UiTest
{
    [Fact]
    public void A_steady_frame_of_hovering_dragging_and_drawing_canvases_allocates_nothing()
    {
        Device.CanvasRenderer = new SilentCanvasRenderer();
        RenderSystem.For(World.Current);
        var canvas = MakeCanvas("Canvas");
        MakeImage("Badge", MakeCanvas("Top", sortingOrder: 1), new Vector2(150, 0), new Vector2(10, 10), probe: false);
        for (int i = 0; i < 10; i++)
        {
            // No probes here: a probe joins strings for each event, and those allocations would be
            // counted against the frames.
            MakeImage("Image" + i, canvas, new Vector2(i * 5, 0), new Vector2(30, 30), probe: false);
        }
        var label = new SceneObject("Label");
        label.Transform.SetParent(canvas.Transform, keepWorld: false);
        label.AddComponent<Text>().Value = "60.0";
        var track = MakeImage("Track", canvas, new Vector2(0, 50), new Vector2(200, 20), probe: false);
        var slider = track.SceneObject.AddComponent<Slider>();
        float last = 0;
        slider.ValueChanged += v => last = v;

        Press(new Vector2(10, 60));
        // These moves let first-time work, such as JIT compilation and growing buffers, happen
        // before the measurement starts.
        for (int i = 0; i < 5; i++)
        {
            MoveTo(new Vector2(20 + i, 60));
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Source.MoveMouse(new Vector2(30 + i, 60));
            World.Step(Dt);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last move is to x = 30 + 19 = 49 on a track that starts at 0 and is 200 wide, giving
        // 0.245. This proves the slider was really following the pointer while nothing was
        // allocated.
        Assert.Equal(49f / 200f, last, 5);
    }

    private sealed class SilentCanvasRenderer : ICanvasRenderer
    {
        public void Begin(int targetWidth, int targetHeight) { }
        public void FillRect(Rect rect, Color color, Texture? texture, Rect uv) { }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
        public Vector2 MeasureText(string text, float fontSize) => new(10, 10);
        public void End() { }
    }
}
