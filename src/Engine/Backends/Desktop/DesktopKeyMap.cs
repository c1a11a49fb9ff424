using System.Text;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// raylib's key, button and character codes in the engine's terms. Pure functions, so the mapping is
/// tested without a window.
/// </summary>
public static class DesktopKeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> s_Keys = BuildKeys();

    /// <summary>Every raylib key that means something to the engine, for polling which are held.</summary>
    public static IReadOnlyCollection<KeyboardKey> MappedKeys => s_Keys.Keys;

    private static Dictionary<KeyboardKey, Key> BuildKeys()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.Digit0 + i;
            // The keypad digits act as digits; with num lock off the window system sends the arrows instead.
            map[KeyboardKey.Kp0 + i] = Key.Digit0 + i;
        }
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.KpEnter] = Key.Enter;
        map[KeyboardKey.Escape] = Key.Escape;
        // Android's back button reaches raylib as its own key; forms treat it as escape.
        map[KeyboardKey.Back] = Key.Escape;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.Insert] = Key.Insert;
        map[KeyboardKey.Home] = Key.Home;
        map[KeyboardKey.End] = Key.End;
        map[KeyboardKey.PageUp] = Key.PageUp;
        map[KeyboardKey.PageDown] = Key.PageDown;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.LeftAlt] = Key.LeftAlt;
        map[KeyboardKey.RightAlt] = Key.RightAlt;
        return map;
    }

    /// <summary>The engine key of a raylib key, or <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key ToKey(KeyboardKey key) => s_Keys.GetValueOrDefault(key, Key.None);

    /// <summary>The engine button of a raylib mouse button; side and extra buttons have none.</summary>
    public static PointerButton? ToButton(MouseButton button) => button switch
    {
        MouseButton.Left => PointerButton.Left,
        MouseButton.Right => PointerButton.Right,
        MouseButton.Middle => PointerButton.Middle,
        _ => null,
    };

    /// <summary>
    /// Appends a typed character (a UTF-32 code point from raylib) as UTF-16. Control characters, lone
    /// surrogate values and values outside Unicode are not text and are dropped; returns whether it was appended.
    /// </summary>
    public static bool AppendTyped(StringBuilder text, int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune) || Rune.IsControl(rune)) return false;
        Span<char> units = stackalloc char[2];
        int n = rune.EncodeToUtf16(units);
        text.Append(units[..n]);
        return true;
    }
}
