/*
 * Numbers the keys implicitly in declaration order, so inserting or removing a member shifts every
 * later value and changes what a stored number means.
 */
namespace Boxbots.Engine.Input;

/// <summary>Keyboard keys the engine knows; the host maps its device keys onto these.</summary>
public enum Key
{
    /// <summary>
    /// Being first makes it 0, the value of a default Key.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// In digit order from 27, so D0 + 7 is D7 (34).
    /// </summary>
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, Backquote,
    CapsLock,
}
