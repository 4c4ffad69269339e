using System.Numerics;

namespace Engine.Raylib.Gl;

/// <summary>
/// A visual check of this layer: a lit, rotating torus rendered linearly into a half-float target,
/// shown in the window through the sRGB curve, with a screenshot of the last frame.
/// </summary>
public static unsafe class GlDemo
{
    /// <summary>
    /// Draws <paramref name="frames"/> frames (each turns the torus by a fixed step, independent of
    /// wall-clock time) and, when <paramref name="screenshotPath"/> is given, saves the last one as PNG.
    /// </summary>
    public static void Run(GlContext context, int frames, string? screenshotPath)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        using var program = new GlProgram("lit", GlShaderSources.LitVertex, GlShaderSources.LitFragment);
        var (positions, normals, indices) = Torus(1f, 0.4f, 48, 24);
        using var mesh = new GlMeshBuffer(positions, normals, default, default, [indices]);
        using var target = new GlRenderTarget(context.Width, context.Height, GlColorFormat.Rgba16F, 24);
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0f, 1.2f, -3.5f), Vector3.Zero, Vector3.UnitY);
        var projection = GlMath.PerspectiveLeftHanded(45f, context.Width / (float)context.Height, 0.1f, 100f);
        for (var frame = 0; frame < frames; frame++)
        {
            context.BeginFrame();
            target.Clear(0.02f, 0.02f, 0.05f, 1f);
            // Tilted first, then turned about the vertical: a torus spun about its own axis would look still.
            var model = Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateRotationY(frame * 0.03f);
            DrawLit(program, mesh, model, view * projection, context.WhiteTexture);
            context.Present(target.NativeId);
            if (screenshotPath != null && frame == frames - 1)
            {
                context.SaveScreenshot(screenshotPath);
            }
            context.EndFrame();
        }
    }

    /// <summary>Draws a mesh with the lit program into the bound target with a fixed orange material and light.</summary>
    internal static void DrawLit(GlProgram program, GlMeshBuffer mesh, in Matrix4x4 model, in Matrix4x4 viewProjection, uint texture)
    {
        GlState.Apply(depthTest: true, depthWrite: true, alphaBlend: false);
        program.Use();
        program.SetMatrix("_ObjectToClip", model * viewProjection);
        program.SetMatrix("_ObjectToWorld", model);
        program.SetTexture("_MainTex", texture, 0);
        program.SetVector("_Color", new Vector4(0.9f, 0.45f, 0.15f, 1f));
        program.SetVector("_LightDirection", new Vector4(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), 0f));
        program.SetVector("_LightColor", new Vector4(1f, 0.97f, 0.9f, 1f));
        program.SetVector("_AmbientColor", new Vector4(0.08f, 0.09f, 0.12f, 1f));
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            mesh.Draw(s);
        }
        Gl.UseProgram(0);
        GlState.RestoreDefaults();
    }

    /// <summary>A torus around the Y axis with outward normals.</summary>
    internal static (Vector3[] Positions, Vector3[] Normals, int[] Indices) Torus(float radius, float tube, int segments, int sides)
    {
        var positions = new Vector3[(segments + 1) * (sides + 1)];
        var normals = new Vector3[positions.Length];
        for (var i = 0; i <= segments; i++)
        {
            var u = i * 2f * MathF.PI / segments;
            var centre = new Vector3(MathF.Cos(u) * radius, 0f, MathF.Sin(u) * radius);
            for (var j = 0; j <= sides; j++)
            {
                var v = j * 2f * MathF.PI / sides;
                var normal = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                positions[i * (sides + 1) + j] = centre + normal * tube;
                normals[i * (sides + 1) + j] = normal;
            }
        }
        var indices = new int[segments * sides * 6];
        var k = 0;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var a = i * (sides + 1) + j;
                var b = a + sides + 1;
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = a + 1;
                indices[k++] = a + 1;
                indices[k++] = b;
                indices[k++] = b + 1;
            }
        }
        return (positions, normals, indices);
    }
}
