using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What an <see cref="IInputSource"/> reports for one frame. Held keys, held mouse buttons and the
/// mouse position carry over from the last frame until the source changes them; the wheel and the
/// touches are cleared before every sample, so a source reports them anew each frame.
/// Positions are in pixels from the bottom-left corner of the screen, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>The mouse buttons tracked: 0 left, 1 right, 2 middle.</summary>
    public const int ButtonCount = 3;

    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly List<Touch> _touches = new();

    /// <summary>Whether the device has a mouse; pointer events come from the mouse only when it has.</summary>
    public bool MousePresent { get; set; }

    /// <summary>The mouse pointer, in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame in notches (y: forward is positive).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The touches of this frame, in the order the source added them.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public bool IsKeyHeld(KeyCode key) => (uint)key < (uint)KeyCount && _keys[(int)key];

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key >= (uint)KeyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a known key.");
        }
        if (key != KeyCode.None)
        {
            _keys[(int)key] = held;
        }
    }

    public bool IsButtonHeld(int button) => (uint)button < ButtonCount && _buttons[button];

    public void SetButton(int button, bool held)
    {
        if ((uint)button >= ButtonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        }
        _buttons[button] = held;
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    internal void CopyTo(InputState other)
    {
        Array.Copy(_keys, other._keys, _keys.Length);
        Array.Copy(_buttons, other._buttons, _buttons.Length);
        other.MousePresent = MousePresent;
        other.MousePosition = MousePosition;
        other.ScrollDelta = ScrollDelta;
        other._touches.Clear();
        other._touches.AddRange(_touches);
    }

    internal void ClearFrameValues()
    {
        ScrollDelta = Vector2.Zero;
        _touches.Clear();
    }

    /// <summary>Back to nothing held, pointer at the origin, no touches.</summary>
    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        MousePresent = false;
        MousePosition = Vector2.Zero;
        ClearFrameValues();
    }
}
