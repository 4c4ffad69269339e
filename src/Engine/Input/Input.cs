using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The frame's input, as sampled by the current world's <see cref="InputSystem"/> in the Input
/// stage; every hook of the frame sees the same values. Without an input system nothing is held,
/// nothing moves and there are no touches. Positions are in pixels from the bottom-left corner, y up.
/// </summary>
public static class Input
{
    /// <summary>The factor from pixels moved in a frame to the value of the mouse axes.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>The factor from wheel notches in a frame to the value of "Mouse ScrollWheel".</summary>
    public const float ScrollAxisScale = 0.1f;

    public static bool GetKey(KeyCode key) => InputSystem.Active is { } s && s.Current.IsKeyHeld(key);

    /// <summary>True only in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => InputSystem.Active is { } s && s.Current.IsKeyHeld(key) && !s.Previous.IsKeyHeld(key);

    /// <summary>True only in the frame the key was let go.</summary>
    public static bool GetKeyUp(KeyCode key) => InputSystem.Active is { } s && !s.Current.IsKeyHeld(key) && s.Previous.IsKeyHeld(key);

    /// <summary>Whether mouse button 0 (left), 1 (right) or 2 (middle) is held; other numbers throw.</summary>
    public static bool GetMouseButton(int button)
    {
        CheckButton(button);
        return InputSystem.Active is { } s && s.Current.IsButtonHeld(button);
    }

    public static bool GetMouseButtonDown(int button)
    {
        CheckButton(button);
        return InputSystem.Active is { } s && s.Current.IsButtonHeld(button) && !s.Previous.IsButtonHeld(button);
    }

    public static bool GetMouseButtonUp(int button)
    {
        CheckButton(button);
        return InputSystem.Active is { } s && !s.Current.IsButtonHeld(button) && s.Previous.IsButtonHeld(button);
    }

    /// <summary>The mouse pointer, with z always 0.</summary>
    public static Vector3 MousePosition => InputSystem.Active is { } s ? new Vector3(s.Current.MousePosition, 0f) : Vector3.Zero;

    /// <summary>Wheel notches turned this frame; y is positive forward.</summary>
    public static Vector2 MouseScrollDelta => InputSystem.Active is { } s ? s.Current.ScrollDelta : Vector2.Zero;

    public static int TouchCount => InputSystem.Active is { } s ? s.Current.Touches.Count : 0;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1) of this frame.</summary>
    public static Touch GetTouch(int index)
    {
        var touches = InputSystem.Active?.Current.Touches;
        if (touches is null || (uint)index >= (uint)touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "There is no touch with this index in this frame.");
        }
        return touches[index];
    }

    /// <summary>
    /// The per-frame axes: "Mouse X" and "Mouse Y" are the pointer's movement since the last frame
    /// in pixels × 0.1 (y positive upward), "Mouse ScrollWheel" the wheel's notches × 0.1. Other
    /// names throw, so a misspelt axis is found at once.
    /// </summary>
    public static float GetAxis(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        var s = InputSystem.Active;
        switch (axisName)
        {
            case "Mouse X":
                return s is null ? 0f : s.MouseDelta.X * MouseAxisScale;
            case "Mouse Y":
                return s is null ? 0f : s.MouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel":
                return s is null ? 0f : s.Current.ScrollDelta.Y * ScrollAxisScale;
            default:
                throw new ArgumentException("Input axis \"" + axisName + "\" is not set up; the axes are \"Mouse X\", \"Mouse Y\" and \"Mouse ScrollWheel\".", nameof(axisName));
        }
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= InputState.ButtonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        }
    }
}
