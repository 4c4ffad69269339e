using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window's keyboard and mouse, read from Raylib's state (which the window polls when a
/// frame ends). The y axis is flipped to the engine's bottom-left origin. A key or button pressed and
/// let go between two frames still shows as held for one frame, so no tap is lost. The desktop mouse
/// never produces touches.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Device)[] KeyMap = BuildKeyMap();

    void IInputSource.Sample(InputState state)
    {
        foreach (var (key, device) in KeyMap)
        {
            state.SetKey(key, RaylibApi.IsKeyDown(device) || RaylibApi.IsKeyPressed(device));
        }
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            var button = (MouseButton)b;
            state.SetButton(b, RaylibApi.IsMouseButtonDown(button) || RaylibApi.IsMouseButtonPressed(button));
        }
        var mouse = RaylibApi.GetMousePosition();
        state.MousePresent = true;
        state.MousePosition = new Vector2(mouse.X, RaylibApi.GetScreenHeight() - mouse.Y);
        state.ScrollDelta = RaylibApi.GetMouseWheelMoveV();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // Device codes follow ASCII for digits and letters and run on from F1 for function keys.
        for (int i = 0; i <= 9; i++)
        {
            map.Add((KeyCode.Alpha0 + i, (KeyboardKey)('0' + i)));
        }
        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, (KeyboardKey)('A' + i)));
        }
        for (int i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        return map.ToArray();
    }
}
