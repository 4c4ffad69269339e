using Engine;
using Raylib_cs;

namespace Player;

/// <summary>
/// Draws a texture by its GL texture name into a screen rectangle, inside a canvas pass of the
/// window's canvas renderer (whose projection has y down). Capture textures hold linear colour, as
/// the window's screen target does, so texels are written as sampled.
/// </summary>
internal static class RaylibTexturePainter
{
    private const int QuadsMode = 0x0007;

    /// <summary>Paints texture <paramref name="nativeId"/> over <paramref name="rect"/> (bottom-left origin) of a screen <paramref name="screenHeight"/> high.</summary>
    public static void Paint(long nativeId, Rect rect, int screenHeight)
    {
        float left = rect.X, right = rect.XMax;
        float top = screenHeight - rect.YMax, bottom = screenHeight - rect.Y;
        Rlgl.SetTexture((uint)nativeId);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4f(1f, 1f, 1f, 1f);
        // GL's v = 0 is the texture's bottom row, drawn at the rectangle's bottom.
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
