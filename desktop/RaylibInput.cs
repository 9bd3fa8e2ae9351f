using System.Numerics;
using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// Copies the window's mouse and keyboard into <see cref="InputDevice"/> before each engine step. Window
/// pixels (y down) become screen pixels from the bottom-left (y up). The mouse's left button is the first
/// touch, as on a phone (the engine does that from <see cref="InputDevice.MouseAsTouch"/>); Escape is the back key.
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Map = BuildMap();

    private static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Back), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    public static void Sample()
    {
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        InputDevice.MousePosition = new Vector2(m.X, h - m.Y);
        InputDevice.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        InputDevice.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        InputDevice.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        InputDevice.ScrollDelta += Raylib.GetMouseWheelMoveV();
        foreach (var (key, code) in Map) InputDevice.SetKey(code, Raylib.IsKeyDown(key));
    }

    /// <summary>Whether the key is held on the keyboard now.</summary>
    public static bool IsHeld(KeyCode code)
    {
        foreach (var (key, c) in Map)
            if (c == code) return Raylib.IsKeyDown(key);
        return false;
    }
}
