using System.Numerics;

namespace Engine;

/// <summary>
/// The raw state that <see cref="Input"/> is sampled from at the start of each frame: what is held now.
/// The desktop host writes the window's mouse, keys and touches here; tests write it directly.
/// Positions are screen pixels from the bottom-left, y up. Main thread only.
/// </summary>
public static class InputDevice
{
    internal static readonly Dictionary<int, Vector2> Touches = new();
    internal static readonly HashSet<int> CancelledTouches = new();
    internal static readonly HashSet<KeyCode> Keys = new();
    internal static readonly bool[] MouseButtons = new bool[3];
    internal static readonly List<KeyCode> KeyTaps = new();

    public static Vector2 MousePosition { get; set; }
    public static Vector2 ScrollDelta { get; set; }

    /// <summary>The mouse's left button acts as touch 0 when no finger is down (as on a phone).</summary>
    public static bool MouseAsTouch { get; set; } = true;

    /// <summary>Whether the device has a mouse (the desktop does; tests may say no).</summary>
    public static bool MousePresent { get; set; } = true;

    public static void SetMouseButton(int button, bool held)
    {
        if ((uint)button < (uint)MouseButtons.Length) MouseButtons[button] = held;
    }

    public static void SetKey(KeyCode key, bool held)
    {
        if (held) Keys.Add(key);
        else Keys.Remove(key);
    }

    /// <summary>A press and release between two frames: down in the next frame, up in the one after.</summary>
    public static void TapKey(KeyCode key) => KeyTaps.Add(key);

    /// <summary>A finger is down (or has moved) at <paramref name="position"/>.</summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        Touches[fingerId] = position;
        CancelledTouches.Remove(fingerId);
    }

    /// <summary>The finger was lifted.</summary>
    public static void ReleaseTouch(int fingerId) => Touches.Remove(fingerId);

    /// <summary>The system took the touch away (a call, a gesture).</summary>
    public static void CancelTouch(int fingerId)
    {
        if (Touches.Remove(fingerId)) CancelledTouches.Add(fingerId);
    }

    /// <summary>Lets go of everything (focus lost; tests).</summary>
    public static void ReleaseAll()
    {
        Touches.Clear();
        Keys.Clear();
        Array.Clear(MouseButtons);
        KeyTaps.Clear();
        ScrollDelta = Vector2.Zero;
    }

    internal static void Reset()
    {
        ReleaseAll();
        CancelledTouches.Clear();
        MousePosition = Vector2.Zero;
        MouseAsTouch = true;
        MousePresent = true;
    }
}
