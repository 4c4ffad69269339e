using System.Numerics;

namespace Engine.Input;

/// <summary>
/// An input source driven by code, for tests and host emulations: what is set between two frames
/// is what the next frame samples. Keys, buttons and the pointer stay as set; a wheel movement
/// counts for one frame; fingers go through began, moved or stationary, and ended or canceled
/// with deltas worked out from their positions. The mouse counts as present once it was moved or a
/// button pressed, so a script of touches alone has no mouse pointer.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _heldKeys = new();
    private readonly bool[] _buttons = new bool[InputState.ButtonCount];
    private readonly List<Finger> _fingers = new();
    private Vector2 _mousePosition;
    private Vector2 _pendingScroll;
    private bool _mousePresent;

    /// <summary>Holds a key down from the next frame on.</summary>
    public void PressKey(KeyCode key) => _heldKeys.Add(key);

    /// <summary>Lets a key go from the next frame on.</summary>
    public void ReleaseKey(KeyCode key) => _heldKeys.Remove(key);

    /// <summary>Holds mouse button 0, 1 or 2 down from the next frame on.</summary>
    public void PressButton(int button)
    {
        _buttons[CheckButton(button)] = true;
        _mousePresent = true;
    }

    public void ReleaseButton(int button) => _buttons[CheckButton(button)] = false;

    /// <summary>Puts the mouse pointer at a position, in pixels from the bottom-left corner.</summary>
    public void MoveMouse(Vector2 position)
    {
        _mousePosition = position;
        _mousePresent = true;
    }

    /// <summary>Turns the wheel by a number of notches (positive forward) during the next frame only.</summary>
    public void Scroll(float notches) => _pendingScroll.Y += notches;

    /// <summary>Puts a finger down; the next frame reports it as began.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        if (FindFinger(fingerId) is not null)
        {
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        }
        _fingers.Add(new Finger { Id = fingerId, Position = position, Reported = position, Began = true });
    }

    /// <summary>Moves a finger that is down.</summary>
    public void MoveTouch(int fingerId, Vector2 position) => RequireFinger(fingerId).Position = position;

    /// <summary>Lifts a finger; the next frame reports it as ended (or canceled), after which it is gone.</summary>
    public void EndTouch(int fingerId, bool canceled = false)
    {
        var finger = RequireFinger(fingerId);
        finger.Ending = true;
        finger.Canceled = canceled;
    }

    void IInputSource.Sample(InputState state)
    {
        for (int k = 0; k < InputState.KeyCount; k++)
        {
            state.SetKey((KeyCode)k, _heldKeys.Contains((KeyCode)k));
        }
        for (int b = 0; b < _buttons.Length; b++)
        {
            state.SetButton(b, _buttons[b]);
        }
        state.MousePresent = _mousePresent;
        state.MousePosition = _mousePosition;
        state.ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;

        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var delta = f.Position - f.Reported;
            TouchPhase phase;
            if (f.Began)
            {
                // A finger lifted before its first frame still shows as began once, then as ended.
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
                f.Began = false;
            }
            else if (f.Ending)
            {
                phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                f.Gone = true;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            f.Reported = f.Position;
            state.AddTouch(new Touch(f.Id, f.Position, delta, phase));
        }
        _fingers.RemoveAll(static f => f.Gone);
    }

    private Finger? FindFinger(int id)
    {
        foreach (var f in _fingers)
        {
            if (f.Id == id && !f.Ending)
            {
                return f;
            }
        }
        return null;
    }

    private Finger RequireFinger(int id) => FindFinger(id) ?? throw new InvalidOperationException($"Finger {id} is not down.");

    private static int CheckButton(int button) =>
        (uint)button < InputState.ButtonCount
            ? button
            : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Reported;
        public bool Began;
        public bool Ending;
        public bool Canceled;
        public bool Gone;
    }
}
