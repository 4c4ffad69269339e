using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Drawing outside cameras: full-screen blits through a material, immediate lines and triangles
/// into the camera that is rendering (valid in <see cref="Camera.Rendered"/> listeners), and a
/// flush of the command stream.
/// </summary>
public static class Graphics
{
    private static readonly Stack<CameraSetup> s_cameras = new();

    /// <summary>Copies <paramref name="source"/> over all of <paramref name="target"/>.</summary>
    public static void Blit(Texture? source, RenderTexture target) => Blit(source, target, null);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="target"/> through
    /// <paramref name="material"/>'s shader and values, the source bound as "_MainTex". The shader
    /// should use <see cref="BuiltinShaders.FullScreenVertex"/> as its vertex stage.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture target, Material? material)
    {
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(target.IsDestroyed, target);
        if (source is not null && source.IsDestroyed)
        {
            throw new ArgumentException("The blit source was destroyed.", nameof(source));
        }
        GraphicsDevice.Current.Blit(source, target, material);
    }

    /// <summary>Sets every pixel of <paramref name="target"/> to <paramref name="color"/>.</summary>
    public static void Clear(RenderTexture target, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(target.IsDestroyed, target);
        GraphicsDevice.Current.Clear(target, color);
    }

    /// <summary>Hands every queued graphics command to the GPU.</summary>
    public static void Flush() => GraphicsDevice.Current.Flush();

    /// <summary>Whether a camera is rendering, so immediate drawing has somewhere to go.</summary>
    public static bool IsRenderingCamera => s_cameras.Count > 0;

    /// <summary>
    /// Draws a line for each pair of points, placed by <paramref name="objectToWorld"/>, in one
    /// colour, into the camera that just rendered.
    /// </summary>
    public static void DrawLines(ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToWorld) =>
        DrawImmediate(ImmediateTopology.Lines, points, color, objectToWorld);

    /// <summary>Draws a filled triangle for each three points, like <see cref="DrawLines"/>.</summary>
    public static void DrawTriangles(ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToWorld) =>
        DrawImmediate(ImmediateTopology.Triangles, points, color, objectToWorld);

    internal static void PushCamera(in CameraSetup setup) => s_cameras.Push(setup);

    internal static void PopCamera() => s_cameras.Pop();

    private static void DrawImmediate(ImmediateTopology topology, ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToWorld)
    {
        if (!s_cameras.TryPeek(out var setup))
        {
            throw new InvalidOperationException("Immediate drawing needs a rendering camera; draw from a Camera.Rendered listener.");
        }
        var objectToClip = objectToWorld * setup.WorldToClip;
        GraphicsDevice.Current.DrawImmediate(topology, points, color, objectToClip, setup);
    }
}
