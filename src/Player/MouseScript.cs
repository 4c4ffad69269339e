using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Player;

/// <summary>
/// A scripted mouse in front of another input source (the window's, or none headless), so drags,
/// clicks and orbits repeat frame for frame. Each entry acts in its frame (from 0, the first frame
/// the program steps): "move:X,Y" puts the pointer at a window point (pixels from the top-left, as
/// in a screenshot; it stays there until the next move), "down:B" and "up:B" press and let go
/// button B (0 left, 1 right, 2 middle, or left/right/middle), "wheel:N" turns the wheel by N
/// notches in that frame. Buttons the script holds add to the source's; once the script has moved
/// the pointer, its position wins over the window's.
/// </summary>
internal sealed class MouseScript : IInputSource
{
    private readonly IInputSource? _behind;
    private readonly ILookup<int, MouseAction> _actions;
    private readonly bool[] _held = new bool[InputState.ButtonCount];
    private Vector2? _position;
    private int _frame;

    public MouseScript(IInputSource? behind, IEnumerable<(int Frame, MouseAction Action)> actions)
    {
        _behind = behind;
        _actions = actions.ToLookup(a => a.Frame, a => a.Action);
    }

    /// <summary>What one entry does.</summary>
    internal readonly record struct MouseAction(MouseActionKind Kind, Vector2 Point = default, int Button = 0, float Notches = 0f);

    internal enum MouseActionKind
    {
        Move,
        Down,
        Up,
        Wheel,
    }

    /// <summary>
    /// Reads "FRAME:ACTION[+FRAME:ACTION…]" (for example 10:move:900,300+11:down:left+30:up:left);
    /// throws <see cref="ArgumentException"/> with a readable message for anything else.
    /// </summary>
    public static List<(int Frame, MouseAction Action)> Parse(string text)
    {
        var actions = new List<(int, MouseAction)>();
        foreach (string entry in text.Split('+'))
        {
            var parts = entry.Split(':');
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || Action(parts[1], parts[2]) is not { } action)
            {
                throw new ArgumentException($"--mouse takes FRAME:ACTION entries joined by \"+\", ACTION one of move:X,Y, down:BUTTON, up:BUTTON, wheel:NOTCHES (for example 10:move:900,300+11:down:left), not \"{entry}\".");
            }

            actions.Add((frame, action));
        }

        return actions;
    }

    void IInputSource.Sample(InputState state)
    {
        for (int b = 0; b < _held.Length; b++)
        {
            if (_held[b])
            {
                state.SetButton(b, false);
            }
        }

        _behind?.Sample(state);
        foreach (var action in _actions[_frame])
        {
            switch (action.Kind)
            {
                case MouseActionKind.Move:
                    _position = action.Point;
                    break;
                case MouseActionKind.Down:
                    _held[action.Button] = true;
                    break;
                case MouseActionKind.Up:
                    _held[action.Button] = false;
                    break;
                case MouseActionKind.Wheel:
                    state.ScrollDelta += new Vector2(0f, action.Notches);
                    break;
            }
        }

        if (_position is { } p)
        {
            // Window points count from the top-left; the engine's from the bottom-left.
            state.MousePosition = new Vector2(p.X, GraphicsDevice.Current.ScreenHeight - p.Y);
            state.MousePresent = true;
        }

        for (int b = 0; b < _held.Length; b++)
        {
            if (_held[b])
            {
                state.SetButton(b, true);
                state.MousePresent = true;
            }
        }

        _frame++;
    }

    private static MouseAction? Action(string kind, string value)
    {
        switch (kind)
        {
            case "move":
                var xy = value.Split(',');
                return xy.Length == 2
                    && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
                    && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y)
                    ? new MouseAction(MouseActionKind.Move, new Vector2(x, y))
                    : null;
            case "down" or "up":
                int? button = value switch
                {
                    "0" or "left" => 0,
                    "1" or "right" => 1,
                    "2" or "middle" => 2,
                    _ => null,
                };
                return button is { } b ? new MouseAction(kind == "down" ? MouseActionKind.Down : MouseActionKind.Up, Button: b) : null;
            case "wheel":
                return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && float.IsFinite(n)
                    ? new MouseAction(MouseActionKind.Wheel, Notches: n)
                    : null;
            default:
                return null;
        }
    }
}
