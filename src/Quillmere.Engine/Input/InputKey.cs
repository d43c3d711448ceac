namespace Quillmere.Engine;

/// <summary>The keys the engine reports, independent of the backend's key codes. Escape is the back key.</summary>
public enum InputKey
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Escape, Enter, Backspace, Delete, Insert, Tab, Space,
    Home, End, PageUp, PageDown,
    ShiftLeft, ShiftRight, CtrlLeft, CtrlRight, AltLeft, AltRight,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
