using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws canvases into whatever target is bound when <see cref="Begin"/> is called (a camera's
/// target or the window). Coordinates are target pixels from the bottom-left corner, y up; texture
/// coordinates are fractions from the texture's bottom-left corner. Primitives are drawn in call
/// order, later ones over earlier ones, alpha-blended, without depth.
/// </summary>
public interface ICanvasRenderer
{
    /// <summary>Starts drawing into a target of this size in pixels.</summary>
    void Begin(int targetWidth, int targetHeight);

    /// <summary>Fills a rectangle with a colour, multiplied by the <paramref name="uv"/> part of the texture when there is one.</summary>
    void FillRect(Rect rect, Color color, Texture? texture, Rect uv);

    /// <summary>Draws text whose box has its top-left corner at <paramref name="topLeft"/>; lines break at '\n'.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>The size in pixels of the box that <see cref="DrawText"/> would fill.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Ends drawing; everything drawn since <see cref="Begin"/> is in the target.</summary>
    void End();
}
