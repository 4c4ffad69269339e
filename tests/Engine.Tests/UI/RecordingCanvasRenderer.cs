/*
 * Stands in for a real canvas renderer and turns drawing calls into strings, so a test can compare
 * a whole pass, order included.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records what a canvas pass draws, as text.</summary>
public sealed class RecordingCanvasRenderer : ICanvasRenderer
{
    public List<string> Calls { get; } = new();

    public void Begin(int targetWidth, int targetHeight) => Calls.Add($"begin {targetWidth}x{targetHeight}");
    /// <summary>
    /// Colour, texture and uv are left out, so tests see placement alone.
    /// </summary>
    public void FillRect(Rect rect, Color color, Texture? texture, Rect uv) => Calls.Add($"rect {rect.X},{rect.Y},{rect.Width},{rect.Height}");
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls.Add($"text '{text}' at {topLeft.X},{topLeft.Y} size {fontSize}");
    /// <summary>
    /// Half the font size per character keeps text layout predictable without a real font.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void End() => Calls.Add("end");
}
