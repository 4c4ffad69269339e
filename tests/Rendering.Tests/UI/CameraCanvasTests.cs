/*
 * Renders two cameras, each with its own screen-space canvas, and checks that UI reaches only the
 * camera that owns the canvas and whose mask includes the canvas layer. One World.Step draws
 * everything, then both textures are read back. World and GraphicsDevice.Current are static state,
 * so the test resets them before and after, and the shared collection keeps other GL tests in it
 * from running at the same time.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Rendering.Tests.Gl;

namespace Rendering.Tests.UI;

[Collection(GlCollection.Name)]
public sealed class CameraCanvasTests(GlThread gl)
{
    [Fact]
    public void A_camera_canvas_lands_in_its_own_cameras_texture_in_linear_colour_and_nowhere_else() => gl.Run(context =>
    {
        World.Reset();
        var device = new OpenGlDevice(context);
        GraphicsDevice.Current = device;
        try
        {
            // A mask of -1 has every layer bit set; the blind camera's mask clears just the canvas
            // layer's bit.
            var seesUi = Camera("Sees UI", -1, new RenderTexture(16, 16, 24, RenderTextureFormat.RGBA8));
            var blind = Camera("Blind", ~(1 << Canvas.DefaultLayer), new RenderTexture(16, 16, 24, RenderTextureFormat.RGBA8));
            foreach (var camera in new[] { seesUi, blind })
            {
                var canvas = new SceneObject("Canvas " + camera.Name) { Layer = Canvas.DefaultLayer }.AddComponent<Canvas>();
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = camera;
                var left = new SceneObject("Left");
                left.Transform.SetParent(canvas.Transform, keepWorld: false);
                var image = left.AddComponent<Image>();
                image.Color = new Color(0.5f, 0.5f, 0.5f);
                // Anchors from 0 to 0.5 across and 0 to 1 up, with no extra size, make the image
                // fill the left half: columns 0 to 7 of 16.
                image.RectTransform.AnchorMin = Vector2.Zero;
                image.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
                image.RectTransform.SizeDelta = Vector2.Zero;
            }

            World.Step(0.1f);

            var seen = seesUi.TargetTexture!.ReadPixels();
            // Mid grey as shown is about 0.214 in linear light, which is what a target holds.
            Pixels.Near((55, 55, 55, 255), Pixels.At(seen, 16, 2, 8), tolerance: 2);
            // Column 12 lies outside the image and shows the background, whose channels of 0 and 1
            // are the same in sRGB and linear.
            Pixels.Near((0, 0, 255, 255), Pixels.At(seen, 16, 12, 8));
            Pixels.All(blind.TargetTexture!.ReadPixels(), 16, 16, (0, 0, 255, 255));
        }
        finally
        {
            // The world is emptied and the current device replaced before disposal, so neither
            // still uses the GL device once it is gone.
            World.Reset();
            GraphicsDevice.Current = new HeadlessDevice();
            device.Dispose();
        }
    });

    private static Camera Camera(string name, int mask, RenderTexture target)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.CullingMask = mask;
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        return camera;
    }
}
