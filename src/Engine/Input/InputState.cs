using System.Numerics;
using System.Text;

namespace GameHall.Engine;

/// <summary>
/// The input of the current frame: the ordered events the backend delivered in the input poll, and the state
/// they leave behind (pointer position, held buttons and keys, what went down or up this frame, typed text).
/// Reached as <see cref="World.Input"/>.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> m_Events = new();
    private readonly HashSet<PointerButton> m_ButtonsHeld = new();
    private readonly HashSet<PointerButton> m_ButtonsPressed = new();
    private readonly HashSet<PointerButton> m_ButtonsReleased = new();
    private readonly HashSet<Key> m_KeysHeld = new();
    private readonly HashSet<Key> m_KeysPressed = new();
    private readonly HashSet<Key> m_KeysReleased = new();
    private readonly StringBuilder m_Text = new();
    private readonly Dictionary<int, Vector2> m_Touches = new();

    public IReadOnlyList<InputEvent> Events => m_Events;
    public Vector2 PointerPosition { get; private set; }
    public float WheelDelta { get; private set; }
    public string TextEntered { get; private set; } = string.Empty;

    public bool IsButtonHeld(PointerButton button) => m_ButtonsHeld.Contains(button);
    public bool WasButtonPressed(PointerButton button) => m_ButtonsPressed.Contains(button);
    public bool WasButtonReleased(PointerButton button) => m_ButtonsReleased.Contains(button);
    public bool IsKeyHeld(Key key) => m_KeysHeld.Contains(key);
    public bool WasKeyPressed(Key key) => m_KeysPressed.Contains(key);
    public bool WasKeyReleased(Key key) => m_KeysReleased.Contains(key);

    /// <summary>Further touch points (pointers 1 and up) that are down, with where they are.</summary>
    public IReadOnlyDictionary<int, Vector2> Touches => m_Touches;

    /// <summary>The input poll: forgets last frame's happenings and applies this frame's events in order.</summary>
    internal void BeginFrame(List<InputEvent> events)
    {
        m_Events.Clear();
        m_ButtonsPressed.Clear();
        m_ButtonsReleased.Clear();
        m_KeysPressed.Clear();
        m_KeysReleased.Clear();
        m_Text.Clear();
        WheelDelta = 0;
        foreach (var e in events)
        {
            m_Events.Add(e);
            if (!e.IsPrimaryPointer)
            {
                ApplyTouch(e);
                continue;
            }
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    if (m_ButtonsHeld.Add(e.Button)) m_ButtonsPressed.Add(e.Button);
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    if (m_ButtonsHeld.Remove(e.Button)) m_ButtonsReleased.Add(e.Button);
                    break;
                case InputEventKind.Wheel:
                    WheelDelta += e.Wheel;
                    break;
                case InputEventKind.KeyDown:
                    if (m_KeysHeld.Add(e.Key)) m_KeysPressed.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (m_KeysHeld.Remove(e.Key)) m_KeysReleased.Add(e.Key);
                    break;
                case InputEventKind.Text:
                    m_Text.Append(e.Text);
                    break;
            }
        }
        TextEntered = m_Text.ToString();
    }

    // Further pointers are touches: they never move the primary pointer nor hold its buttons.
    private void ApplyTouch(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                m_Touches[e.Pointer] = e.Position;
                break;
            case InputEventKind.PointerMove when m_Touches.ContainsKey(e.Pointer):
                m_Touches[e.Pointer] = e.Position;
                break;
            case InputEventKind.PointerUp:
                m_Touches.Remove(e.Pointer);
                break;
        }
    }
}
