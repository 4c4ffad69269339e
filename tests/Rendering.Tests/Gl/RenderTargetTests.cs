/*
 * Exercises GlRenderTarget through pixels read back from small targets: separation between
 * targets, row order, release and re-creation, and the range of each colour format. Clear also
 * leaves its target bound, which several tests rely on when they draw straight after it without
 * calling Bind. Colours are given as floats and compared as bytes from 0 to 255, even for the
 * half-float format. Expected positions follow from mapping clip space, -1 to 1, onto the target's
 * width and height.
 */
using System.Numerics;
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class RenderTargetTests(GlThread gl)
{
    [Theory]
    [InlineData(GlColorFormat.Rgba8, 24)]
    [InlineData(GlColorFormat.Rgba16F, 16)]
    [InlineData(GlColorFormat.Rgba16F, 0)]
    public void Two_targets_keep_their_own_clear_and_draws(GlColorFormat format, int depthBits) => gl.Run(_ =>
    {
        using var first = new GlRenderTarget(8, 4, format, depthBits);
        using var second = new GlRenderTarget(8, 4, format, depthBits);
        using var unlit = Pixels.Unlit();
        // Clip x from -1 to 0 is half the width, so on 8 columns the quad covers 0 to 3.
        using var leftHalf = Pixels.Quad(-1f, -1f, 0f, 1f);

        first.Clear(1f, 0f, 0f, 1f);
        second.Clear(0f, 0f, 1f, 1f);
        // Clearing the second target left it bound, so without this call the green quad would land
        // there.
        first.Bind();
        Pixels.DrawUnlit(unlit, leftHalf, new Vector4(0f, 1f, 0f, 1f));

        var a = first.ReadPixels();
        var b = second.ReadPixels();
        for (var y = 0; y < 4; y++)
        {
            // Columns 3 and 4 sit on either side of the quad's edge, and 0 and 7 at the target's
            // borders, so a shifted or stretched quad fails here.
            Pixels.Near((0, 255, 0, 255), Pixels.At(a, 8, 0, y));
            Pixels.Near((0, 255, 0, 255), Pixels.At(a, 8, 3, y));
            Pixels.Near((255, 0, 0, 255), Pixels.At(a, 8, 4, y));
            Pixels.Near((255, 0, 0, 255), Pixels.At(a, 8, 7, y));
        }
        Pixels.All(b, 8, 4, (0, 0, 255, 255));
    });

    [Fact]
    public void Read_back_is_bottom_row_first_and_immediate_geometry_follows_its_matrix() => gl.Run(context =>
    {
        using var target = new GlRenderTarget(4, 4, GlColorFormat.Rgba8, 0);
        target.Clear(0f, 0f, 0f, 1f);
        // The triangles cover the top half in clip space; the row-vector translation moves them to the bottom half.
        Vector3[] topHalf = [new(-1f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)];
        // Moving y down by 1 turns the range 0 to 1 into -1 to 0, the lower two of four rows.
        // White must therefore appear in rows 0 and 1. If the matrix were ignored or the read-back
        // were top row first, it would appear in rows 2 and 3.
        context.Immediate.Triangles(topHalf, new Vector4(1f, 1f, 1f, 1f), Matrix4x4.CreateTranslation(0f, -1f, 0f));

        var pixels = target.ReadPixels();
        for (var x = 0; x < 4; x++)
        {
            Pixels.Near((255, 255, 255, 255), Pixels.At(pixels, 4, x, 0));
            Pixels.Near((255, 255, 255, 255), Pixels.At(pixels, 4, x, 1));
            Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 4, x, 2));
            Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 4, x, 3));
        }
    });

    [Fact]
    public void Immediate_lines_draw_in_their_colour() => gl.Run(context =>
    {
        using var target = new GlRenderTarget(8, 8, GlColorFormat.Rgba8, 0);
        target.Clear(0f, 0f, 0f, 1f);
        // A vertical line through the middle of column 2 (clip x = -0.375).
        Vector3[] line = [new(-0.375f, -1f, 0f), new(-0.375f, 1f, 0f)];
        context.Immediate.Lines(line, new Vector4(0f, 1f, 1f, 1f), Matrix4x4.Identity);

        var pixels = target.ReadPixels();
        Pixels.Near((0, 255, 255, 255), Pixels.At(pixels, 8, 2, 4));
        // Column 5 is well clear of the line and must still hold the clear colour.
        Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 8, 5, 4));
    });

    [Theory]
    [InlineData(GlColorFormat.Rgba16F, 16)]
    [InlineData(GlColorFormat.Rgba8, 0)]
    [InlineData(GlColorFormat.Rgba8, 24)]
    public void Native_id_is_non_zero_until_release_and_binding_recreates(GlColorFormat format, int depthBits) => gl.Run(_ =>
    {
        using var target = new GlRenderTarget(16, 16, format, depthBits);
        Assert.True(target.IsCreated);
        Assert.NotEqual(0u, target.NativeId);

        target.Release();
        Assert.False(target.IsCreated);
        Assert.Equal(0u, target.NativeId);

        // Clear is called on a released target on purpose: it has to create the GL objects again
        // before it can fill them, and the read-back below proves the new ones work. Green 0.5 is
        // 127.5 of 255, expected as 128.
        target.Clear(0f, 0.5f, 1f, 1f);
        Assert.True(target.IsCreated);
        Assert.NotEqual(0u, target.NativeId);
        Pixels.All(target.ReadPixels(), 16, 16, (0, 128, 255, 255));
    });

    [Fact]
    public void Half_float_target_keeps_values_above_one() => gl.Run(context =>
    {
        using var hdr = new GlRenderTarget(2, 2, GlColorFormat.Rgba16F, 16);
        using var clamped = new GlRenderTarget(2, 2, GlColorFormat.Rgba8, 0);
        using var result = new GlRenderTarget(2, 2, GlColorFormat.Rgba8, 0);
        // Scaling by 0.25 brings values up to 4 back into the range the 8-bit result can hold, so
        // what the source stored becomes visible.
        using var quarter = new GlProgram("quarter", GlShaderSources.FullScreenVertex, """
            #version 330
            uniform sampler2D _MainTex;
            in vec2 v_uv0;
            out vec4 fragColor;
            void main() { fragColor = texture(_MainTex, v_uv0) * 0.25; }
            """);
        hdr.Clear(2f, 2f, 2f, 4f);
        clamped.Clear(2f, 2f, 2f, 4f);

        // The half-float source kept 2 and 4, so the result is 0.5 and 1, or 128 and 255.
        context.Blitter.Blit(hdr.NativeId, result, quarter);
        Pixels.All(result.ReadPixels(), 2, 2, (128, 128, 128, 255));
        // The 8-bit source clamped every channel to 1 when cleared, so the same shader gives 0.25,
        // or 64, in all four.
        context.Blitter.Blit(clamped.NativeId, result, quarter);
        Pixels.All(result.ReadPixels(), 2, 2, (64, 64, 64, 64));
    });

    /// <summary>
    /// The second row is wrong only in its zero height and the third only in its depth of 32, as 24
    /// bits with Rgba8 is accepted by the tests above. The first combines a zero width with a depth
    /// of 15.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 15)]
    [InlineData(16, 0, 24)]
    [InlineData(16, 16, 32)]
    public void Bad_settings_are_rejected(int width, int height, int depthBits) => gl.Run(_ =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlRenderTarget(width, height, GlColorFormat.Rgba8, depthBits)));
}
