using System.Numerics;

namespace Engine.Rendering;

/// <summary>Everything a device needs to draw one camera: target, viewport, clear colour, matrices and the scene's lighting.</summary>
public readonly struct CameraSetup
{
    public CameraSetup(
        Camera? camera,
        RenderTexture? target,
        RectInt viewport,
        Color background,
        in Matrix4x4 worldToCamera,
        in Matrix4x4 projection,
        Vector3 position,
        in SceneLighting lighting)
    {
        Camera = camera;
        Target = target;
        Viewport = viewport;
        Background = background;
        WorldToCamera = worldToCamera;
        Projection = projection;
        Position = position;
        Lighting = lighting;
    }

    /// <summary>The camera drawn, or null for work that has none.</summary>
    public Camera? Camera { get; }

    /// <summary>The render texture drawn into; null for the screen target.</summary>
    public RenderTexture? Target { get; }

    /// <summary>The pixel rectangle of the target that is cleared and drawn into (origin bottom-left).</summary>
    public RectInt Viewport { get; }

    /// <summary>The linear colour the viewport is cleared to.</summary>
    public Color Background { get; }

    /// <summary>World to view space, left-handed with +Z forward (row-vector convention).</summary>
    public Matrix4x4 WorldToCamera { get; }

    /// <summary>View space to GL clip space (depth -1 at near, 1 at far).</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>The camera's world position, for sorting and lighting.</summary>
    public Vector3 Position { get; }

    /// <summary>The directional light and ambient colour of the scene.</summary>
    public SceneLighting Lighting { get; }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 WorldToClip => WorldToCamera * Projection;
}

/// <summary>The scene's one directional light and its ambient colour, as shaders receive them.</summary>
public readonly record struct SceneLighting(Vector3 LightDirection, Color LightColor, Color Ambient);

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}
