using System.Numerics;
using Engine.Raylib.Gl;

namespace Rendering.Tests.Gl;

/// <summary>Small helpers over RGBA8 read-backs and test geometry.</summary>
internal static class Pixels
{
    /// <summary>The pixel at column x of row y, counting rows as stored (row 0 first).</summary>
    public static (int R, int G, int B, int A) At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static void Near((int R, int G, int B, int A) expected, (int R, int G, int B, int A) actual, int tolerance = 1)
    {
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
            Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(close, $"expected {expected} (±{tolerance}), got {actual}");
    }

    /// <summary>Every pixel of a read-back equals one colour.</summary>
    public static void All(byte[] rgba, int width, int height, (int R, int G, int B, int A) expected)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Near(expected, At(rgba, width, x, y));
            }
        }
    }

    /// <summary>A quad in the z = 0 plane spanning [x0,x1] × [y0,y1], as a mesh with one sub-mesh.</summary>
    public static GlMeshBuffer Quad(float x0, float y0, float x1, float y1, bool dynamic = false) =>
        new(QuadCorners(x0, y0, x1, y1), default, default, default, [[0, 1, 2, 0, 2, 3]], dynamic);

    public static Vector3[] QuadCorners(float x0, float y0, float x1, float y1) =>
        [new(x0, y0, 0f), new(x1, y0, 0f), new(x1, y1, 0f), new(x0, y1, 0f)];

    public static GlProgram Unlit() => new("unlit", GlShaderSources.UnlitColorVertex, GlShaderSources.UnlitColorFragment);

    /// <summary>Draws a mesh with the unlit colour shader, positions taken as clip coordinates.</summary>
    public static void DrawUnlit(GlProgram unlit, GlMeshBuffer mesh, Vector4 color)
    {
        GlState.Apply(depthTest: false, depthWrite: false, alphaBlend: true);
        unlit.SetMatrix("_ObjectToClip", Matrix4x4.Identity);
        unlit.SetVector("_Color", color);
        unlit.Use();
        mesh.Draw(0);
        GlState.RestoreDefaults();
    }
}
