using System.Numerics;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// What raylib reported in one input poll: the mouse, the keys and typed characters, the touch points.
/// Read in one place (<see cref="ReadFromWindow"/>), so the translation into engine events works on plain
/// data and is tested without a window. The instance is reused from frame to frame.
/// </summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public bool LeftDown, RightDown, MiddleDown;
    public float Wheel;
    /// <summary>Keys that went down since the last poll, in order (raylib's pressed-key queue).</summary>
    public readonly List<KeyboardKey> KeysPressed = new();
    /// <summary>Keys the system repeated because they are held (text editing moves on with them).</summary>
    public readonly List<KeyboardKey> KeysRepeated = new();
    /// <summary>Mapped keys that are down now.</summary>
    public readonly List<KeyboardKey> KeysDown = new();
    /// <summary>Typed characters as UTF-32 code points, in order.</summary>
    public readonly List<int> Characters = new();
    /// <summary>Touch points besides the first (which raylib's desktop platform makes from the mouse): id and position.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public void Clear()
    {
        Wheel = 0;
        KeysPressed.Clear();
        KeysRepeated.Clear();
        KeysDown.Clear();
        Characters.Clear();
        Touches.Clear();
    }

    /// <summary>Fills this from raylib's input state of the last poll (needs the window).</summary>
    public void ReadFromWindow()
    {
        Clear();
        MousePosition = Raylib.GetMousePosition();
        LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        RightDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        MiddleDown = Raylib.IsMouseButtonDown(MouseButton.Middle);
        Wheel = Raylib.GetMouseWheelMove();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            KeysPressed.Add(key);
        foreach (var key in DesktopKeyMap.MappedKeys)
        {
            if (!Raylib.IsKeyDown(key)) continue;
            KeysDown.Add(key);
            if (Raylib.IsKeyPressedRepeat(key)) KeysRepeated.Add(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Characters.Add(c);
        int touches = Raylib.GetTouchPointCount();
        for (int i = 1; i < touches; i++) Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
    }
}
