namespace Engine;

/// <summary>Keys the game and the host know. <see cref="Back"/> is the phone's back key (Escape on the desktop).</summary>
public enum KeyCode
{
    None = 0,
    Back,
    Escape = Back,
    Return, Space, Tab, Backspace, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    BackQuote, Minus, Equals, Comma, Period, Slash,
}

/// <summary>How a touch changed since the last frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame: id, position in screen pixels (bottom-left, y up), movement and phase.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    public int fingerId => FingerId;
    public System.Numerics.Vector2 position => Position;
    public System.Numerics.Vector2 deltaPosition => DeltaPosition;
    public TouchPhase phase => Phase;
}
