/*
 * Checks the blitter on small render targets: composing layers through a custom program, copying
 * without a flip, and presenting linear colour to the window. Each test fills its sources with
 * known colours, blits on the GL thread and compares the bytes read back. The patterns differ
 * between halves, so a mirrored or flipped result fails.
 */
using System.Numerics;
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class BlitTests(GlThread gl)
{
    /// <summary>
    /// Each mix lays a layer over the result so far by that layer's alpha, so layer 2 ends on top;
    /// the output alpha is fixed at 1.
    /// </summary>
    private const string ThreeLayers = """
        #version 330
        uniform sampler2D _MainTex;
        uniform sampler2D _Layer1;
        uniform sampler2D _Layer2;
        in vec2 v_uv0;
        out vec4 fragColor;
        void main()
        {
            vec4 base = texture(_MainTex, v_uv0);
            vec4 one = texture(_Layer1, v_uv0);
            vec4 two = texture(_Layer2, v_uv0);
            vec3 color = mix(base.rgb, one.rgb, one.a);
            color = mix(color, two.rgb, two.a);
            fragColor = vec4(color, 1.0);
        }
        """;

    [Fact]
    public void Blit_through_three_layers_composes_them_over_the_source() => gl.Run(context =>
    {
        using var source = new GlRenderTarget(4, 4, GlColorFormat.Rgba8, 0);
        using var layer1 = new GlRenderTarget(4, 4, GlColorFormat.Rgba8, 0);
        using var layer2 = new GlRenderTarget(4, 4, GlColorFormat.Rgba16F, 0);
        using var destination = new GlRenderTarget(4, 4, GlColorFormat.Rgba8, 24);
        using var program = new GlProgram("three layers", GlShaderSources.FullScreenVertex, ThreeLayers);
        source.Clear(1f, 0f, 0f, 1f);
        layer1.Clear(0f, 1f, 0f, 0.5f);
        layer2.Clear(0f, 0f, 0f, 0f);
        // Layer 2 is blue at 25% only over its left half, so a mirrored sampling would show.
        layer2.Bind();
        // Blending is off so the quad stores (0, 0, 1, 0.25) as given; blended over the empty
        // layer, blue itself would drop to 0.25 and alpha to 0.0625.
        GlState.Apply(depthTest: false, depthWrite: false, alphaBlend: false);
        using (var unlit = Pixels.Unlit())
        using (var left = Pixels.Quad(-1f, -1f, 0f, 1f))
        {
            unlit.SetMatrix("_ObjectToClip", Matrix4x4.Identity);
            unlit.SetVector("_Color", new Vector4(0f, 0f, 1f, 0.25f));
            unlit.Use();
            left.Draw(0);
        }
        GlState.RestoreDefaults();
        // White appears in no expected pixel, so a spot the blit misses is noticed.
        destination.Clear(1f, 1f, 1f, 1f);

        // The two layers are set by name on units 1 and 2; the source is handed to Blit and
        // reaches the shader as _MainTex.
        program.SetTexture("_Layer1", layer1.NativeId, 1);
        program.SetTexture("_Layer2", layer2.NativeId, 2);
        context.Blitter.Blit(source.NativeId, destination, program);

        var pixels = destination.ReadPixels();
        for (var y = 0; y < 4; y++)
        {
            // (1,0,0) → half green (0.5,0.5,0) → quarter blue (0.375,0.375,0.25) on the left.
            Pixels.Near((96, 96, 64, 255), Pixels.At(pixels, 4, 0, y));
            Pixels.Near((96, 96, 64, 255), Pixels.At(pixels, 4, 1, y));
            // Layer 2 has alpha 0 on the right, so only the half green mix remains: 0.5 * 255 is
            // about 128.
            Pixels.Near((128, 128, 0, 255), Pixels.At(pixels, 4, 2, y));
            Pixels.Near((128, 128, 0, 255), Pixels.At(pixels, 4, 3, y));
        }
    });

    [Fact]
    public void Copy_blit_keeps_rows_in_place_and_refuses_its_own_target() => gl.Run(context =>
    {
        using var source = new GlRenderTarget(4, 4, GlColorFormat.Rgba8, 0);
        using var copy = new GlRenderTarget(4, 4, GlColorFormat.Rgba8, 0);
        source.Clear(0f, 0f, 0f, 1f);
        // Two triangles whiten only the lower half, clip y from -1 to 0, so a copy with its rows
        // flipped would differ.
        Vector3[] bottomHalf = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 0f, 0f), new(-1f, -1f, 0f), new(1f, 0f, 0f), new(-1f, 0f, 0f)];
        context.Immediate.Triangles(bottomHalf, Vector4.One, Matrix4x4.Identity);

        context.Blitter.Blit(source.NativeId, copy);

        Assert.Equal(source.ReadPixels(), copy.ReadPixels());
        // Equal read-backs could both be blank; this shows that the white half was drawn and that
        // row 0 is the bottom row.
        Pixels.Near((255, 255, 255, 255), Pixels.At(copy.ReadPixels(), 4, 0, 0));
        // Sampling a texture while rendering into it is undefined in OpenGL, so the blitter must
        // throw here.
        Assert.Throws<ArgumentException>(() => context.Blitter.Blit(copy.NativeId, copy));
    });

    [Fact]
    public void Present_shows_linear_colour_through_the_srgb_curve() => gl.Run(context =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"present-{Guid.NewGuid():N}.png");
        using var target = new GlRenderTarget(8, 8, GlColorFormat.Rgba16F, 0);
        // Linear 0.5 encodes to 0.7354 (188), linear 0.214 to 0.5 (128), 0 and 1 stay put.
        target.Clear(0.5f, 0.214f, 1f, 1f);
        // Covers clip y from 0 to 1 in black; the lower half keeps the clear colour.
        Vector3[] topHalf = [new(-1f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)];
        context.Immediate.Triangles(topHalf, new Vector4(0f, 0f, 0f, 1f), Matrix4x4.Identity);
        try
        {
            context.BeginFrame();
            context.Present(target.NativeId);
            // The screenshot is taken after Present and before EndFrame, while the presented
            // picture belongs to the current frame.
            context.SaveScreenshot(path);
            context.EndFrame();

            var image = Png.Load(path);
            Assert.Equal((context.Width, context.Height), (image.Width, image.Height));
            // PNG rows run top first: the black half is on top.
            Pixels.Near((0, 0, 0, 255), Pixels.At(image.Data, image.Width, 0, 0), tolerance: 2);
            Pixels.Near((188, 128, 255, 255), Pixels.At(image.Data, image.Width, 0, image.Height - 1), tolerance: 2);
            // Three quarters down lies inside the lower half: in a window 240 high that is row
            // 180, past the edge at 120.
            Pixels.Near((188, 128, 255, 255), Pixels.At(image.Data, image.Width, image.Width - 1, image.Height * 3 / 4), tolerance: 2);
        }
        finally
        {
            File.Delete(path);
        }
    });
}
