namespace Engine.UI;

/// <summary>The mouse button behind a pointer event; touches count as the left button.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
