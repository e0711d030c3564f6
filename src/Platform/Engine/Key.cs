namespace ArStudio.Platform.Engine;

/// <summary>Keyboard keys the app reads. <see cref="Escape"/> is the back key; Ctrl+<see cref="Q"/> quits.</summary>
public enum Key
{
    Escape, Enter, Space, Tab, Backspace, Left, Right, Up, Down, LeftControl, RightControl, LeftShift,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}
