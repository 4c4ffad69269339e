using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// What the engine asks of a GPU (or of its headless stand-in): render targets, texture ids, one
/// camera's drawing, full-screen blits, immediate lines and triangles, and read-back. Every call
/// happens on the main thread. The device keeps what it uploads in <see cref="Asset.DeviceData"/>,
/// so freeing an asset's device resources frees the device's copy.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>A short name for logs ("headless", "opengl").</summary>
    string Name { get; }

    /// <summary>The size in pixels of the screen target that cameras without a target texture draw into.</summary>
    int ScreenWidth { get; }

    /// <summary>The height in pixels of the screen target.</summary>
    int ScreenHeight { get; }

    /// <summary>
    /// The native id of a texture (a GL texture name, or a unique synthetic number), uploading or
    /// creating its device copy first when it has none or its pixels changed.
    /// </summary>
    long GetNativeTextureId(Texture texture);

    /// <summary>Allocates the device copy of a render texture when it has none; answers whether it exists afterwards.</summary>
    bool CreateRenderTexture(RenderTexture texture);

    /// <summary>
    /// Reads the whole of <paramref name="source"/> (the screen target when null) as RGBA8, bottom
    /// row first, into <paramref name="destination"/> (at least width × height × 4 bytes).
    /// </summary>
    void ReadPixels(RenderTexture? source, Span<byte> destination);

    /// <summary>
    /// Clears the camera's viewport of its target to its background and draws the calls in the
    /// order given (the caller sorts opaque before alpha-blended).
    /// </summary>
    void RenderCamera(in CameraSetup setup, ReadOnlySpan<DrawCall> draws);

    /// <summary>Draws lines (pairs of points) or triangles (triples) in one colour into the viewport of <paramref name="into"/>.</summary>
    void DrawImmediate(ImmediateTopology topology, ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToClip, in CameraSetup into);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="target"/> through
    /// <paramref name="material"/> (a plain copy when null), the source bound as "_MainTex".
    /// </summary>
    void Blit(Texture? source, RenderTexture target, Material? material);

    /// <summary>Sets every pixel of <paramref name="target"/> to <paramref name="color"/> (a new render texture's content is undefined until drawn or cleared).</summary>
    void Clear(RenderTexture target, Color color);

    /// <summary>
    /// Binds <paramref name="target"/> (the screen target when null) for drawing canvases and answers
    /// the renderer that draws there, or null when the device draws no canvases.
    /// </summary>
    ICanvasRenderer? BindCanvasTarget(RenderTexture? target);

    /// <summary>Starts a frame: the screen target is cleared to black.</summary>
    void BeginFrame();

    /// <summary>Ends a frame: the screen target is shown where the device has a window.</summary>
    void EndFrame();

    /// <summary>Hands every queued command to the GPU.</summary>
    void Flush();
}
