using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Gl;

/// <summary>
/// Immediate lines and triangles in one colour, transformed by one matrix, drawn at once into the
/// bound destination through Raylib's batch. Obtained from <see cref="GlContext.Immediate"/>; depth
/// testing follows the current state, blending is on.
/// </summary>
public sealed unsafe class GlImmediate
{
    private const int LinesMode = 0x0001;
    private const int TrianglesMode = 0x0004;

    internal GlImmediate()
    {
    }

    /// <summary>Draws a line for each pair of points (an odd last point is ignored).</summary>
    public void Lines(ReadOnlySpan<Vector3> points, Vector4 color, in Matrix4x4 objectToClip) =>
        Draw(LinesMode, points, points.Length / 2 * 2, color, objectToClip);

    /// <summary>Draws a triangle for each three points (a trailing incomplete triangle is ignored).</summary>
    public void Triangles(ReadOnlySpan<Vector3> points, Vector4 color, in Matrix4x4 objectToClip) =>
        Draw(TrianglesMode, points, points.Length / 3 * 3, color, objectToClip);

    private static void Draw(int mode, ReadOnlySpan<Vector3> points, int count, Vector4 color, in Matrix4x4 objectToClip)
    {
        GlContext.RequireCurrent();
        if (count == 0)
        {
            return;
        }
        // Anything queued before belongs to the previous matrices.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // Raylib's matrices are column-vector matrices; ours are row-vector ones, hence the transpose.
        // The batch multiplies model-view by projection, so the whole transform rides in the projection.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(objectToClip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Rlgl.Begin(mode);
        Rlgl.Color4f(color.X, color.Y, color.Z, color.W);
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }
}
