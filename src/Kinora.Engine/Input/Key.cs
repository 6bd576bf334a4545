/*
 * Identifies the keys whose raw, current and previous state InputState holds in sets.
 */
namespace Kinora.Engine;

/// <summary>Keyboard keys the app and the desktop device reads.</summary>
public enum Key
{
    /// <summary>
    /// Zero, so a default Key is None, not A.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Values are consecutive: Alpha0 is 27, so Alpha0 + 7 is Alpha7, 34.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
