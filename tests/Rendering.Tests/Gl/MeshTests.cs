/*
 * Checks GlMeshBuffer by drawing small meshes into render targets and reading the pixels back:
 * deformed uploads, blending, sub-meshes, input checks and lighting. Most geometry comes from
 * Pixels, whose corners are used directly as clip coordinates, so the expected columns follow from
 * the x range. The last tests draw the demo's mesh and judge it by coverage and contrast, not
 * exact colours. All bodies run on the GL thread.
 */
using System.Numerics;
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

[Collection(GlCollection.Name)]
public sealed class MeshTests(GlThread gl)
{
    [Fact]
    public void Deformed_positions_upload_only_when_they_change() => gl.Run(_ =>
    {
        using var target = new GlRenderTarget(4, 2, GlColorFormat.Rgba8, 0);
        using var unlit = Pixels.Unlit();
        var left = Pixels.QuadCorners(-1f, -1f, 0f, 1f);
        using var mesh = new GlMeshBuffer(left, default, default, default, [[0, 1, 2, 0, 2, 3]], dynamic: true);

        Assert.False(mesh.UpdateDeformed(left, default));
        // A new array with equal values is also skipped, so the comparison goes by content, not by
        // reference; the upload made on construction is not counted either.
        Assert.False(mesh.UpdateDeformed(Pixels.QuadCorners(-1f, -1f, 0f, 1f), default));
        Assert.Equal(0, mesh.DeformedUploadCount);

        // Moves the quad from the left half to the right; repeating the same positions afterwards
        // must not upload again.
        Assert.True(mesh.UpdateDeformed(Pixels.QuadCorners(0f, -1f, 1f, 1f), default));
        Assert.False(mesh.UpdateDeformed(Pixels.QuadCorners(0f, -1f, 1f, 1f), default));
        Assert.Equal(1, mesh.DeformedUploadCount);

        target.Clear(0f, 0f, 0f, 1f);
        Pixels.DrawUnlit(unlit, mesh, Vector4.One);
        var pixels = target.ReadPixels();
        // Column 0 was covered by the old positions, so black here shows that the draw used the
        // new ones.
        Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 4, 0, 0));
        Pixels.Near((255, 255, 255, 255), Pixels.At(pixels, 4, 3, 1));
    });

    [Fact]
    public void Unlit_colour_blends_over_what_is_there() => gl.Run(_ =>
    {
        using var target = new GlRenderTarget(2, 2, GlColorFormat.Rgba8, 0);
        using var unlit = Pixels.Unlit();
        using var quad = Pixels.Quad(-1f, -1f, 1f, 1f);
        target.Clear(1f, 0f, 0f, 1f);
        Pixels.DrawUnlit(unlit, quad, new Vector4(0f, 0f, 1f, 0.25f));
        // Source alpha 0.25 keeps 0.75 of the red (191) and adds 0.25 of the blue (64); alpha
        // blends the same way, 0.25 * 0.25 + 0.75 = 0.8125, or 207.
        Pixels.All(target.ReadPixels(), 2, 2, (191, 0, 64, 207));
    });

    [Fact]
    public void Each_sub_mesh_draws_its_own_indices() => gl.Run(_ =>
    {
        using var target = new GlRenderTarget(4, 2, GlColorFormat.Rgba8, 0);
        using var unlit = Pixels.Unlit();
        // Both quads share one vertex array, so the second sub-mesh counts its indices from 4, not
        // from 0.
        Vector3[] corners = [.. Pixels.QuadCorners(-1f, -1f, 0f, 1f), .. Pixels.QuadCorners(0f, -1f, 1f, 1f)];
        using var mesh = new GlMeshBuffer(corners, default, default, default, [[0, 1, 2, 0, 2, 3], [4, 5, 6, 4, 6, 7]]);
        target.Clear(0f, 0f, 0f, 1f);
        target.Bind();
        GlState.Apply(depthTest: false, depthWrite: false, alphaBlend: false);
        unlit.SetMatrix("_ObjectToClip", Matrix4x4.Identity);
        unlit.SetVector("_Color", new Vector4(1f, 0f, 0f, 1f));
        // Only the right-hand sub-mesh is drawn, so column 0 must stay black.
        mesh.Draw(1);
        GlState.RestoreDefaults();

        var pixels = target.ReadPixels();
        Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, 4, 0, 0));
        Pixels.Near((255, 0, 0, 255), Pixels.At(pixels, 4, 3, 0));
        Assert.Equal((2, 6), (mesh.SubMeshCount, mesh.IndexCount(1)));
    });

    [Fact]
    public void Indices_outside_the_vertices_are_rejected() => gl.Run(_ =>
    {
        var corners = Pixels.QuadCorners(0f, 0f, 1f, 1f);
        // Four corners allow indices 0 to 3, so 4 is the first one out of range.
        Assert.Throws<ArgumentException>(() => new GlMeshBuffer(corners, default, default, default, [[0, 1, 4]]));
        // Two indices cannot form a triangle.
        Assert.Throws<ArgumentException>(() => new GlMeshBuffer(corners, default, default, default, [[0, 1]]));
        // The indices are valid here; what is refused is three normals for four positions.
        Assert.Throws<ArgumentException>(() => new GlMeshBuffer(corners, new Vector3[3], default, default, [[0, 1, 2]]));
    });

    [Fact]
    public void Lit_mesh_draw_is_shaded_not_blank() => gl.Run(context =>
    {
        const int Size = 64;
        using var target = new GlRenderTarget(Size, Size, GlColorFormat.Rgba16F, 24);
        using var program = new GlProgram("lit", GlShaderSources.LitVertex, GlShaderSources.LitFragment);
        var (positions, normals, indices) = GlDemo.Torus(1f, 0.4f, 32, 16);
        using var mesh = new GlMeshBuffer(positions, normals, default, default, [indices]);
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0f, 2f, -3f), Vector3.Zero, Vector3.UnitY);
        var projection = GlMath.PerspectiveLeftHanded(50f, 1f, 0.1f, 20f);

        target.Clear(0f, 0f, 0f, 1f);
        // System.Numerics uses row vectors, so the view matrix stands to the left of the
        // projection.
        GlDemo.DrawLit(program, mesh, Matrix4x4.Identity, view * projection, context.WhiteTexture);

        var pixels = target.ReadPixels();
        var covered = 0;
        int darkest = 255, brightest = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // The background is pure black, so a pixel with any red counts as part of the mesh.
            if (pixels[i] == 0)
            {
                continue;
            }
            covered++;
            darkest = Math.Min(darkest, pixels[i]);
            brightest = Math.Max(brightest, pixels[i]);
        }
        // Of 4096 pixels, 409 to 3686 must be covered, which rules out both an empty picture and a
        // filled one.
        Assert.InRange(covered, Size * Size / 10, Size * Size * 9 / 10);
        // A flat, unlit colour would give a span near 0.
        Assert.True(brightest - darkest > 60, $"red spans only {darkest}..{brightest}: not lit");
        // The centre looks through the hole of the torus onto the background.
        Pixels.Near((0, 0, 0, 255), Pixels.At(pixels, Size, Size / 2, Size / 2));
    });

    [Fact]
    public void Demo_screenshot_shows_the_mesh() => gl.Run(context =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"demo-{Guid.NewGuid():N}.png");
        try
        {
            GlDemo.Run(context, 3, path);
            var image = Png.Load(path);
            // The corner pixel is taken as the background that the others are compared with.
            var background = Pixels.At(image.Data, image.Width, 0, 0);
            var differing = 0;
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    if (Pixels.At(image.Data, image.Width, x, y) != background)
                    {
                        differing++;
                    }
                }
            }
            // One pixel in 16 is sampled and over a twentieth of those must differ: a 320 by 240
            // image gives 4800 samples, so more than 240.
            Assert.True(differing > image.Width * image.Height / 16 / 20, $"only {differing} sampled pixels differ from the background");
        }
        finally
        {
            File.Delete(path);
        }
    });
}
