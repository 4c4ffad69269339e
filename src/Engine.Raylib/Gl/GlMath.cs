using System.Numerics;

namespace Engine.Raylib.Gl;

/// <summary>Matrices between the engine's left-handed view space (+Z forward, Y up) and GL clip space.</summary>
public static class GlMath
{
    /// <summary>
    /// A row-vector perspective projection from left-handed view space to GL clip space, where depth
    /// runs from -1 at <paramref name="near"/> to 1 at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 PerspectiveLeftHanded(float verticalFovDegrees, float aspect, float near, float far)
    {
        if (!(verticalFovDegrees > 0f && verticalFovDegrees < 180f))
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), verticalFovDegrees, "The field of view must be between 0 and 180 degrees.");
        }
        if (!(aspect > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "The aspect ratio must be positive.");
        }
        if (!(near > 0f && far > near))
        {
            throw new ArgumentOutOfRangeException(nameof(far), far, "Clip planes need 0 < near < far.");
        }
        var f = 1f / MathF.Tan(verticalFovDegrees * (MathF.PI / 360f));
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }
}
