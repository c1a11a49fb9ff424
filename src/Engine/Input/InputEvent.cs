using System.Numerics;

namespace GameHall.Engine;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The keys the client reacts to; backends map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>
/// One input happening, in screen pixels (origin top-left, y down). Backends produce them in the order they
/// happened; the UI event system reads the ordered list, simple code reads <see cref="InputState"/>.
/// <see cref="Pointer"/> 0 is the mouse (or the first touch); further touches are pointers 1, 2, ... and
/// always use the left button.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, PointerButton Button, Key Key, string? Text, float Wheel, int Pointer = 0)
{
    public static InputEvent PointerMove(Vector2 position, int pointer = 0) => new(InputEventKind.PointerMove, position, default, Key.None, null, 0, pointer);
    public static InputEvent PointerDown(Vector2 position, PointerButton button = PointerButton.Left, int pointer = 0) => new(InputEventKind.PointerDown, position, button, Key.None, null, 0, pointer);
    public static InputEvent PointerUp(Vector2 position, PointerButton button = PointerButton.Left, int pointer = 0) => new(InputEventKind.PointerUp, position, button, Key.None, null, 0, pointer);
    public static InputEvent WheelBy(Vector2 position, float delta) => new(InputEventKind.Wheel, position, default, Key.None, null, delta);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, default, default, key, null, 0);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, default, default, key, null, 0);
    public static InputEvent TextEntered(string text) => new(InputEventKind.Text, default, default, Key.None, text ?? string.Empty, 0);

    /// <summary>Whether this is an event of the primary pointer (the mouse), the one the UI follows.</summary>
    public bool IsPrimaryPointer => Pointer == 0;
}
