using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// The ray from the near plane through a screen point (pixels, origin at the bottom left of the
    /// target, as mouse positions are given).
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var rect = PixelRect;
        float width = Math.Max(1, rect.Width), height = Math.Max(1, rect.Height);
        float nx = (screenPoint.X - rect.X) / width * 2f - 1f;
        float ny = (screenPoint.Y - rect.Y) / height * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var view = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var rotation = Transform.Rotation;
        var direction = Vector3.Normalize(Vector3.Transform(view, rotation));
        var origin = Transform.Position + Vector3.Transform(view * NearClipPlane, rotation);
        return new Ray(origin, direction);
    }
}
