using System.Numerics;
using System.Text;

namespace GameHall.Engine;

/// <summary>
/// The input of the current frame: the ordered events the backend delivered in the input poll, and the state
/// they leave behind (pointer position, held buttons and keys, what went down or up this frame, typed text).
/// Reached as <see cref="World.Input"/>.
/// A button (or touch) pressed and released within one poll would be neither held nor pressed by the next
/// frame's code, and its click would be lost: so the press counts in this frame and the release, with every
/// event after it (their order kept), arrives in the next. Every backend's events pass through here.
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
    private readonly List<InputEvent> m_Incoming = new();
    private readonly List<InputEvent> m_HeldBack = new();
    private readonly HashSet<(int Pointer, PointerButton Button)> m_DownThisFrame = new();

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

    /// <summary>Events held back for the next frame (a release that came in the frame of its press, and what followed it).</summary>
    public int HeldBackCount => m_HeldBack.Count;

    /// <summary>
    /// The input poll: forgets last frame's happenings and applies the events held back last frame, then this
    /// poll's, in order, up to a release of a button pressed within this frame.
    /// </summary>
    internal void BeginFrame(List<InputEvent> events)
    {
        m_Incoming.Clear();
        m_Incoming.AddRange(m_HeldBack);
        m_Incoming.AddRange(events);
        m_HeldBack.Clear();
        m_DownThisFrame.Clear();
        m_Events.Clear();
        m_ButtonsPressed.Clear();
        m_ButtonsReleased.Clear();
        m_KeysPressed.Clear();
        m_KeysReleased.Clear();
        m_Text.Clear();
        WheelDelta = 0;
        for (int i = 0; i < m_Incoming.Count; i++)
        {
            var e = m_Incoming[i];
            if (e.Kind == InputEventKind.PointerUp && m_DownThisFrame.Contains((e.Pointer, e.Button)))
            {
                for (int j = i; j < m_Incoming.Count; j++) m_HeldBack.Add(m_Incoming[j]);
                break;
            }
            if (e.Kind == InputEventKind.PointerDown) m_DownThisFrame.Add((e.Pointer, e.Button));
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
