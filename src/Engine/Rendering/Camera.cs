using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Renders the renderers whose layer is in its <see cref="CullingMask"/> into its
/// <see cref="TargetTexture"/> (the screen when none), through a vertical field of view, looking
/// along its object's +Z. Every enabled camera renders once per frame, in order of
/// <see cref="Depth"/>; <see cref="Render"/> renders at once on demand. After each rendering the
/// static <see cref="Rendered"/> event carries the camera and the target it drew into.
/// Cameras render linear colour.
/// </summary>
public sealed partial class Camera : Behaviour
{
    [Serialized]
    private float _fieldOfView = 60f;

    [Serialized]
    private float _nearClipPlane = 0.3f;

    [Serialized]
    private float _farClipPlane = 1000f;

    [Serialized]
    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    [Serialized]
    private int _cullingMask = -1;

    [Serialized]
    private int _eventMask = -1;

    [Serialized]
    private RenderTexture? _targetTexture;

    [Serialized]
    private Rect _rect = new(0f, 0f, 1f, 1f);

    [Serialized]
    private float _depth;

    [Serialized]
    private int _targetDisplay;

    private static Action<Camera, RenderTexture?>[] s_rendered = [];

    /// <summary>
    /// Raised after every rendering of any camera (also on-demand ones), with the camera and the
    /// render texture it drew into (null for the screen). Immediate drawing from a listener goes into
    /// that target with that camera's matrices. A listener's exception is logged; the others still run.
    /// </summary>
    public static event Action<Camera, RenderTexture?> Rendered
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (typeof(Camera))
            {
                s_rendered = [.. s_rendered, value];
            }
        }
        remove
        {
            lock (typeof(Camera))
            {
                int i = Array.LastIndexOf(s_rendered, value);
                if (i >= 0)
                {
                    var list = s_rendered.ToList();
                    list.RemoveAt(i);
                    s_rendered = [.. list];
                }
            }
        }
    }

    /// <summary>The vertical field of view in degrees, between 0 and 180 exclusive (<see cref="IsFieldOfView"/>).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = IsFieldOfView(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view is between 0 and 180 degrees.");
    }

    /// <summary>The near clip distance; positive (<see cref="IsClipDistance"/>).</summary>
    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = IsClipDistance(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must be positive.");
    }

    /// <summary>The far clip distance; positive (<see cref="IsClipDistance"/>), and meant to lie beyond the near plane.</summary>
    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = IsClipDistance(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The far plane must be positive.");
    }

    /// <summary>True for a field of view <see cref="FieldOfView"/> takes, so callers can check a value before they set anything.</summary>
    public static bool IsFieldOfView(float degrees) => degrees is > 0f and < 180f;

    /// <summary>True for a clip distance <see cref="NearClipPlane"/> and <see cref="FarClipPlane"/> take.</summary>
    public static bool IsClipDistance(float distance) => distance > 0f;

    /// <summary>The linear colour the viewport is cleared to.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Bit i set: renderers on layer i are drawn.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Bit i set: pointer events reach objects on layer i through this camera.</summary>
    public int EventMask
    {
        get => _eventMask;
        set => _eventMask = value;
    }

    /// <summary>The render texture drawn into; null draws into the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture.IsAlive() ? _targetTexture : null;
        set => _targetTexture = value;
    }

    /// <summary>The viewport as fractions of the target (x, y from the bottom-left, width, height).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>Cameras render in ascending depth; equal depths in the order they were enabled.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>The display index the camera shows on when it draws into the screen; one display exists.</summary>
    public int TargetDisplay
    {
        get => _targetDisplay;
        set => _targetDisplay = value;
    }

    /// <summary>The enabled camera tagged "MainCamera" that renders first, or null.</summary>
    public static Camera? Main => RenderSystem.For(World.Current).FindMain();

    /// <summary>Every enabled camera of the scene, in rendering order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderSystem.For(World.Current).SortedCameras();

    /// <summary>The viewport in pixels of the current target.</summary>
    public RectInt PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            float x0 = Math.Clamp(_rect.X, 0f, 1f), y0 = Math.Clamp(_rect.Y, 0f, 1f);
            float x1 = Math.Clamp(_rect.X + _rect.Width, 0f, 1f), y1 = Math.Clamp(_rect.Y + _rect.Height, 0f, 1f);
            int px = (int)MathF.Round(x0 * w), py = (int)MathF.Round(y0 * h);
            return new RectInt(px, py, Math.Max(0, (int)MathF.Round(x1 * w) - px), Math.Max(0, (int)MathF.Round(y1 * h) - py));
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / (float)r.Height : 1f;
        }
    }

    /// <summary>World to view space: the object's placement without scale, inverted (left-handed, +Z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Transform.Rotation));

    /// <summary>View space to GL clip space: depth -1 at the near plane, 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(_fieldOfView, Aspect, _nearClipPlane, Math.Max(_farClipPlane, _nearClipPlane * 1.0001f));

    /// <summary>
    /// The viewport position of a world point: x and y are 0 at the viewport's bottom-left corner and
    /// 1 at its top-right, z is the point's depth along the camera's view axis (negative behind the
    /// camera). A point in the camera's own plane has no projection and gives non-finite x and y.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var (halfWidth, halfHeight) = HalfExtentsAtUnitDepth();
        return new Vector3(
            0.5f + view.X / (view.Z * halfWidth) * 0.5f,
            0.5f + view.Y / (view.Z * halfHeight) * 0.5f,
            view.Z);
    }

    /// <summary>
    /// The world point seen at a viewport position (x, y as in <see cref="WorldToViewportPoint"/>)
    /// at the depth z along the view axis; the inverse of <see cref="WorldToViewportPoint"/>.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (halfWidth, halfHeight) = HalfExtentsAtUnitDepth();
        var view = new Vector3(
            (position.X * 2f - 1f) * halfWidth * position.Z,
            (position.Y * 2f - 1f) * halfHeight * position.Z,
            position.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>
    /// The screen position of a world point: x and y in pixels of the target from its bottom-left
    /// corner (the viewport rectangle taken into account), z the depth along the view axis.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var viewport = WorldToViewportPoint(position);
        var pixels = PixelRect;
        return new Vector3(pixels.X + viewport.X * pixels.Width, pixels.Y + viewport.Y * pixels.Height, viewport.Z);
    }

    /// <summary>
    /// The world point seen at a screen position (pixels from the target's bottom-left corner) at the
    /// depth z along the view axis. A viewport of no pixels gives non-finite coordinates.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var pixels = PixelRect;
        return ViewportToWorldPoint(new Vector3(
            (position.X - pixels.X) / pixels.Width,
            (position.Y - pixels.Y) / pixels.Height,
            position.Z));
    }

    /// <summary>
    /// Renders this camera now into its target (the screen without one), then raises
    /// <see cref="Rendered"/>. Works outside the render stage and on disabled cameras.
    /// </summary>
    public void Render()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        RenderSystem.For(World.Current).RenderCamera(this);
    }

    /// <summary>A left-handed perspective matrix to GL clip space, in row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * (MathF.PI / 360f));
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    internal CameraSetup BuildSetup(in SceneLighting lighting) => new(
        this, TargetTexture, PixelRect, _backgroundColor, WorldToCameraMatrix, ProjectionMatrix, Transform.Position, lighting);

    internal static void RaiseRendered(Camera camera, RenderTexture? target)
    {
        foreach (var listener in s_rendered)
        {
            try
            {
                listener(camera, target);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    protected internal override void OnEnable() => RenderSystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => RenderSystem.For(World.Current).Unregister(this);

    /// <summary>Half the view's width and height at depth 1, as the projection sees them.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtentsAtUnitDepth()
    {
        float halfHeight = MathF.Tan(_fieldOfView * (MathF.PI / 360f));
        return (halfHeight * Aspect, halfHeight);
    }

    private (int Width, int Height) TargetSize()
    {
        var t = TargetTexture;
        if (t is not null)
        {
            return (t.Width, t.Height);
        }
        var device = GraphicsDevice.Current;
        return (device.ScreenWidth, device.ScreenHeight);
    }
}
