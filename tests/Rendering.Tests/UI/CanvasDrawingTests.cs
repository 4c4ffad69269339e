/*
 * Draws with RaylibCanvasRenderer into a cleared GlRenderTarget and checks which pixels changed.
 * The renderer is given only a size, so its output goes to whichever target is bound; here Clear
 * has bound it. Drawing happens between Begin and End, and pixels are read only after End.
 * Coordinates count up from the bottom left, as do the rows read back.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Gl;
using Rendering.Tests.Gl;

namespace Rendering.Tests.UI;

[Collection(GlCollection.Name)]
public sealed class CanvasDrawingTests(GlThread gl)
{
    [Fact]
    public void Rectangles_land_where_their_bottom_left_coordinates_say_and_textures_keep_their_bottom_row_down() => gl.Run(_ =>
    {
        using var target = new GlRenderTarget(8, 8, GlColorFormat.Rgba8, 0);
        // Texel row 0 is green and row 1 blue, so stretched over eight rows the bottom must show
        // green and the top blue.
        var texture = new Engine.Texture2D(1, 2);
        texture.SetPixel(0, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel(0, 1, new Color32(0, 0, 255, 255));
        texture.Apply();
        using var renderer = new RaylibCanvasRenderer();
        target.Clear(0f, 0f, 0f, 1f);

        renderer.Begin(8, 8);
        renderer.FillRect(new Rect(0, 0, 4, 2), new Color(1f, 0f, 0f), null, new Rect(0, 0, 1, 1));
        renderer.FillRect(new Rect(4, 0, 4, 8), Color.White, texture, new Rect(0, 0, 1, 1));
        renderer.End();

        var pixels = target.ReadPixels();
        Pixels.Near((255, 0, 0, 255), Pixels.At(pixels, 8, 1, 0));
        // The red rectangle is only 2 high, so row 5 above it keeps the clear colour.
        Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 8, 1, 5));
        Pixels.Near((0, 255, 0, 255), Pixels.At(pixels, 8, 6, 0));
        Pixels.Near((0, 0, 255, 255), Pixels.At(pixels, 8, 6, 7));
        Engine.EngineObject.DestroyImmediate(texture);
    });

    [Fact]
    public void Text_draws_inside_its_measured_box_below_its_top_left_corner() => gl.Run(_ =>
    {
        using var target = new GlRenderTarget(64, 32, GlColorFormat.Rgba8, 0);
        using var renderer = new RaylibCanvasRenderer();
        target.Clear(0f, 0f, 0f, 1f);

        renderer.Begin(64, 32);
        var box = renderer.MeasureText("MM", 20f);
        // The position is the top-left corner, so with y pointing up the text runs from 30 down to
        // 30 - box.Y.
        renderer.DrawText("MM", new Vector2(2, 30), 20f, Color.White);
        renderer.End();

        var pixels = target.ReadPixels();
        int inside = 0, outside = 0;
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Only pixels brighter than half count as lit, which leaves out faint edge pixels
                // of the glyphs.
                bool lit = Pixels.At(pixels, 64, x, y).R > 128;
                bool inBox = x >= 2 && x < 2 + box.X && y <= 30 && y > 30 - box.Y;
                if (lit && inBox) inside++;
                if (lit && !inBox) outside++;
            }
        }
        // A blank target would also have nothing outside the box, so a minimum of lit pixels
        // inside is required too.
        Assert.True(inside > 20, $"only {inside} lit pixels inside the text box");
        Assert.Equal(0, outside);
    });
}
