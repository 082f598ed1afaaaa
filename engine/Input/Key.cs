namespace Engine.Input;

/// <summary>Keyboard keys the game and its development tools read.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F3,
    F4,
}
