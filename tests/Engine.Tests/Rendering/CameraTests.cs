/*
 * Checks camera order and targets, clearing and read-back, render texture lifetime, and where
 * immediate drawing lands. Stepping the world renders the enabled cameras by depth, while Render
 * draws one at once, even a disabled one. Tests then read the draws recorded by Device, the
 * pixels, or the calls noted by a listener. Camera.Rendered is static, so each listener is removed
 * in a finally block; one left behind would run in later tests.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : RenderTestBase
{
    [Fact]
    public void Each_camera_draws_only_the_layers_of_its_culling_mask_into_its_own_target()
    {
        var left = new RenderTexture(4, 4, 16, RenderTextureFormat.RGBAHalf, "left");
        var right = new RenderTexture(4, 4, 16, RenderTextureFormat.RGBA8, "right");
        var a = AddQuad("a", 9, Lit());
        var b = AddQuad("b", 10, Lit());
        // The mask has one bit per layer, so 1 << 9 admits quad a on layer 9 and shuts out b on
        // layer 10.
        var camA = AddCamera("camA", 1 << 9, left);
        var camB = AddCamera("camB", 1 << 10, right);

        World.Step(Dt);

        // The whole list is compared, so an extra draw or a swapped camera order fails as well.
        Assert.Equal([("camA", "left", "a"), ("camB", "right", "b")],
            Device.Recorded.Select(d => (d.Camera!.Name, d.Target!.Name, d.Renderer!.Name)));
        _ = (a, b, camA, camB);
    }

    [Fact]
    public void Cameras_render_by_depth_and_each_rendering_raises_the_event_with_its_target()
    {
        var target = new RenderTexture(2, 2, 0);
        // The later camera is added first, so creation order would give the wrong sequence; depth
        // must decide.
        AddCamera("late", -1, null, depth: 5);
        AddCamera("early", -1, target, depth: -1);
        var seen = new List<(string, RenderTexture?)>();
        Camera.Rendered += Listener;
        try
        {
            World.Step(Dt);
            // A manual Render raises the event too. It adds the third entry, which requires the
            // camera with the lowest depth to stand first in AllCameras.
            Camera.AllCameras[0].Render();
        }
        finally
        {
            Camera.Rendered -= Listener;
        }
        Assert.Equal([("early", target), ("late", null), ("early", target)], seen);

        void Listener(Camera c, RenderTexture? t) => seen.Add((c.Name, t));
    }

    [Fact]
    public void A_listener_may_destroy_cameras_and_make_new_ones_during_the_frame()
    {
        var first = AddCamera("first", -1, depth: 0);
        var second = AddCamera("second", -1, depth: 1);
        var seen = new List<string>();
        Camera? made = null;
        Camera.Rendered += Listener;
        try
        {
            World.Step(Dt);
            // The second camera was due in this frame but is already destroyed, and the one made
            // during the frame must wait for the next step.
            Assert.Equal(["first"], seen);
            seen.Clear();
            World.Step(Dt);
        }
        finally
        {
            Camera.Rendered -= Listener;
        }
        Assert.Equal(["first", "made"], seen);
        Assert.False(second.IsAlive());

        void Listener(Camera c, RenderTexture? t)
        {
            seen.Add(c.Name);
            // The check on made limits this to the first call; without it the second step would
            // destroy and create cameras again.
            if (c == first && made is null)
            {
                SceneObject.DestroyImmediate(second.SceneObject);
                made = AddCamera("made", -1, depth: 2);
            }
        }
    }

    [Fact]
    public void The_viewport_is_cleared_to_the_background_and_read_back_bottom_row_first()
    {
        var target = new RenderTexture(2, 4, 24, RenderTextureFormat.RGBA8);
        target.Create();
        // With no source the blit leaves opaque black, a known content that shows which rows the
        // camera touches.
        Graphics.Blit(null, target);
        var camera = AddCamera("cam", -1, target);
        camera.BackgroundColor = new Color(1f, 0.5f, 0f, 1f);
        camera.Rect = new Rect(0f, 0f, 1f, 0.5f);
        camera.Enabled = false;

        camera.Render();
        // Rows follow one another at 2 pixels of 4 bytes, so row 1 starts at byte 8 and row 2 at
        // byte 16. A channel of 0.5 is 127.5 of 255 and reads back as 128.
        var pixels = target.ReadPixels();

        // Rows 0 and 1 (the bottom half) hold the background; the top half kept the blit's black.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, pixels[..4]);
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, pixels[(1 * 2 * 4)..(1 * 2 * 4 + 4)]);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, pixels[(2 * 2 * 4)..(2 * 2 * 4 + 4)]);
    }

    [Fact]
    public void Released_textures_free_their_memory_and_come_back_with_new_ids_when_drawn_into()
    {
        var target = new RenderTexture(4, 4, 16, RenderTextureFormat.RGBAHalf);
        // Constructing a texture does not create its memory; Create does, and so does rendering
        // into it, as the later steps show.
        Assert.False(target.IsCreated());
        Assert.True(target.Create());
        long first = target.GetNativeTexturePtr();
        Assert.NotEqual(0, first);
        Assert.NotEqual(first, new RenderTexture(4, 4).GetNativeTexturePtr());

        target.Release();
        Assert.False(target.IsCreated());
        var camera = AddCamera("cam", -1, target);
        // Drawing into the released target creates it again under another id, so a pointer fetched
        // before Release must not be kept.
        camera.Render();
        Assert.True(target.IsCreated());
        Assert.NotEqual(first, target.GetNativeTexturePtr());

        EngineObject.DestroyImmediate(target);
        Assert.False(target.IsCreated());
        // The camera must not go on offering a destroyed texture as its target.
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void Immediate_drawing_goes_to_the_camera_that_just_rendered()
    {
        var target = new RenderTexture(2, 2, 0);
        var camera = AddCamera("cam", -1, target);
        camera.Enabled = false;
        // No camera has rendered yet, so there is no target to draw to and the call must throw.
        Assert.Throws<InvalidOperationException>(() => Graphics.DrawLines([Vector3.Zero, Vector3.One], Color.White, Matrix4x4.Identity));
        Camera.Rendered += Draw;
        try
        {
            camera.Render();
        }
        finally
        {
            Camera.Rendered -= Draw;
        }
        var draw = Assert.Single(Device.Recorded, d => d.Kind == RecordedDrawKind.Triangles);
        Assert.Same(camera, draw.Camera);
        Assert.Same(target, draw.Target);
        // For this draw the recorded SubMesh equals the number of points passed.
        Assert.Equal(3, draw.SubMesh);

        static void Draw(Camera c, RenderTexture? t) => Graphics.DrawTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Color.White, Matrix4x4.Identity);
    }

    [Fact]
    public void A_camera_rendered_from_another_cameras_listener_leaves_immediate_drawing_with_the_outer_one()
    {
        var outerTarget = new RenderTexture(2, 2, 0, name: "outer");
        var innerTarget = new RenderTexture(2, 2, 0, name: "inner");
        var outer = AddCamera("outer", -1, outerTarget);
        var inner = AddCamera("inner", -1, innerTarget);
        // Disabled, so that the step does not render it on its own and its only rendering is the
        // nested one.
        inner.Enabled = false;
        var seen = new List<string>();
        Camera.Rendered += Listener;
        try
        {
            World.Step(Dt);
        }
        finally
        {
            Camera.Rendered -= Listener;
        }
        Assert.Equal(["inner", "outer"], seen);
        var lines = Assert.Single(Device.Recorded, d => d.Kind == RecordedDrawKind.Lines);
        Assert.Same(outerTarget, lines.Target);

        void Listener(Camera c, RenderTexture? t)
        {
            if (c == outer)
            {
                // This raises the event again and enters the listener with inner, where the test
                // for outer ends the recursion. So "inner" is noted before "outer".
                inner.Render();
                // Drawn after the nested rendering has returned, so the outer camera must have
                // become the current one again.
                Graphics.DrawLines([Vector3.Zero, Vector3.One], Color.White, Matrix4x4.Identity);
            }
            seen.Add(c.Name);
        }
    }

    [Fact]
    public void Temporary_textures_are_reused_by_description()
    {
        var a = RenderTexture.GetTemporary(8, 8, 16, RenderTextureFormat.RGBAHalf);
        RenderTexture.ReleaseTemporary(a);
        // Size, depth and format all match the released texture, so the same object comes back. It
        // is then in use, and the next equal request must get another.
        Assert.Same(a, RenderTexture.GetTemporary(8, 8, 16, RenderTextureFormat.RGBAHalf));
        Assert.NotSame(a, RenderTexture.GetTemporary(8, 8, 16, RenderTextureFormat.RGBAHalf));
    }
}
