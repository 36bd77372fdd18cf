namespace Holdout.Engine.Input;

/// <summary>The keys the game binds, by the names an input script uses ("F", "Escape", "Space", "D1").</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Escape, Enter, Space, Tab, Back, Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    OemComma, OemPeriod, OemMinus, OemPlus, OemSemicolon, OemQuestion, OemTilde, OemOpenBrackets, OemCloseBrackets, OemQuotes,
}
