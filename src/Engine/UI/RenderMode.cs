namespace Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the whole screen, on top of everything the cameras drew.</summary>
    ScreenSpaceOverlay,

    /// <summary>Into its camera's viewport, by that camera only, when the canvas's layer is in the camera's culling mask; without a live camera it behaves as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>
    /// As a rectangle in the scene, placed by the canvas's transform. Such canvases are laid out,
    /// but neither drawn nor hit by pointers: only screen canvases are.
    /// </summary>
    WorldSpace,
}
