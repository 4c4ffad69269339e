namespace Engine.UI;

/// <summary>
/// What a canvas in <see cref="RenderMode.ScreenSpaceCamera"/> needs of its camera: whether it
/// draws, which layers it draws, its order among cameras and the viewport the canvas fills.
/// The engine's camera component implements it.
/// </summary>
public interface ICanvasCamera
{
    /// <summary>Whether the camera renders at all; a canvas of a camera that does not renders as an overlay.</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    int CullingMask { get; }

    /// <summary>Cameras draw in ascending depth, so a higher depth is on top for pointer events too.</summary>
    float Depth { get; }

    /// <summary>The viewport in pixels of the camera's target, from its bottom-left corner.</summary>
    Rect PixelRect { get; }
}
